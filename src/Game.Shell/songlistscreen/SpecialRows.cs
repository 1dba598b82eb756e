using System;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Tessera;

namespace Game.Songs;

/// <summary>What the level-reward row shows for one level; the row's content template carries it.</summary>
public interface ILevelRewardContent
{
    void InitUIWithLevel(int level);
}

/// <summary>The "GIFT" row's holder: it loads the level-reward content once and shows in it the level it is given.
/// Levels given while the content still loads are not lost: the content opens on the last one.</summary>
public sealed class LevelRewardInfo : Component
{
    /// <summary>The loaded content, none until it is in.</summary>
    public Component? itemLevelReward;
    /// <summary>Asset id of the content.</summary>
    public string link = "mainmenu/prefabs/content_level_reward";

    int _level;
    bool _requested;

    /// <summary>The level shown, or to be shown once the content is in.</summary>
    public int Level => _level;

    public void Init(int levelFocus)
    {
        _level = levelFocus;
        if (itemLevelReward is ILevelRewardContent content) { content.InitUIWithLevel(levelFocus); return; }
        if (_requested) return;     // the load under way shows the last level given
        _requested = true;
        Resources2.Load_AssetBundle(link).Set_Priority(100).Set_GlobalId(link)
            .Set_OnComplete(Arrived)
            .Set_OnError(why => { _requested = false; FileLog.Warn("songlist", $"level-reward row content '{link}': {why}"); });
    }

    void Arrived(object? loaded)
    {
        if (IsDestroyed || itemLevelReward != null) return;
        var template = loaded as Template ?? (loaded is AssetBundle b ? FirstTemplate(b) : null);
        if (template == null) { _requested = false; FileLog.Warn("songlist", $"level-reward row content '{link}' holds no template"); return; }
        var o = template.Instantiate(Transform);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = 0;
        if (o.RectTransform is { } rt) rt.AnchoredPosition = Vector2.Zero;
        itemLevelReward = o.GetComponents<Component>().FirstOrDefault(c => c is ILevelRewardContent);
        if (itemLevelReward is ILevelRewardContent content) content.InitUIWithLevel(_level);
    }

    static Template? FirstTemplate(AssetBundle bundle)
    {
        foreach (var name in bundle.AssetNames)
            if (bundle.Find(name) is { Kind: BundleAssetKind.Template } a)
                return Template.FromBytes(a.Bytes, bundle.Name + "/" + name);
        return null;
    }
}

/// <summary>A special row of the song lists whose own screen lives elsewhere (VIP pass, cross-promotion, offer
/// wall, leader board, online button): its kind's title and a press that opens where it leads, when it leads
/// anywhere yet.</summary>
public sealed class SongListLinkRow : ItemInSongList
{
    public Text? lblTitle;
    /// <summary>The screen a press opens; none for a row that only shows.</summary>
    public string openScene = "";

    public void OnClick()
    {
        if (openScene.Length > 0 && Enum.TryParse<ProjectConstants.Scenes>(openScene, out var scene) && SSSceneManager.CanLoad(openScene))
            SceneManager.OpenPopup(scene);
    }
}

/// <summary>A plain play row: number, title, author, category icon and a play button that starts one play.</summary>
public sealed class SongItemLevelUnlock : Component
{
    public Text? lblIndex, lblSongName, lblAuthor;
    public Image? CategorySprite;
    public Sprite?[] listCategorySprite = [];
    public SceneObject? btnPlay;
    public ConfigSongDataItem? model;
    public bool ShouldProcessSongItemClick = true;

    public void SetDataSong(ConfigSongDataItem song, int number)
    {
        model = song;
        if (lblIndex != null) lblIndex.Value = number.ToString(CultureInfo.InvariantCulture);
        if (lblSongName != null) lblSongName.Value = song.songName;
        if (lblAuthor != null) lblAuthor.Value = SongAuthor.Line(song.singerName);
        // categories without an icon keep the one shown
        int i = song.Category - 1;
        if (CategorySprite != null && i >= 0 && i < listCategorySprite.Length) CategorySprite.Sprite = listCategorySprite[i];
    }

    public void OnClickPlay()
    {
        if (model == null) return;
        if (!SongPlayStart.CanPlay()) { SongPlayStart.SuggestRecharge(); return; }
        if (!ShouldProcessSongItemClick) return;
        ShouldProcessSongItemClick = false;
        GlobalService.SetSongToPlay(model, model.ActionPhase, GAME_PLAY_MODE.NORMAL);
        SongPlayStart.OpenPlay();
    }
}

/// <summary>The lives gate every play start of the song lists asks first, and the change to the play screen.</summary>
public static class SongPlayStart
{
    public static bool CanPlay() => PlayerDataService.Instance is not { } profile || Engine.Services.Get<ILivesGate>().CanPlaySong();
    public static void SuggestRecharge() => Engine.Services.Get<ILivesGate>().SuggestRechargeLives();

    /// <summary>One ordinary play of the song (normal mode, the song's theme) behind the economy's lives gate, through the
    /// menu overlay's change; false when no life is left and the lives offer opened instead.</summary>
    public static bool StartOrdinary(ConfigSongDataItem song, bool inChartList = false)
    {
        var lives = LivesManager.Instance;
        if (lives == null || !lives.CanPlaySong())
        {
            lives?.SuggestRechargeLives();
            return false;
        }
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        GlobalService.isInChartList = inChartList;
        SceneManager.SetSmoothChangeToMainGame();
        return true;
    }

    /// <summary>Runs <paramref name="play"/> now when the storage permission is granted, else once the permission
    /// popup is answered; answers the popup's pending step (none when it ran at once), for the screen to keep.</summary>
    public static Action? AfterStoragePermission(Action play)
    {
        if (StoragePermission.IsGranted()) { play(); return null; }
        Action pending = () =>
        {
            SceneManager.CloseScene();
            play();
        };
        SceneManager.OpenPopup(ProjectConstants.Scenes.ComfimPermission, pending);
        return pending;
    }

    /// <summary>Opens the play screen through the menu overlay's change when the overlay is up, else at once.</summary>
    public static void OpenPlay()
    {
        if (SceneManager.isMenuReady && SceneManager.mainMenu is { } menu && !(menu is Component c && c.IsDestroyed))
            SceneManager.SetSmoothChangeToMainGame();
        else SceneManager.OpenScene(ProjectConstants.Scenes.GamePlay);
    }
}
