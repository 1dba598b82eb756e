using System;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Hub;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Songs;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Popular;

/// <summary>
/// The content of the popular unlock popup for one album: the lead song's title and the album's piece price, the
/// locked look with its unlock button, the unlocked look with its play button. Unlocking spends the pieces
/// through the profile; play is an ordinary play of the lead song, once per showing.
/// </summary>
public sealed class UnlockPupolar : Component
{
    /// <summary>The content that woke last.</summary>
    public static UnlockPupolar? Instance { get; private set; }

    static UnlockPupolar() => Engine.Resetting += static () => Instance = null;

    /// <summary>The album's lead song.</summary>
    public ConfigSongDataItem? model;
    public SceneObject? groupLock, groupUnLock;
    /// <summary>Optional; enabled, it plays the unlocked look.</summary>
    public Animator? anim;
    public Text? txtSongName, txtValueTiket;
    /// <summary>The album is unlocked in this showing: further unlock taps are ignored.</summary>
    public bool clickUnlocked;
    /// <summary>Play was tapped in this showing: further taps are ignored.</summary>
    public bool clickPlay;
    public float cacheDepthCam;
    /// <summary>What runs once the storage-permission popup has its answer.</summary>
    public Action? requestCompleted;
    /// <summary>Cleared by the first play start: a content starts one play at most.</summary>
    public bool ShouldProcessSongItemClick = true;

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => Instance = this;

    protected override void OnEnable() => GameAnalytics.Hub.LogEvent("popular_unlock_show");

    protected override void OnDisable()
    {
        if (anim != null) anim.Enabled = false;
    }

    /// <summary>Shows the album as unlocked or locked, with the song's title and its album's piece price.</summary>
    public void OpenState(bool unlock, ConfigSongDataItem? song)
    {
        clickUnlocked = false;
        clickPlay = false;
        model = song;
        SceneObject.SetActive(true);
        if (txtSongName != null) txtSongName.Value = song == null ? "" : song.songName + " - " + SongAuthor.Line(song.singerName);
        if (song != null && ConfigManager.Instance.configSongPack?.GetPackById(Dec(song.packid)) is { } album && txtValueTiket != null)
            txtValueTiket.Value = "x" + Dec(album.priceET);
        if (unlock)
        {
            ShowUnlocked();
            return;
        }
        groupLock?.SetActive(true);
        groupUnLock?.SetActive(false);
        MessageBus.Annouce(new Message(MessageBusType.fullET));
    }

    void ShowUnlocked()
    {
        groupLock?.SetActive(false);
        groupUnLock?.SetActive(true);
        if (anim != null) anim.Enabled = true;
        clickUnlocked = true;
    }

    /// <summary>The unlock button: the song's album for its pieces, when the player has enough and lacks it.</summary>
    public void OnUnLock()
    {
        if (clickUnlocked) return;
        var album = model == null ? null : ConfigManager.Instance.configSongPack?.GetPackContanSongId(model.id);
        if (album != null && PlayerDataService.Instance is { } profile && profile.BuySongPackByET(album))
        {
            ShowUnlocked();
            MessageBus.Annouce(new Message(MessageBusType.BuySongPackByET));
        }
        GameAnalytics.Hub.LogEvent("popular_unlock_click", ("from", "popup"));
    }

    /// <summary>The play button: the popup closes and the hub shows its popular album.</summary>
    public void OnPlay()
    {
        if (clickPlay) return;
        ClosePopup();
        MergeSceneUGUI.Instance?.GoToAlbumPopular();
        clickPlay = true;
    }

    public void OnCancel() => ClosePopup();

    void ClosePopup()
    {
        if (SceneObject.GetComponentInParent<UnlockPopularPopup>() is { } popup) SSSceneManager.Close(popup);
        else SceneManager.CloseScene();
    }

    /// <summary>Starts the lead song.</summary>
    public void playClick()
    {
        if (model != null) OnSongItemClicked(model);
    }

    /// <summary>The storage permission first: its popup keeps the play until the player has answered.</summary>
    public void OnSongItemClicked(ConfigSongDataItem song) =>
        requestCompleted = SongPlayStart.AfterStoragePermission(() =>
        {
            requestCompleted = null;
            PlaySong(song);
        });

    /// <summary>The lives gate (it takes no life), then one ordinary play, once per showing.</summary>
    public void PlaySong(ConfigSongDataItem song)
    {
        if (!ShouldProcessSongItemClick) return;
        if (SongPlayStart.StartOrdinary(song, SceneObject.Name.Contains("ItemSongChart", StringComparison.Ordinal))) ShouldProcessSongItemClick = false;
    }
}
