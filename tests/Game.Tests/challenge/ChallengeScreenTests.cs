using System.Globalization;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Challenge;
using Game.Tests.Hub;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Tests.Shared;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Challenge;

/// <summary>The challenge mode in the shipped game, headless, against the local servers, by presses: the hub's
/// challenge list and its cards, a posted score on its card and on the daily board, the lives gate of PLAY, the
/// daily reward check on a scripted clock and a weekly reward paid once across restarts.</summary>
[Trait("Uses", "servers")]
public sealed class ChallengeScreenTests : ShippedGameTest
{
    readonly List<string> _calls = new();
    Func<string, JsonNode?>? _answer;

    /// <summary>The game's clock moves on to five minutes past the next UTC midnight.</summary>
    static void ToNextUtcDay()
    {
        var clock = GameClock.Current;
        var now = clock.UtcNow;
        clock.CheatSeconds += (long)Math.Ceiling((now.Date.AddDays(1).AddMinutes(5) - now).TotalSeconds);
        Assert.Equal(now.Date.AddDays(1), clock.UtcNow.Date);
    }

    static MergeSceneUGUI Hub => (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
    static PlayerDataService Profile => PlayerDataService.Instance!;
    static ChallengeListSceneController? Page => SceneObject.FindObjectOfType<ChallengeListSceneController>();
    static DailyLeaderBoardPopup? Board => SceneObject.FindObjectOfType<DailyLeaderBoardPopup>();
    static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string TextOf(SceneObject root, string path) => root.Find(path)?.GetComponent<Text>()?.Value ?? "";

    int Calls(string function)
    {
        lock (_calls) return _calls.Count(c => c == "functions/" + function);
    }

    /// <summary>A start of the install against the servers, every cloud function it calls noted (and answered by
    /// <see cref="_answer"/> where that answers).</summary>
    void Start(string install)
    {
        var backend = LocalServers.Ensure().Settings().WithInjections(answer: (path, _) =>
        {
            lock (_calls) _calls.Add(path);
            return _answer?.Invoke(path);
        });
        NewWorld(install, backend);
        BootShipped();
    }

    /// <summary>A first start (the onboarding), then the start that lands on the hub.</summary>
    void ToHub(string install)
    {
        Start(install);
        WaitFor(() => SSSceneManager.Menu?.Controller is MenuSceneUGUI { IsStarted: true }, "the overlay");
        Restart(install);
    }

    void Restart(string install)
    {
        // the game quits as a player quits it: its upload answered and the profile written, so the next start
        // follows on from its cloud copy
        Host.StepUntil(() => GlobalService.IsLoggedInToBackend && !GlobalService.IsUploading, 20, "the upload before the restart");
        PlayerDataService.Instance!.Flush();
        Prefs.Save();
        Start(install);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && SSSceneManager.Menu?.Controller is MenuSceneUGUI { IsStarted: true }, "the hub");
        CloseEntryPopups();
        Host.StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
    }

    void TapOnHub(string path)
    {
        var o = Hub.SceneObject.Find(path)!;
        WaitFor(() => !SmoothSwichScene.BlocksInput && Input.Raycast(CentreOf(o), out var hit) && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform)), path + " to take presses");
        Tap(o);
    }

    /// <summary>The social page's CHALLENGE: the list slides in.</summary>
    SceneObject OpenChallengeList()
    {
        if (Hub.CurrenTab != MergeSceneType.SOCIAL)
        {
            Tap(SSSceneManager.Menu!.Controller!.SceneObject.Find("BottomBar/Social")!);
            WaitFor(() => Hub.CurrenTab == MergeSceneType.SOCIAL && Hub.socialTab != null && Hub.State!.activeInScene, "the social page");
        }
        TapOnHub(HubPaths.Challenge);
        WaitFor(() => Page != null && Hub.objTmp?.GetComponent<AnimHorizontal>() is { activeInScene: true } && !Hub.waitAnim, "the challenge list");
        return Page!.SceneObject;
    }

    void CloseChallengeList()
    {
        Tap(Page!.SceneObject.Find("Panel/Close")!);
        WaitFor(() => Hub.objTmp == null && !Hub.waitAnim, "the challenge list to close");
    }

    static SceneObject Card(SceneObject page, string name) => page.Find("Panel/Cards/" + name)!;

    [Fact]
    public void A_posted_challenge_score_shows_on_its_card_and_on_the_daily_board_with_the_time_left()
    {
        ToHub("challenge-board");
        var page = OpenChallengeList();
        var cards = page.GetComponentsInChildren<ChallengeItemView_UI>();
        Assert.Equal(new[] { "beginner", "skilled", "master" }, cards.Select(c => c.SceneObject.Name));
        Assert.All(cards, c => Assert.True(c.IsAvailable && c.btnPlay!.Interactable, c.ChallengeName + " has its song"));
        // a new player: no best of their own
        WaitFor(() => Calls("GetMyScore") == 1 && Calls("GetWordBestScore") == 1, "the list's two asks");
        Assert.Equal(ChallengeItemView_UI.getYourBest(Localization.Get("135")!), TextOf(Card(page, "beginner"), "YourBest"));

        // a finished beginner play's score reaches the backend (as the result screen posts it)
        // higher than the scores earlier runs on these servers posted, so that it stays among the board's players
        int score = 1_000_000 + (int)((DateTime.UtcNow - new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds / 10);
        GlobalService.SetPlayMode(GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        ChallengeListView.Instance.PostScore(score);
        WaitFor(() => Calls("AddScore") == 1, "the score to be posted");
        CloseChallengeList();
        Host.StepSeconds(1);
        Assert.Equal("", Prefs.GetString(ChallengeListView.PrefUnsentScores, ""));

        // the list again: the card shows the backend's best for the player, and a world best at least as high
        page = OpenChallengeList();
        var beginner = Card(page, "beginner");
        WaitFor(() => TextOf(beginner, "YourBest") == ChallengeItemView_UI.getYourBest(Number(score)), "the player's best on the card");
        Assert.Equal(score, ChallengeBestScore.Load().beginner);
        WaitFor(() => ChallengeBestScore.Load<ChallengeWorldBestScore>().beginner >= score, "the world best");
        Assert.Equal(ChallengeItemView_UI.getWorldBest(Number(ChallengeBestScore.Load<ChallengeWorldBestScore>().beginner)), TextOf(beginner, "WorldBest"));

        // the card's board: this week's players, the player among them as a guest (no social login), the title with
        // the days and hours left
        Tap(beginner.Find("BtnBoard")!);
        WaitFor(() => Board is { Answers: > 0 } && SSSceneManager.CurrentScreen?.Name == nameof(Scenes.DailyLeaderBoard) && !SmoothSwichScene.BlocksInput, "the daily board");
        var board = Board!;
        Assert.Equal("beginner", ChallengeListView.Instance.keyChallenge);
        var rows = board.listTopRank.Where(r => r.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(rows);
        // the players of the reply, best first, the first of them in the rows
        Assert.Equal("guest", board.m_topUser.Single(p => p.score == score).userName);
        Assert.Equal(board.m_topUser.Take(board.listTopRank.Count).Select(p => (p.userName, Number(p.score))), rows.Select(r => (r.lblUserName!.Value, r.lblScore!.Value)));
        Assert.False(board.loadingAnm!.ActiveSelf);
        Assert.False(board.messWaiting!.ActiveSelf);
        Assert.Matches(@"^Daily challenge: \d+ days \d+ hours left$", board.lblTitle!.Value);
        Assert.Equal("1", rows[0].lblIndexNormal!.Value);
        Assert.True(rows[0].topLogo!.Enabled, "the first place has its medal");

        // its close leads back to the hub's challenge page
        Tap(board.SceneObject.Find("Panel/Close")!);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && Page != null && !Hub.waitAnim && !SmoothSwichScene.BlocksInput, "the challenge page again");
        Assert.Equal(MergeSceneType.CHALLENGE, Hub.State!.curent);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_no_lives_PLAY_opens_the_lives_offer_and_asks_the_backend_nothing()
    {
        ToHub("challenge-no-lives");
        var page = OpenChallengeList();
        Profile.AddLife(-Profile.GetLife());
        Assert.False(Engine.Services.Get<Game.PlayerData.ILivesGate>().CanPlaySong());
        int before = Calls("GetTotalUser");
        Tap(Card(page, "beginner").Find("BtnPlay")!);
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the lives offer");
        Host.StepSeconds(1);
        Assert.Equal(before, Calls("GetTotalUser"));
        Assert.NotEqual(GAME_PLAY_MODE.CHALLENGE_BEGINNER, GlobalService.PlayMode);
        Assert.DoesNotContain(AnalyticsEvents, e => e.Name == "Challenge_play");
    }

    [Fact]
    public void A_score_the_backend_did_not_take_is_sent_again_when_the_list_next_opens()
    {
        // the first post does not arrive (a reply without its result)
        _answer = path => path == "functions/AddScore" && Calls("AddScore") == 1 ? new JsonObject() : null;
        ToHub("challenge-unsent");
        int score = 800_000 + Random.Shared.Next(90_000);
        GlobalService.SetPlayMode(GAME_PLAY_MODE.CHALLENGE_SKILLED);
        ChallengeListView.Instance.PostScore(score - 5);
        WaitFor(() => Prefs.GetString(ChallengeListView.PrefUnsentScores, "") != "", "the score kept");
        // a higher score that goes through leaves nothing lower to send; a lower one that goes through keeps nothing
        ChallengeListView.Instance.PostScore(score);
        WaitFor(() => Prefs.GetString(ChallengeListView.PrefUnsentScores, "") == "", "the kept score to be covered");
        ChallengeListView.Instance.PostScore(score - 10);
        WaitFor(() => Calls("AddScore") == 3, "the lower post");
        Host.StepSeconds(1);
        Assert.Equal("", Prefs.GetString(ChallengeListView.PrefUnsentScores, ""));

        _answer = path => path == "functions/AddScore" ? new JsonObject() : null;
        ChallengeListView.Instance.PostScore(score + 1);
        WaitFor(() => Prefs.GetString(ChallengeListView.PrefUnsentScores, "").Contains(Number(score + 1), StringComparison.Ordinal), "the failed score kept");
        _answer = null;
        var page = OpenChallengeList();
        WaitFor(() => Calls("AddScore") == 5 && Prefs.GetString(ChallengeListView.PrefUnsentScores, "") == "", "the kept score sent with the list");
        CloseChallengeList();
        page = OpenChallengeList();
        WaitFor(() => TextOf(Card(page, "skilled"), "YourBest") == ChallengeItemView_UI.getYourBest(Number(score + 1)), "the sent score as the player's best");
    }

    [Fact]
    public void The_reward_check_runs_once_per_UTC_day_and_again_after_midnight()
    {
        // the first check finds no backend: the day is not counted as checked
        _answer = path => path == "functions/CheckReward" && Calls("CheckReward") == 1 ? new JsonObject() : null;
        ToHub("challenge-reward-day");
        OpenChallengeList();
        WaitFor(() => Calls("CheckReward") == 1, "the day's first reward check");
        Host.StepSeconds(1);
        Assert.Equal("", Prefs.GetString(ChallengeListView.PrefCheckReward, ""));
        CloseChallengeList();
        OpenChallengeList();
        WaitFor(() => Calls("CheckReward") == 2, "the day's reward check, answered");
        WaitFor(() => Prefs.GetString(ChallengeListView.PrefCheckReward, "") == ChallengeListView.DayKey(GameClock.Current.UtcNow), "the day's key");
        CloseChallengeList();
        OpenChallengeList();
        Host.StepSeconds(1);
        Assert.Equal(2, Calls("CheckReward"));
        CloseChallengeList();

        // the next UTC day
        ToNextUtcDay();
        OpenChallengeList();
        WaitFor(() => Calls("CheckReward") == 3, "the next day's reward check");
        Assert.Equal(ChallengeListView.DayKey(GameClock.Current.UtcNow), Prefs.GetString(ChallengeListView.PrefCheckReward, ""));
    }

    [Fact]
    public void A_weekly_reward_shows_until_it_is_collected_and_pays_once_across_restarts()
    {
        // the backend finds a beginner place of the week before for this player, once
        _answer = path => path == "functions/CheckReward" && Calls("CheckReward") == 1
            ? new JsonObject { ["result"] = new JsonArray(new JsonObject { ["challengeType"] = "beginner", ["ruby"] = "50" }, new JsonObject { ["challengeType"] = "normal", ["ruby"] = "9" }) }
            : null;
        const string install = "challenge-weekly";
        ToHub(install);
        OpenChallengeList();
        WaitFor(() => IsOpen(Scenes.WeeklyReward) && !SSSceneManager.M_IsBusy, "the weekly reward");
        var popup = (WeeklyReward)SSSceneManager.FindOpenPopup(nameof(Scenes.WeeklyReward))!.Controller!;
        Assert.Equal("+50", popup.lblRubyReward!.Value);
        Assert.True(popup.beginnerSprite!.ActiveSelf && !popup.skilledSprite!.ActiveSelf);

        // the game stops before the reward is collected: the next list shows it again (the day is checked)
        Restart(install);
        int diamonds = Profile.GetRuby();
        OpenChallengeList();
        WaitFor(() => IsOpen(Scenes.WeeklyReward) && !SSSceneManager.M_IsBusy, "the kept weekly reward");
        Assert.Equal(1, Calls("CheckReward"));
        popup = (WeeklyReward)SSSceneManager.FindOpenPopup(nameof(Scenes.WeeklyReward))!.Controller!;
        Tap(popup.SceneObject.Find("Panel/Collect")!);
        WaitFor(() => !IsOpen(Scenes.WeeklyReward), "the reward to close");
        Assert.Equal(diamonds + 50, Profile.GetRuby());
        Assert.Empty(ChallengeListView.Instance.PendingRewards);
        Host.StepSeconds(3);

        // paid once: nothing shows after another restart, on a later day either
        Restart(install);
        diamonds = Profile.GetRuby();
        ToNextUtcDay();
        OpenChallengeList();
        WaitFor(() => Calls("CheckReward") == 2, "the next day's check");
        Host.StepSeconds(2);
        Assert.False(IsOpen(Scenes.WeeklyReward));
        Assert.Equal(diamonds, Profile.GetRuby());
    }

    [Fact]
    public void The_lists_video_pays_its_diamonds_through_the_ad_policy()
    {
        World.Override(new Platform.Ads.AdsSettings
        {
            IronSource = new Platform.Ads.AdNetworkSettings { AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.3f, RewardedSeconds = 2, Seed = 11 },
            Ogury = new Platform.Ads.AdNetworkSettings { AppKey = "531804", FillRate = 1, LatencySeconds = 0.3f, Seed = 12 },
        });
        ToHub("challenge-video");
        var page = OpenChallengeList();
        WaitFor(() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true, "a video to load");
        int diamonds = Profile.GetRuby();
        Tap(page.Find("Panel/BtnVideo")!);
        WaitFor(() => AdOverlay.IsShowing, "the video");
        var ad = AdOverlay.Current!.SceneObject;
        Assert.Equal("Placement: diamond_challenge", TextOf(ad, "Body/Placement"));
        WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video");
        Tap(ad.Find("Close")!);
        WaitFor(() => Profile.GetRuby() == diamonds + AdHelper.DiamondAmount("diamond_challenge"), "the video's diamonds");
        Assert.Contains(EventsNamed("item Clicked"), e => e == "item Clicked item=Reward ads in CHALLENGE");
    }

    [Game.Tests.Framework.DisplayFact]
    public void Pictures_of_the_challenge_page_and_the_daily_board()
    {
        var folder = Path.Combine(Path.GetTempPath(), "challenge-shots");
        ToHub("challenge-shots");
        using var window = new WindowHost("challenge", 540, 960, audio: false);
        var page = OpenChallengeList();
        WaitFor(() => Calls("GetWordBestScore") >= 1, "the world bests");
        Host.StepSeconds(1);
        WindowShots.Save(window, folder, "challenge-page");
        Tap(Card(page, "skilled").Find("BtnBoard")!);
        WaitFor(() => Board is { Answers: > 0 } && !SmoothSwichScene.BlocksInput && SmoothSwichScene.Alpha == 0f, "the daily board");
        Host.StepSeconds(1);
        WindowShots.Save(window, folder, "daily-board");
    }
}
