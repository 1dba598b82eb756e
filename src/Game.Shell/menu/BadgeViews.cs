using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.PlayerData;
using Tessera;

namespace Game.Menu;

/// <summary>A red dot that follows one badge kind, or a group total for <see cref="NotificationType.SONG_LIST"/>
/// and <see cref="NotificationType.SOCIAL"/>.</summary>
public class NotifiControll : Component
{
    public NotificationType type;
    public SceneObject? notiObj;

    NotificationsManager? _heard;

    protected override void Awake()
    {
        Subscribe(() => { _heard = NotificationsManager.Instance; if (_heard != null) _heard.NotifiChange += updateNotifi; },
            () => { if (_heard != null) _heard.NotifiChange -= updateNotifi; _heard = null; });
    }

    protected override void OnEnable()
    {
        if (NotificationsManager.Instance is { } m) ActiveObjNotifi(m.CountNotifi(type));
    }

    public void updateNotifi(NotificationType changed, int count)
    {
        if (changed == type) ActiveObjNotifi(count);
        // a group view follows its members too; the group event right after sets the total that stays
        else if (type == NotificationType.SONG_LIST && changed.ToString().Contains("G1", StringComparison.Ordinal)
                 || type == NotificationType.SOCIAL && changed.ToString().Contains("G2", StringComparison.Ordinal))
            ActiveObjNotifi(count);
    }

    public void ActiveObjNotifi(int count) => notiObj?.SetActive(count > 0);
}

/// <summary>The social page's dot: at its first start it asks for the social re-checks.</summary>
public sealed class SocialNotifiControll : NotifiControll
{
    protected override void Start()
    {
        if (NotificationsManager.Instance is not { } m) return;
        m.CheckNotifi(NotificationType.G2_treasureHunt);
        m.CheckNotifi(NotificationType.G2_onlineMode);
        m.CheckNotifi(NotificationType.G2_leaderBoard);
        m.CheckNotifi(NotificationType.G2_dailyReward);
    }
}

/// <summary>The song list's count of songs the player can play and never played.</summary>
public sealed class NotificationControllerUGUI : Component
{
    public Text? lblNotifications;
    public SongListTabType type;

    protected override void Awake()
    {
        Action<Message> update = UpdateNotifications;
        Action<Message> purchased = OnProductPurchased;
        Subscribe(() =>
        {
            if (MessageBus.Instance == null) return;
            MessageBus.Subscribe(MessageBusType.LogedintoServer, update);
            MessageBus.Subscribe(MessageBusType.OnBuySong, update);
            MessageBus.Subscribe(MessageBusType.ProductPurchased, purchased);
        }, () =>
        {
            if (!MessageBus.HasInstance) return;
            MessageBus.Unsubscribe(MessageBusType.LogedintoServer, update);
            MessageBus.Unsubscribe(MessageBusType.OnBuySong, update);
            MessageBus.Unsubscribe(MessageBusType.ProductPurchased, purchased);
        });
    }

    protected override void OnEnable() => UpdateNotifications(null);

    public void OnProductPurchased(Message? message) => UpdateNotifications(message);

    public void UpdateNotifications(Message? message)
    {
        _ = message;
        int count = Count();
        if (type is SongListTabType.NORMAL or SongListTabType.SONGS) NotificationsManager.Instance?.SetNotifi(NotificationType.G1_playSong, count);
        if (lblNotifications == null) return;
        lblNotifications.SceneObject.Parent?.SetActive(count > 0);
        lblNotifications.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Catalogue songs, packs, popular and challenge songs aside, never played, open by level or (for songs of no
    /// level) by the VIP pass or a purchase.</summary>
    public static int Count()
    {
        var profile = PlayerDataService.Instance;
        var songs = ConfigManager.Instance.configSongData?.GetAllSong();
        if (profile == null || songs == null) return 0;
        var data = profile.GetPlayerData();
        int level = data.level, n = 0;
        foreach (var song in songs)
        {
            var t = song.Types_S;
            if (t is SongTypes.POPULAR or SongTypes.CHALLENGE || t.ToString().Contains("PACK", StringComparison.Ordinal)) continue;
            if (data.SongData.ContainsKey(song.id)) continue;
            if (song.levelUnlock >= 1 ? level >= song.levelUnlock : profile.GetVipPass() || IsBought(song.id.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                n++;
        }
        return n;
    }

    public static bool IsBought(string storeID) => PlayerDataService.Instance?.IsSongPurchased(storeID) == true;
}
