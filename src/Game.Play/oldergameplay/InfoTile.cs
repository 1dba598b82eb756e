using System.Globalization;
using Brivelo.Utils.MessageBus;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Game.Widgets;
using Tessera;

namespace Brivelo.Keymoors;

/// <summary>
/// The song panel of the older play scene before the first tap: in an ordinary play the song's name, the
/// player's best score and a badge when a video would unlock the song; in a challenge play the player's and the
/// world's best challenge scores. Once the scene's theme is made it decides whether the tile-set chooser is offered.
/// </summary>
public class InfoTile : Component
{
    public UILabel? lbSongTitle;
    public UILabel? lbHighScore;
    public UILabel? lbWorldScore;
    public UILabel? lbYourScore;
    /// <summary>The video badge; may be absent.</summary>
    public SceneObject? unlockWithVideo;
    /// <summary>The tile-set chooser; may be absent.</summary>
    public SceneObject? chooseTiles;

    protected override void Awake() => this.Listen(MessageBusType.finishInitThemes, OnFinishInitThemes);

    /// <summary>The theme is made: the chooser shows when the current theme is neither "POPULAR" nor "DEFAULT"
    /// and the attached theme carries themed tiles; otherwise it stays as it is.</summary>
    public void OnFinishInitThemes(Message? m)
    {
        if (chooseTiles == null || chooseTiles.IsDestroyed) return;
        var id = GlobalService.actionPhaseThemes;
        if (id is "POPULAR" or "DEFAULT") return;
        if (KeymoorGameplayData.Instance.currentThemes is ActionPhaseBGMainGameController { IsGone: false, isHaveStyleNote: true })
            chooseTiles.SetActive(true);
    }

    /// <summary>An ordinary play: the badge, the best score and the title.</summary>
    public void SetSongInfo(string? title, int score)
    {
        if (unlockWithVideo != null) unlockWithVideo.SetActive(ShowsVideoBadge());
        Show(lbYourScore, false);
        Show(lbWorldScore, false);
        Group(lbHighScore, true);
        if (lbHighScore != null) lbHighScore.text = score.ToString(CultureInfo.InvariantCulture);
        Group(lbSongTitle, true);
        if (lbSongTitle != null) lbSongTitle.text = title ?? "";
    }

    /// <summary>A challenge play: the player's and the world's best of the current challenge mode.</summary>
    public void SetScoreInfo()
    {
        if (unlockWithVideo != null) unlockWithVideo.SetActive(false);
        Group(lbHighScore, false);
        Group(lbSongTitle, false);
        int mode = (int)GlobalService.PlayMode;
        Show(lbYourScore, true);
        if (lbYourScore != null) lbYourScore.text = Best(ChallengeBestScore.PREF_KEY, mode);
        Show(lbWorldScore, true);
        if (lbWorldScore != null) lbWorldScore.text = Best(WorldScoreKey, mode);
    }

    public const string WorldScoreKey = "CHALLENGE_WORLDSCORE";

    /// <summary>The stored best of a challenge mode as text; "0" when nothing is stored, and "0" with a warning
    /// when the stored text is not a record.</summary>
    public static string Best(string key, int mode)
    {
        var json = Prefs.GetString(key, "");
        if (string.IsNullOrEmpty(json)) return "0";
        var record = ChallengeBestScore.FromJson(json);
        if (record == null)
        {
            Log.Warn($"info tile: the challenge record under {key} does not read; 0 is shown");
            return "0";
        }
        return record.GetBestScoreByType(mode).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The current song is not bought, unlocks with a video, and the player holds no VIP perks.</summary>
    public static bool ShowsVideoBadge()
    {
        var song = GlobalService.CurrentSongPlay;
        if (song == null || !song.UnlockWithVideo) return false;
        var profile = PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
        if (profile == null) return true;
        return !profile.IsSongPurchased(song.id.ToString(CultureInfo.InvariantCulture)) && !profile.GetVipPass();
    }

    static void Show(UILabel? label, bool show)
    {
        if (label != null && !label.IsDestroyed) label.SceneObject.SetActive(show);
    }

    // the title and the best score show inside a parent that shows and hides as a whole
    static void Group(UILabel? label, bool show)
    {
        if (label == null || label.IsDestroyed) return;
        var group = label.Transform.Parent?.SceneObject ?? label.SceneObject;
        group.SetActive(show);
        if (!label.SceneObject.ActiveSelf) label.SceneObject.SetActive(true);
    }
}
