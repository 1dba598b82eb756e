using System;
using System.Collections;
using System.Globalization;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.PlayerData;
using Tessera;

namespace Game.Songs;

/// <summary>The counter beside the album entry point: how many songs of the player's albums are not played yet,
/// counted half a second after it shows, after a login and after an album or VIP purchase.</summary>
public sealed class PromoteNotify : Component
{
    public delegate void OnChangeNotify(int count);

    public OnChangeNotify? OnChanged;

    protected override void Awake()
    {
        Subscribe(() => MessageBus.Subscribe(MessageBusType.LogedintoServer, OnLogin), () => MessageBus.Unsubscribe(MessageBusType.LogedintoServer, OnLogin));
        Subscribe(() => MessageBus.Subscribe(MessageBusType.ProductPurchased, OnPurchase), () => MessageBus.Unsubscribe(MessageBusType.ProductPurchased, OnPurchase));
    }

    protected override void OnEnable() => StartRoutine(CountSoon());

    IEnumerator CountSoon()
    {
        yield return new WaitForSeconds(0.5f);
        Recount();
    }

    void OnLogin(Message _) => Recount();

    void OnPurchase(Message m)
    {
        var name = m.data?.ToString() ?? "";
        if (name.Contains("songpack", StringComparison.Ordinal) || name.Contains("VIP", StringComparison.Ordinal)) Recount();
    }

    public void Recount() => OnChanged?.Invoke(Count());

    /// <summary>Album songs of owned albums (or of every album, with the VIP pass that opens them) not played yet.</summary>
    public static int Count()
    {
        var songs = ConfigManager.Instance.configSongData;
        var albums = ConfigManager.Instance.configSongPack;
        var profile = PlayerDataService.Instance?.GetPlayerData();
        if (songs == null || albums == null || profile == null) return 0;
        bool every = AlbumActions.Owner.VipOpensEveryAlbum;
        int n = 0;
        foreach (var song in songs.records)
        {
            if (profile.song_data.ContainsKey(song.id)) continue;
            var type = song.Types_S;
            if (type != SongTypes.PACK && !type.ToString().Contains("POPULAR", StringComparison.Ordinal)) continue;
            var album = albums.GetPackContanSongId(song.id);
            if (album == null) continue;
            if (every || AlbumActions.Owner.SongPackBought(album.id)) n++;
        }
        return n;
    }
}

/// <summary>The album entry point's badge: the count of album songs to play, and a new tag until the player first
/// opens the albums.</summary>
public sealed class SongPackPromoted : Component
{
    public const string CACHE_SHOW_NOTIFY_ALBUM = "CACHE_SHOW_NOTIFY_ALBUM";

    public PromoteNotify? promoteNotify;
    public Text? lbCount;
    public SceneObject? newTagObj, notiObj;
    /// <summary>The album entry point whose presses count as opening the albums.</summary>
    public Toggle? entryPoint;

    protected override void Awake()
    {
        notiObj?.SetActive(false);
        if (promoteNotify != null)
        {
            var notify = promoteNotify;
            Subscribe(() => { notify.OnChanged -= ChangedNotify; notify.OnChanged += ChangedNotify; }, () => notify.OnChanged -= ChangedNotify);
        }
        if (entryPoint != null)
        {
            var toggle = entryPoint;
            Subscribe<Action<bool>>(h => toggle.ValueChanged += h, h => toggle.ValueChanged -= h, on => { if (on) OnAlbumClick(); });
        }
    }

    protected override void OnEnable() => OffNewLbl();

    public void OffNewLbl() => newTagObj?.SetActive(Prefs.GetInt(CACHE_SHOW_NOTIFY_ALBUM, -1) == -1);

    public void OnAlbumClick()
    {
        newTagObj?.SetActive(false);
        Prefs.SetInt(CACHE_SHOW_NOTIFY_ALBUM, 1);
        Prefs.Save();
    }

    public void ChangedNotify(int count)
    {
        notiObj?.SetActive(count > 0);
        if (count <= 0) return;
        if (lbCount != null) lbCount.Value = count.ToString(CultureInfo.InvariantCulture);
        newTagObj?.SetActive(false);
    }
}
