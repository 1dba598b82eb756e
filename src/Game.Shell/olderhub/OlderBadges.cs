/*
 * Keeps the older screens' badges: one for songs still to be played and one for the inbox.
 * NotificationController counts afresh when enabled and on login or purchase messages, and passes
 * some totals on to NotificationsManager. The inbox badge rests on two saved marks that
 * InboxController reads when enabled and NotificationsPopup sets to 0 as an entry is opened. A
 * mark never saved reads as 1, so both entries start out as unread.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Menu;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Hub;

/// <summary>The older screens' count of playable songs: open to the player, never played, of the normal, hot or new
/// kind, counted by the view's tab.</summary>
public sealed class NotificationController : Component
{
    public const string NORMAL = "NORMAL", HOT = "HOT", NEW = "NEW";

    public Text? lblNotifications;
    public SongListTabType type;

    protected override void Awake()
    {
        Action<Message> update = UpdateNotifications;
        // Each pass of the loop has its own t, so the two lambdas of a pair keep to the same
        // message type.
        foreach (var t in new[] { MessageBusType.LogedintoServer, MessageBusType.OnBuySong, MessageBusType.ProductPurchased })
            Subscribe(() => { if (MessageBus.Instance != null) MessageBus.Subscribe(t, update); },
                () => { if (MessageBus.HasInstance) MessageBus.Unsubscribe(t, update); });
    }

    /// <summary>
    /// Null is fine here, since the message is never read and only signals that the count may have
    /// changed.
    /// </summary>
    protected override void OnEnable() => UpdateNotifications(null);

    public void UpdateNotifications(Message? message)
    {
        _ = message;
        int count = Count(type);
        // Comes before the label check, so the manager gets the count even from a view without a
        // label.
        if (type is SongListTabType.NORMAL or SongListTabType.SONGS) NotificationsManager.Instance?.SetNotifi(NotificationType.G1_playSong, count);
        if (lblNotifications == null) return;
        // The label's parent is the whole badge, which is hidden at zero.
        lblNotifications.SceneObject.Parent?.SetActive(count > 0);
        lblNotifications.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    public static bool normalModeSong(string typesong) => typesong is NORMAL or HOT or NEW;

    /// <summary>
    /// Gives 0 until both the player data and the song list are there.
    /// </summary>
    public static int Count(SongListTabType tab)
    {
        var profile = PlayerDataService.Instance;
        var songs = ConfigManager.Instance.configSongData?.GetAllSong();
        if (profile == null || songs == null) return 0;
        var data = profile.GetPlayerData();
        int level = data.level, n = 0;
        foreach (var song in songs)
        {
            // A negative levelUnlock marks a song that no level opens; it needs a purchase or the
            // VIP pass. At level 7, a song with 5 is open by level, one with 9 only if bought, and
            // one with -1 if bought or with the pass.
            bool byLevel = song.levelUnlock >= 0 && level >= song.levelUnlock;
            bool open = byLevel || profile.IsSongPurchased(song) || (song.levelUnlock < 0 && profile.GetVipPass());
            if (!open || data.SongData.ContainsKey(song.id) || !normalModeSong(song.typeSong)) continue;
            // An open song can count on one tab and not on another: one bought at level 7 that
            // unlocks at 9 counts for SONGS, unless its type names a pack, but not for NORMAL or
            // PREMIUM. Other tabs count nothing.
            bool counts = tab switch
            {
                SongListTabType.SONGS => !song.Types_S.ToString().Contains("PACK", StringComparison.Ordinal),
                SongListTabType.PREMIUM => song.levelUnlock < 0,
                SongListTabType.NORMAL => byLevel,
                _ => false,
            };
            if (counts) n++;
        }
        return n;
    }
}

/// <summary>The older inbox button: its badge counts the weekly challenge reward and, with online play, the battle.</summary>
public sealed class InboxController : Component
{
    public const string PREF_WEEKLY = "ChallengeWeeklyReward", PREF_BATTLE = "BattleMode";

    public SceneObject? badge;
    public Text? lblCount;

    protected override void OnEnable()
    {
        // The total runs from 0 to 2 with marks of 0 or 1: a new player with online play sees 2,
        // and 1 after opening the battle entry.
        int count = Prefs.GetInt(PREF_WEEKLY, 1);
        if (ConfigManager.Instance.GameConfigsFrb.onlineChallenge) count += Prefs.GetInt(PREF_BATTLE, 1);
        badge?.SetActive(count > 0);
        if (count > 0 && lblCount != null) lblCount.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPress() { }
}

/// <summary>The older inbox popup: the battle and weekly-challenge entries, each clearing its badge as it opens.</summary>
public sealed class NotificationsPopup : SSController
{
    public const string TemplatePath = "templates/hub/older/notifications_popup";

    public SceneObject? onlineEntry;
    public UITable? table;

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        onlineEntry?.SetActive(ConfigManager.Instance.GameConfigsFrb.onlineChallenge);
        // Laid out after the online entry is shown or hidden, so the table is arranged for the
        // entries that remain.
        table?.Reposition();
    }

    public void OnBattleTap()
    {
        Clear(InboxController.PREF_BATTLE);
        SceneManager.OpenScene(Scenes.RoomPlayer);
        OlderAnalytics.LogNormalAnalytic("MP Player Battle", "From", "Battle_From_Notification_Popup");
    }

    public void OnWeeklyChallengeTap()
    {
        // The mark is cleared before the scene opens, so the inbox button reads the new value when
        // it is next enabled.
        Clear(InboxController.PREF_WEEKLY);
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.CHALLENGE);
    }

    static void Clear(string key)
    {
        // Writes and saves only while the mark is still 1 or was never set; later taps cost no
        // save.
        if (Prefs.GetInt(key, 1) != 1) return;
        Prefs.SetInt(key, 0);
        Prefs.Save();
    }

    public void Close() => SceneManager.CloseScene();

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }
}
