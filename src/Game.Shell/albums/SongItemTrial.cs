using System.Collections.Generic;
using System.Linq;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.PlayerData;
using Game.Texts;
using Tessera;

namespace Game.Songs;

/// <summary>A trial row of the SONGS tab: an album song the player does not own, painted like a song row, whose
/// button plays it at once or after a rewarded video.</summary>
public sealed class SongItemTrial : ItemInSongList
{
    public Image? icon, background, btnPlay, imgAds;
    public Text[] txtButton = [];
    public TextBri? txtSongName, txtDescription;
    public SceneObject? objTrialHasAds, objTrialNoAds;
    /// <summary>The looks the row takes by the song's album and type, and the one it takes otherwise.</summary>
    public BackgroundSongItem[] themes = [];
    public BackgroundSongItem? themeDefault;

    public int songId = -1;
    public ConfigSongDataItem? model;
    /// <summary>A rewarded video comes before the play.</summary>
    public bool cacheShowAds;
    /// <summary>A trial video was asked for and its answer has not come.</summary>
    public bool waitingTrialVideo;

    protected override void Awake()
    {
        base.Awake();
        Subscribe(() => MessageBus.Subscribe(MessageBusType.TrialSong, OnTrialSong), () => MessageBus.Unsubscribe(MessageBusType.TrialSong, OnTrialSong));
    }

    public void Init(ConfigSongDataItem song, bool showAds)
    {
        model = song;
        cacheShowAds = showAds;
        if (song.id == songId) return;
        songId = song.id;
        setBg();
        objTrialHasAds?.SetActive(showAds);
        objTrialNoAds?.SetActive(!showAds);
        if (txtSongName != null) txtSongName.Value = song.songName;
        if (txtDescription != null) txtDescription.Value = SongAuthor.Line(song.singerName);
    }

    BackgroundSongItem? Theme() =>
        model == null ? themeDefault : themes.FirstOrDefault(t => t.packId == model.packid && t.songType == model.Types_S) ?? themeDefault;

    /// <summary>Paints the row in its look.</summary>
    public void setBg()
    {
        if (Theme() is not { } theme) return;
        if (icon != null && theme.icon != null) { icon.Sprite = theme.icon; icon.Color = theme.colIcon; }
        if (btnPlay != null)
        {
            if (theme.buttonPlay != null) btnPlay.Sprite = theme.buttonPlay;
            btnPlay.Color = theme.colButton;
        }
        foreach (var t in txtButton) if (t != null) t.Color = theme.colTextButton;
        if (imgAds != null) imgAds.Color = theme.colTextButton;
        if (background != null)
        {
            if (theme.bg != null) background.Sprite = theme.bg;
            background.Color = theme.colBg;
        }
    }

    public override void UpdateTheme(Dictionary<string, Sprite> sprites, string path)
    {
        var all = themeDefault == null ? themes : themes.Append(themeDefault);
        LoadThemeSprites(all, sprites, path, setBg);
    }

    public void OnTrial_Click()
    {
        if (model == null) return;
        AlbumActions.LogTrialClick(ConfigManager.Instance.configSongPack?.GetPackContanSongId(model.id));
        if (!cacheShowAds)
        {
            Play();
            return;
        }
        waitingTrialVideo = true;
        AdHelper.Instance?.TrialSongWithVideo(model.id, "Song List");
    }

    void OnTrialSong(Message message)
    {
        if (!waitingTrialVideo) return;
        waitingTrialVideo = false;
        if (message.data is int id && id > 0 && id == songId) Play();
    }

    void Play()
    {
        if (ConfigManager.Instance.configSongData?.GetSongDataItemById(songId) is { } song) AlbumActions.PlayTrial(song);
    }
}

/// <summary>The trial rows of the SONGS tab by the free-trial test: planned once per screen, shown in place of the
/// entries at their indexes.</summary>
public sealed class AlbumTrialRows : ISongListTrialRows
{
    SongListGUI? _screen;
    SongTrialPlan _plan = SongTrialPlan.None;

    public void SetUpOnce(SongListGUI screen)
    {
        if (ReferenceEquals(_screen, screen)) return;
        _screen = screen;
        _plan = SongTrialPlan.ForPlayer(screen.RelativeIndex);
    }

    public bool Active => _plan.Option != -1 && !_plan.IsEmpty;

    public DataItemSongList? EntryAt(int index, DataItemSongList? listed) =>
        _plan.EntryAt(index, _ => listed, song => PlayerDataService.Instance?.IsSongPurchased(song) ?? false);

    public void SetUpRow(ListViewItem row, DataItemSongList entry)
    {
        if (entry is not SongItemTrialData trial || row.SceneObject.GetComponent<SongItemTrial>() is not { } view) return;
        view.Init(trial.model, _plan.ShowAds);
        view.UpdateTheme(SongListSprites.Cache, SongListGUI.AB_SONGLIST_BG_PATH);
    }
}
