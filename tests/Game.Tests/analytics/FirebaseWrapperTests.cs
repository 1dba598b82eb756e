/*
 * Puts a scripted SDK under the analytics wrapper and compares the calls that reach it, written as
 * text, with what the test expects. The usual path is Wrapper, which creates the wrapper and uses
 * up its dependency check, then calls that land in the wrapper's queue, then Ready, which gives
 * the answer and lets the queue replay. Counters live in Prefs and player values in the profile,
 * so tests set these before the calls that turn them into properties.
 */
using Game.Tests.PlayerData;
using Platform.Firebase;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>The Firebase wrapper with its SDK's readiness scripted: the queue before readiness and its replay,
/// the names and values made safe for Firebase, the first-run defaults and the property set, the user-type code,
/// and a run that never became ready.</summary>
public sealed class FirebaseWrapperTests : ProfileTestBase
{
    readonly ScriptedFirebase _sdk = new();
    readonly Links _links = new();

    public FirebaseWrapperTests()
    {
        // Both overrides are in place before a test first asks for the wrapper's instance, so its
        // dependency check reaches the scripted SDK.
        World.Override<IFirebaseSdk>(_sdk);
        World.Override<IFirebaseLinks>(_links);
    }

    /// <summary>The SDK as text: each call as it is made, parameters with their kind.</summary>
    sealed class ScriptedFirebase : IFirebaseSdk
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The callback is kept instead of being called, which lets a test choose when readiness
        /// comes, with which status, and even answer twice.
        /// </summary>
        public Action<FirebaseDependencyStatus>? Answer;
        public void CheckAndFixDependencies(Action<FirebaseDependencyStatus> answer) { Calls.Add("check"); Answer = answer; }
        public void SetAnalyticsCollectionEnabled(bool on) => Calls.Add("collection " + on);
        public void SetUserId(string id) => Calls.Add("user " + id);
        public void SetUserProperty(string name, string? value) => Calls.Add($"property {name}={value}");
        /// <summary>
        /// Numbers are written as n:7 and texts as k="v", so a test can tell which kind was sent.
        /// The trim removes the blank left behind when an event has no parameters.
        /// </summary>
        public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters) =>
            Calls.Add(("event " + name + " " + string.Join(" ", parameters.Select(p => p.IsNumber ? $"{p.Name}:{p.Number}" : $"{p.Name}=\"{p.Text}\""))).TrimEnd());
        public List<string> Events => Calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).ToList();
        /// <summary>
        /// Searches from the end, so it gives the latest value set for the name, or null if the
        /// property was never set.
        /// </summary>
        public string? Property(string name) => Calls.LastOrDefault(c => c.StartsWith($"property {name}=", StringComparison.Ordinal))?[($"property {name}=").Length..];
    }

    sealed class Links : IFirebaseLinks
    {
        public int Messaging;
        public void StartCloudMessaging() => Messaging++;
        public string AdvertisingId => "ad-id-1";
    }

    /// <summary>The wrapper made and past its first frame (the dependency check asked).</summary>
    MyFireBaseAnalytic Wrapper()
    {
        var w = MyFireBaseAnalytic.Instance!;
        Host.Step();
        // Single also fails if the wrapper made any other call in its first frame. The list is
        // then emptied, so that index 0 is the first call after the answer.
        Assert.Equal("check", _sdk.Calls.Single());
        _sdk.Calls.Clear();
        return w;
    }

    void Ready(FirebaseDependencyStatus status = FirebaseDependencyStatus.Available)
    {
        _sdk.Answer!(status);
        // The frame after the answer lets the wrapper do the work it leaves to its update before
        // the test looks at the calls.
        Host.Step();
    }

    [Fact]
    public void Before_readiness_100_calls_wait_and_go_in_order_then_their_count_the_rest_are_lost()
    {
        var w = Wrapper();
        for (int i = 0; i < 150; i++) w.LogNormalInt("queued", "n", i);
        Assert.Empty(_sdk.Events);
        Ready();
        Assert.Equal(1, _links.Messaging);
        Assert.Equal("collection True", _sdk.Calls[0]);
        var events = _sdk.Events;
        // Of the 150 calls, 0 to 99 were queued and 100 to 149 dropped. The replay sends the 100
        // and then one event with their count, which makes 101.
        Assert.Equal(101, events.Count);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "event queued n:" + i), events.Take(100));
        Assert.Equal("event Send_Queued_Events count:100", events[100]);
        Assert.Equal(50, w.Dropped);
        // ready: calls go at once, and a second answer changes nothing
        w.LogNormal("now", "", "", "", "");
        Assert.Equal("event now", _sdk.Events[^1]);
        _sdk.Answer!(FirebaseDependencyStatus.UnavailableOther);
        Host.Step();
        Assert.Equal(1, _links.Messaging);
        Assert.Empty(World.Errors);
    }

    /// <summary>
    /// Each row pairs a call with the text it must produce. Blanks and hyphens become underscores,
    /// in text values too, so -5 in a map arrives as "_5". A parameter with an empty key or value
    /// is left out while its event is still sent. The integer map keeps 7 and the text "12", which
    /// parses, and leaves out "x" and 1.5.
    /// </summary>
    public static TheoryData<Action<MyFireBaseAnalytic>, string> Shapes => new()
    {
        { w => w.LogNormal("Battle Mode Win", "", "", "", ""), "event Battle_Mode_Win" },
        { w => w.LogNormal("Song start", "song name", "Ode-to Joy", "", "x"), "event Song_start song_name=\"Ode_to_Joy\"" },
        { w => w.LogNormal("a b", "k", "v", "k 2", "v-2"), "event a_b k=\"v\" k_2=\"v_2\"" },
        { w => w.LogNormalInt("Lvl up", "level", -100), "event Lvl_up" },
        { w => w.LogNormalInt("Lvl up", "", 4), "event Lvl_up" },
        { w => w.LogNormalInt("Lvl up", "new level", 4), "event Lvl_up new_level:4" },
        { w => w.LogNormalDic("coin spent", [new("amount", -5), new("pct", 33.5f), new("ok", true)]), "event coin_spent amount=\"_5\" pct=\"33.5\" ok=\"True\"" },
        { w => w.LogNormalDicInt("counts", [new("a", 7), new("b", "12"), new("c", "x"), new("d", 1.5f)]), "event counts a:7 b:12" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Names_keys_and_values_reach_Firebase_made_safe(Action<MyFireBaseAnalytic> call, string sent)
    {
        var w = Wrapper();
        Ready();
        // Drops the calls that readiness itself caused, so that Assert.Single sees just the one
        // under test.
        _sdk.Calls.Clear();
        call(w);
        Assert.Equal(sent, Assert.Single(_sdk.Calls));
    }

    [Fact]
    public void A_map_is_copied_when_the_call_is_made()
    {
        var w = Wrapper();
        var map = new List<KeyValuePair<string, object>> { new("from", "Home") };
        w.LogNormalDic("song_click", map);
        // The entry is replaced while the call still waits in the queue; a queue that kept only
        // the reference to the list would send "changed".
        map[0] = new("from", "changed");
        Ready();
        Assert.Equal("event song_click from=\"Home\"", _sdk.Events[0]);
    }

    [Fact]
    public void A_fresh_install_gets_the_defaults_which_the_property_set_then_overwrites()
    {
        Service.Init();
        Profile.FacebookId = "fb-1";
        Service.AddRuby(40);
        Prefs.SetInt(MyFireBaseAnalytic.CACHE_COUNT_PLAY_SINGLE, 2);
        var w = Wrapper();
        w.InitialSegmentInGame();
        Ready();
        int defaults = _sdk.Calls.IndexOf("property utype=000000");
        int set = _sdk.Calls.IndexOf("user " + Profile.DeviceId);
        // The defaults must come after the first call, which switches collection on, and before
        // the user id, which marks the start of the real property set. Were the order reversed,
        // the zeros would overwrite the player's values.
        Assert.True(defaults > 0 && set > defaults, string.Join("\n", _sdk.Calls));
        foreach (var p in new[] { "lvl", "FAd", "RAd", "Songstart", "TotalTime", "TimeSP", "TimeMP", "Songend", "Rown", "Cown", "SongBuy" })
            Assert.Contains($"property {p}=0", _sdk.Calls.Take(set));
        // The leading 1 stands for the Facebook id set above and the 2 for the two single plays in
        // Prefs.
        Assert.Equal("120000", _sdk.Property("utype"));
        Assert.Equal(Profile.Ruby.ToString(), _sdk.Property("Rown"));
        Assert.Equal("ad-id-1", _sdk.Property("UID"));
        Assert.Equal("1", _sdk.Property("Session"));
        Assert.Equal(1, Prefs.GetInt(MyFireBaseAnalytic.FIRST_TIME, 0));
        // the next start has no defaults, and counts the start again
        _sdk.Calls.Clear();
        w.InitialSegmentInGame();
        Assert.DoesNotContain("property utype=000000", _sdk.Calls);
        Assert.Equal("2", _sdk.Property("Session"));
    }

    /// <summary>
    /// The digits are, in order: Facebook id present, single plays, battles, challenges, VIP pass,
    /// ads removed. A count above 9 is held at 9, so 12 single plays in the first row and 10
    /// battles in the second both give 9, and the code keeps its six characters.
    /// </summary>
    [Theory]
    [InlineData("fb", 12, 3, 0, false, 1, "193001")]
    [InlineData("", 9, 10, 1, true, 0, "099110")]
    [InlineData("", 0, 0, 0, false, 0, "000000")]
    public void The_user_type_code(string facebookId, int single, int battles, int challenges, bool vip, int removeAds, string code)
    {
        Service.Init();
        Profile.FacebookId = facebookId;
        Profile.Remove_ads = removeAds;
        if (vip) Service.SetVipPass(1);
        Prefs.SetInt(MyFireBaseAnalytic.CACHE_COUNT_PLAY_SINGLE, single);
        Prefs.SetInt(MyFireBaseAnalytic.CACHE_COUNT_PLAY_MULTIPLAY, battles);
        Prefs.SetInt(MyFireBaseAnalytic.CACHE_COUNT_PLAY_CHALLENGE, challenges);
        Assert.Equal(code, MyFireBaseAnalytic.UserType().GetStringType());
    }

    [Fact]
    public void Starts_and_ends_reported_before_readiness_count_at_the_replay_and_a_run_never_ready_counts_no_start()
    {
        var w = Wrapper();
        w.SegmentTimePlayStart();
        w.SegmentTimePlayEnd();
        w.InitialSegmentInGame();
        // The reported start is only queued so far, so the stored counter has not moved.
        Assert.Equal(0, Prefs.GetInt(MyFireBaseAnalytic.CACHE_TIME_PLAY_SONG_START, 0));
        Ready(FirebaseDependencyStatus.UnavilableMissing);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavilableMissing", World.Errors.Single());
        World.Errors.Clear();
        // After a negative answer nothing is replayed and collection is not switched on either, so
        // the SDK sees no call at all.
        Assert.Empty(_sdk.Calls);
        Assert.Equal(0, Prefs.GetInt(MyFireBaseAnalytic.CACHE_TIME_OPEN, 0));
        Assert.Equal(0, _links.Messaging);

        // another run that becomes ready counts what was reported before it
        World.NewHost();
        // The new host needs the scripted SDK set again before Wrapper asks for its instance; the
        // same object is reused, and its Answer is replaced by the new check.
        World.Override<IFirebaseSdk>(_sdk);
        w = Wrapper();
        w.SegmentTimePlayStart();
        w.InitialSegmentInGame();
        Ready();
        // The value is 1, not 2: the start queued in the run that never became ready was not
        // counted.
        Assert.Equal("1", _sdk.Property("Songstart"));
        Assert.Equal(1, Prefs.GetInt(MyFireBaseAnalytic.CACHE_TIME_OPEN, 0));
        Assert.Equal("1", _sdk.Property("Session"));
    }

    [Fact]
    public void A_queued_call_that_throws_is_skipped_and_the_rest_still_run()
    {
        var w = Wrapper();
        w.LogNormal("first", "", "", "", "");
        // The broken call goes straight into the queue, between two ordinary ones, to show that
        // the replay carries on past it.
        w.queuedEvents.Add(() => throw new InvalidOperationException("broken call"));
        w.LogNormal("last", "", "", "", "");
        Ready();
        // The count is 3 although two events were sent, because it covers the queued calls,
        // including the one that threw.
        Assert.Equal(new[] { "event first", "event last", "event Send_Queued_Events count:3" }, _sdk.Events);
        Assert.Contains(World.Errors, e => e.Contains("broken call", StringComparison.Ordinal));
        World.Errors.Clear();
    }
}
