using System.Collections;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session.Result;

/// <summary>The menu overlay as the result screen meets it: it relays a scene requested during a play after its
/// wait, and hands a replay over to the play scene after 0.25 s with the text "replay".</summary>
public sealed class MenuOverlayStandIn : SSController, IMainMenu
{
    public const float RelayWait = 1f;
    public readonly List<MainMenuState> States = new();
    bool _started;

    protected override void Awake() { base.Awake(); SceneManager.RegisterMenu(this); }
    protected override void Start() { base.Start(); _started = true; }
    public override void OnEnableFS() { base.OnEnableFS(); SceneManager.RegisterMenu(this); }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (data is Scenes next) StartRoutine(Relay(next));
    }

    IEnumerator Relay(Scenes next)
    {
        while (!_started) yield return null;
        yield return new WaitForSecondsRealtime(RelayWait);
        SceneManager.OpenSceneNormal(next, null, false);
    }

    public void SetMenuState(MainMenuState nextState) => States.Add(nextState);
    public void SetMenuBtn(MergeSceneType type) { }
    public void SwitchTab(bool isSonglist) { }
    public void ChangeToMainGame() => Delayed.Call(0.25f, () => SceneManager.OpenScene(Scenes.GamePlay, null, false));
    public void ChangeToMainGameReplay() => Delayed.Call(0.25f, () => SceneManager.OpenScene(Scenes.GamePlay, "replay", false));
}

public sealed class RecordingQuests : IResultQuests
{
    public readonly List<string> Reports = new();
    public int SongsCounted;
    public void ReportDailyQuest(List<ReportQuestModel> questReport, bool newSession) =>
        Reports.Add(string.Join(",", questReport) + (newSession ? " new" : ""));
    public void CountSong() => SongsCounted++;
}

/// <summary>The analytics hub as a screen's tests read it: each event as "name key=value ...", a click as
/// "click item", an attribution event as "af name", the song end as "song end id".</summary>
public sealed class RecordingAnalytics : IAnalytics, ISongEndAnalytics
{
    public readonly List<string> Events = new();
    public readonly Dictionary<string, string> Properties = new();
    public void LogEvent(string name, params (string Key, string Value)[] parameters) =>
        Events.Add(name == "item Clicked" && parameters is [("item", var item)] ? "click " + item
            : name + string.Concat(parameters.Select(p => $" {p.Key}={p.Value}")));
    public void SetUserProperty(string name, string value) => Properties[name] = value;
    public void LogAttributionEvent(string name) => Events.Add("af " + name);
    public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) => Events.Add("af " + name);
    public void LogSongEnd(ConfigSongDataItem song) => Events.Add("song end " + song.id);
}

/// <summary>A friend leaderboard whose positions before and after the play are given.</summary>
public sealed class ScriptedRankings : IResultRankings
{
    public readonly Queue<int> Positions = new();
    public readonly Dictionary<int, object> Friends = new();
    public readonly List<string> Entries = new();
    public int GetMeRankInFriendLeaderBoard() => Positions.Count > 0 ? Positions.Dequeue() : -1;
    public object? GetFriendInIndexRank(int position) => Friends.TryGetValue(position, out var f) ? f : null;
    public void AddorUpdateMeScore(int songId, int crown, int star, int score) => Entries.Add($"{songId}:{crown}/{star}/{score}");
    /// <summary>False: the rankings have not loaded, and the friend panel stays away.</summary>
    public bool Loaded = true;
    public bool IsInit() => Loaded;
    /// <summary>The friend the play passed in the song, and the player's place there (0-based; -1: no ranking).</summary>
    public InfoPlayerInSong? Beaten;
    public int RankMe = -1;
    public InfoPlayerInSong? GetYouBeatPlayerBySong(int songId) => Beaten;
    public int GetRankMeBySong(int songId) => RankMe;
    /// <summary>The friends asked about a push, and the reply each gets.</summary>
    public readonly List<string> PushChecks = new();
    public ResultRequestPush? PushReply = new() { result_code = 1 };
    public void CheckPushFriend(string friendId, Action<ResultRequestPush?> done)
    {
        PushChecks.Add(friendId);
        done(PushReply);
    }
}

public sealed class FakeChallengeList : IResultChallengeList
{
    public int currentTotalUser { get; set; } = -1;
    public readonly List<int> Posted = new();
    public void PostScore(int score) => Posted.Add(score);
}

/// <summary>A backend that answers (or fails) on a worker thread and records what it was asked.</summary>
public sealed class FakeBackend : ISortGlobally
{
    public readonly List<(int score, int total, string type)> Calls = new();
    public string? Reply = "12.5";
    public Exception? Failure;

    public Task<string> SortGlobally(int score, int totalUser, string challengeType, CancellationToken ct = default)
    {
        lock (Calls) Calls.Add((score, totalUser, challengeType));
        return Task.Run(() => Failure != null ? throw Failure : Reply!);
    }
}

public sealed class FakeLives : ILivesGate
{
    public bool Can = true;
    public int Suggested;
    public bool CanPlaySong() => Can;
    public void SuggestRechargeLives() => Suggested++;
}

public sealed class FakeExperiments : IAbOptions
{
    public readonly Dictionary<ABName, int> Options = new();
    public int GetOptionAb(ABName name) => Options.TryGetValue(name, out var o) ? o : -1;
    public string? GetAbData(ABName name) => null;
}

public sealed class FakeSharing : IResultSharing
{
    public bool Reachable = true;
    public bool Taking;
    public readonly List<ShareDataRepones> Shared = new();
    public readonly List<string> Popups = new();
    public Action? LastOnClose;
    public bool isTakingScreenshot => Taking;
    public void ShareScreenshot(ShareDataRepones data) => Shared.Add(data);
    public void ShowpopUpResultShare(string title, Action onClose) { Popups.Add(title); LastOnClose = onClose; }
    public bool IsNetworkReachable => Reachable;
}

/// <summary>A headless world with the shipped catalogue, user levels and texts, every screen registered (the
/// result screen as itself, the others as probes, the menu overlay as its stand-in), and the result screen's
/// services recorded.</summary>
public abstract class ResultTestBase : IDisposable
{
    protected readonly TestWorld World;
    protected HeadlessHost Host => World.Host;
    protected List<string> Errors => World.Errors;
    protected string Temp => World.Temp;

    protected readonly RecordingQuests Quests = new();
    protected readonly RecordingAnalytics Analytics = new();
    protected readonly ScriptedRankings Rankings = new();
    protected readonly FakeChallengeList ChallengeList = new();
    protected readonly FakeBackend Backend = new();
    protected readonly FakeLives Lives = new();
    protected readonly FakeExperiments Experiments = new();
    protected readonly FakeSharing Sharing = new();

    /// <summary>The server's UTC clock of the test.</summary>
    protected DateTime NowUtc = new(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc);

    protected ResultTestBase()
    {
        World = new TestWorld("result-tests");
        World.Override(TestKey);
        Prefs.DeleteAll();
        ConfigManager.ResetForTests();
        Localization.ResetForTests();
        TestClocks.Use(World, new FollowingClockSource(() => NowUtc, TimeZoneInfo.Local));

        var cfg = ConfigManager.Instance;
        var songs = new ConfigSongData();
        Assert.Empty(songs.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv"))).Errors);
        cfg.configSongData = songs;
        var levels = new ConfigUserLevel();
        Assert.Empty(levels.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "user_level.tsv"))).Errors);
        cfg.configUserLevel = levels;

        foreach (var s in Enum.GetValues<Scenes>())
        {
            if (s is Scenes.MessageBoxPopupNew or Scenes.ResultUI) continue;
            if (s == Scenes.MergeSceneUI_1) RegisterProbe<HubProbe>(s);
            else if (s == Scenes.MainMenu_OP3) SSSceneManager.Register(s, _ => new SceneObject(s.ToString()).AddComponent<MenuOverlayStandIn>());
            else RegisterProbe<ProbeScreen>(s);
        }
        ResultScreen.Register();
        SceneManager.Init();
        ProbeScreen.Calls.Clear();

        World.Override<IResultQuests>(Quests);
        World.Override<IAnalytics>(Analytics);
        World.Override<ISongEndAnalytics>(Analytics);
        World.Override<IResultRankings>(Rankings);
        World.Override<IResultChallengeList>(ChallengeList);
        World.Override<ISortGlobally>(Backend);
        World.Override<ILivesGate>(Lives);
        World.Override<IAbOptions>(Experiments);
        World.Override<IResultSharing>(Sharing);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Prefs.DeleteAll();
        ConfigManager.ResetForTests();
        Localization.ResetForTests();
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    static void RegisterProbe<T>(Scenes s) where T : ProbeScreen, new() =>
        SSSceneManager.Register(s, _ =>
        {
            var go = new SceneObject(s.ToString());
            go.SetActive(false);
            go.AddComponent<T>().Label = s.ToString();
            go.SetActive(true);
        });

    // ---- the services as the screen reaches them ----

    protected static PlayerDataService Service => PlayerDataService.Instance!;
    protected static PlayerDataModel Profile => Service.GetPlayerData();
    protected static ConfigSongDataItem Song(int id) => ConfigManager.Instance.configSongData!.GetSongDataItemById(id)!;

    protected static ResultSceneController? Result =>
        SceneObject.FindObjectsOfType<ResultSceneController>(includeInactive: true).FirstOrDefault(c => !c.IsDestroyed && c.IsActiveAndEnabled);

    protected static ProbeScreen? Probe(Scenes s) =>
        SceneObject.FindObjectsOfType<ProbeScreen>().FirstOrDefault(c => c.SceneName == s.ToString());

    /// <summary>Makes the player returning (a profile file is there when the profile service starts) or new (a
    /// first run: no file). Call before anything touches the profile.</summary>
    protected static void SetNewUser(bool isNew)
    {
        if (!isNew) Assert.Null(new ProfileStore(Storage.DataPath, ProfileCipher.For(TestKey)).Save(new PlayerDataModel()));
        Assert.Equal(isNew, Service.IsNewUser());
    }

    /// <summary>The profile as the file holds it, after the service's delayed write has had its time.</summary>
    protected PlayerDataModel SavedProfile()
    {
        Host.StepSeconds((float)PlayerDataService.SaveDelaySeconds + 0.2f);
        var r = new ProfileStore(Storage.DataPath, ProfileCipher.For(TestKey)).Load();
        return r.Profile ?? throw new InvalidOperationException("no profile file: " + r.Outcome);
    }

    protected static readonly ProfileSettings TestKey = new("result test key material", "result test salt");

    protected static string? CurrentScreenName => SSSceneManager.CurrentScreen?.Name;

    protected static IEnumerable<string> OpenPopups => SSSceneManager.OpenEntries.Where(e => e.IsPopup).Select(e => e.Name);

    // ---- a play ----

    /// <summary>Starts a play of the song in the mode (the play scene opens) and leaves its counters as given.</summary>
    protected void StartPlay(int songId, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        GlobalService.SetSongToPlay(Song(songId), Song(songId).ActionPhase, mode);
        SceneManager.OpenScene(Scenes.GamePlay, null, false, true);
        Host.Step();
    }

    protected static void Hits(int perfect, int good, int bad, int score, int star)
    {
        Counter.pefect = perfect;
        Counter.good = good;
        Counter.bad = bad;
        Counter.tile_hit = perfect + good + bad;
        Counter.score = score;
        Counter.star = star;
    }

    /// <summary>Ends the play as the play screen does: the result screen is asked for during the play, so it
    /// comes through the menu relay. Returns the live result screen.</summary>
    protected ResultSceneController EndPlay()
    {
        SceneManager.OpenScene(Scenes.ResultUI);
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.ResultUI), 5f), "the result screen opens");
        Host.Step(2);
        return Result ?? throw new InvalidOperationException("no live result screen");
    }

    /// <summary>A whole play: start, counters, end; the count-up and the backend's reply are let finish.</summary>
    protected ResultSceneController Play(int songId, int perfect, int good, int bad, int score, int star, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        StartPlay(songId, mode);
        Hits(perfect, good, bad, score, star);
        var r = EndPlay();
        Settle(r);
        return r;
    }

    /// <summary>Lets the score count-up end and a pending backend reply arrive.</summary>
    protected void Settle(ResultSceneController r)
    {
        Host.StepSeconds(1.6f);
        if (r.SortGloballyTask is { } t)
        {
            Assert.True(t.Wait(TimeSpan.FromSeconds(20)), "the backend answers");
            Host.Step(2);
        }
    }

    protected static string Text(Text? t) => t?.Value ?? "(none)";
    protected static bool Shown(Text? t) => t != null && t.SceneObject.ActiveSelf;
    protected static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;
}
