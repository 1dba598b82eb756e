using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Challenge;

/// <summary>The lines of a card's scores and the start of a challenge's play, shared by the current card and its
/// older twin.</summary>
public static class ChallengeCardRules
{
    /// <summary>A score of "0" or none is the "no score" text of <paramref name="noneKey"/>.</summary>
    public static string ScoreOrNone(string? score, string noneKey) =>
        string.IsNullOrEmpty(score) || score == "0" ? Localization.Get(noneKey) ?? noneKey : score;

    /// <summary>The localised line of <paramref name="key"/> with "[score]" replaced by the value; a line without
    /// "[score]" is followed by the value.</summary>
    public static string Line(string key, string value)
    {
        var text = Localization.Get(key) ?? key;
        return text.Contains("[score]", System.StringComparison.Ordinal) ? text.Replace("[score]", value, System.StringComparison.Ordinal) : text + value;
    }

    /// <summary>The challenge's song: the first of the catalogue with the card's <c>typeSong</c>.</summary>
    public static ConfigSongDataItem? SongOf(string typeSong) =>
        string.IsNullOrEmpty(typeSong) ? null : ConfigManager.Instance.configSongData?.GetSongByTypeSong(typeSong);

    /// <summary>The play of a challenge: without a life the lives offer opens and nothing more happens; otherwise
    /// the backend is asked for the challenge's player count, the play is logged, and the song starts in the
    /// challenge's mode. False when nothing started.</summary>
    public static bool PlaySong(string challenge, string typeSong, GAME_PLAY_MODE mode)
    {
        var song = SongOf(typeSong);
        if (song == null) return false;
        var lives = Engine.Services.Get<ILivesGate>();
        if (!lives.CanPlaySong())
        {
            lives.SuggestRechargeLives();
            return false;
        }
        ChallengeListView.Instance.GetTotalUser(challenge);
        AnalyticsHelper.Instance?.LogEventChallenge(mode);
        GlobalService.SetSongToPlay(song, song.ActionPhase, mode);
        SceneManager.SetSmoothChangeToMainGame();
        GameAnalytics.Hub.LogNormalAnalytic("Challenge_play", "", "");
        return true;
    }

    /// <summary>The board button: the card's challenge becomes the board's, and its screen opens.</summary>
    public static void OpenBoard(string challenge, Scenes screen)
    {
        ChallengeListView.Instance.keyChallenge = challenge;
        if (screen == Scenes.DailyLeaderBoard) SceneManager.OpenScene(screen);
        else SceneManager.OpenPopup(screen);
    }
}

/// <summary>A challenge's card on the challenge list: the world's and the player's best, PLAY, and the daily board.
/// Its object name is its challenge's; a card whose song the catalogue lacks shows as unavailable.</summary>
public sealed class ChallengeItemView_UI : Component, IChallengeCard
{
    public GAME_PLAY_MODE itemMode = GAME_PLAY_MODE.CHALLENGE_BEGINNER;
    public string typeSong = "";
    public Text? lbWordBestValue, lbYourBest;
    public Scenes popupScene = Scenes.DailyLeaderBoard;
    public Button? btnPlay;
    /// <summary>Shown instead of PLAY when the catalogue has no song for the card.</summary>
    public SceneObject? objUnavailable;
    public System.Action? requestCompleted;

    public string ChallengeName => SceneObject.Name;
    public bool IsGone => IsDestroyed;
    public bool IsAvailable => ChallengeCardRules.SongOf(typeSong) != null;

    protected override void OnEnable()
    {
        // the text of "133", as a score of 0 shows, not the key itself
        if (lbWordBestValue != null) lbWordBestValue.Value = getWorldBest(ChallengeCardRules.ScoreOrNone("", "133"));
        bool available = IsAvailable;
        if (btnPlay != null) btnPlay.Interactable = available;
        objUnavailable?.SetActive(!available);
    }

    public void SetWordBestScore(string score)
    {
        if (lbWordBestValue != null) lbWordBestValue.Value = getWorldBest(ChallengeCardRules.ScoreOrNone(score, "133"));
    }

    public void SetYouBestScore(string score)
    {
        if (lbYourBest != null) lbYourBest.Value = getYourBest(ChallengeCardRules.ScoreOrNone(score, "135"));
    }

    public static string getWorldBest(string value) => ChallengeCardRules.Line("132", value);
    public static string getYourBest(string value) => ChallengeCardRules.Line("134", value);

    /// <summary>PLAY: once the storage permission is held (through its popup when it is not).</summary>
    public void OnChallengeButtonClicked()
    {
        if (!IsAvailable) return;
        requestCompleted = PlaySongAction;
        StoragePermission.RunWhenGranted(requestCompleted);
    }

    void PlaySongAction() => PlaySong();

    public bool PlaySong() => ChallengeCardRules.PlaySong(ChallengeName, typeSong, itemMode);

    public void OpenDailyLeaderBoard()
    {
        Log.Info("OpenSpecifiedPopup " + popupScene);
        ChallengeCardRules.OpenBoard(ChallengeName, popupScene);
    }

    public static bool IsChallengeName(string name) => ChallengeListView.ChallengeTypes.Contains(name);
}
