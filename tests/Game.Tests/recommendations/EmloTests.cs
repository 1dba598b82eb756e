/*
 * Checks how EMLOAnalytics picks three items for the result screen, from model scores, a cached
 * list or a random order, and what it records and sends. Client builds one on a settable player, a
 * clock moved by hand and a post that only collects the JSON, so a test answers by calling
 * _pendingReply itself; the last test posts to the local endpoint instead. Prefs and the record
 * file in Storage.DataPath outlive a client, which is how a second client or a later GetData sees
 * earlier results. Where the gate matters, OpenGate must run before GetData or CountEvent.
 */
using Game.Tests.Startup;
using Platform.Recommendation;
using Tessera;

namespace Game.Tests.Recommendations;

/// <summary>The recommendation client's rules: the top three of the model's scores, each option of the test with the
/// gate closed and open on a stepped clock, option 1's saved order, the record's file and its counting, and the
/// model's reply through the local endpoint.</summary>
[Trait("Uses", "servers")]
public sealed class EmloTests : IDisposable
{
    readonly TestWorld _world = new("emlo");
    readonly Player _player = new();
    /// <summary>
    /// Clients read this field through a lambda, so a change also reaches those already built.
    /// </summary>
    DateTime _now = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    readonly List<string> _posted = new();
    /// <summary>
    /// Holds the reply callback of the latest post, and is null until something is posted; a
    /// request stays unanswered until a test calls it.
    /// </summary>
    Action<string?>? _pendingReply;

    /// <summary>
    /// The field initializers have run by now, so the preferences are reloaded with this test's
    /// world in place and not carried over from an earlier test.
    /// </summary>
    public EmloTests() => Prefs.Reload();

    public void Dispose()
    {
        // The world goes first and the reload second, so that its preferences do not stay in
        // memory for the next test.
        _world.Dispose();
        Prefs.Reload();
    }

    /// <summary>
    /// The client keeps this object, so a test can change an option or a purchase between two calls
    /// on the same client.
    /// </summary>
    sealed class Player : IRecommendationPlayer
    {
        public int Option { get; set; }
        public bool OwnsRemoveAds { get; set; }
        public bool HoldsVip { get; set; }
        public bool IsFacebookLoggedIn { get; set; }
        /// <summary>
        /// One click is enough here, so a LIKE_FANPAGE preference of 1 makes is_LikeFanpage 1 in
        /// the request.
        /// </summary>
        public int FanpageClicksNeeded => 1;
    }

    /// <summary>
    /// The seed fixes the random orders. Two clients with different seeds give the same order only
    /// if it was saved, which the option 1 test relies on.
    /// </summary>
    EMLOAnalytics Client(int seed = 7) => new(_player, (json, done) => { _posted.Add(json); _pendingReply = done; }, () => _now, Rng.Create(seed), Storage.DataPath);

    /// <summary>
    /// The best three are 0.9, 0.8 and 0.5, at indexes 1, 5 and 2, so this reply is cached as
    /// "1_5_2".
    /// </summary>
    static readonly string SixScores = """{"outputs":{"output":{"dtype":"DT_FLOAT","floatVal":[0.1,0.9,0.5,0.2,0.3,0.8]}},"modelSpec":{"name":"result-screen"}}""";

    /// <summary>The gate's first check, then a day and an hour later: open.</summary>
    void OpenGate(EMLOAnalytics c)
    {
        // This check is part of the setup and not just an assertion: the waiting time runs from
        // it, so a single check after moving the clock would not open the gate.
        Assert.False(c.isEmloEnable());
        _now = _now.AddHours(24);
        Assert.True(c.isEmloEnable());
    }

    // ---- the top three ----

    [Theory]
    [InlineData(new[] { 0.1f, 0.9f, 0.5f, 0.2f, 0.3f, 0.8f }, false, false, new[] { 1, 5, 2 })]
    [InlineData(new[] { 0.7f, 0.1f, 0.2f, 0.3f, 0.7f, 0.4f }, false, false, new[] { 4, 5, 3 })]   // a tie of 0 and 4 keeps 4
    [InlineData(new[] { 0.8f, 0.1f, 0.2f, 0.3f, 0.7f, 0.4f }, false, false, new[] { 0, 5, 3 })]
    [InlineData(new[] { 0.1f, 0.9f, 0.5f, 0.2f, 0.3f, 0.8f }, true, false, new[] { 5, 2, 4 })]    // owns remove ads
    [InlineData(new[] { 0.1f, 0.9f, 0.5f, 0.2f, 0.3f, 0.8f }, false, true, new[] { 1, 2, 4 })]    // holds VIP
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f }, false, false, new[] { 1, 2, 3 })]   // equal scores keep item order
    public void The_top_three_come_from_the_scores(float[] scores, bool removeAds, bool vip, int[] top)
        => Assert.Equal(top, EMLOAnalytics.GetIndexTop3(scores, removeAds, vip));

    // ---- options and the gate ----

    public static TheoryData<int, bool, string> Options => new()
    {
        // option, gate open, answer ("none": the callback gets nothing; "no answer": it is never called)
        { -1, false, "no answer" }, { -1, true, "no answer" },
        { 0, false, "none" }, { 0, true, "cached" },
        { 1, false, "none" }, { 1, true, "order" },
        { 2, false, "none" }, { 2, true, "order" },
        { 3, false, "order" }, { 3, true, "order" },
        { 4, false, "none" }, { 4, true, "no answer" },
    };

    /// <summary>
    /// Runs one GetData for each row of Options, with a cached list already present, and tells
    /// apart no call, a call with null and a call with a list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Options))]
    public void Each_option_answers_under_the_gate(int option, bool open, string answer)
    {
        _player.Option = option;
        var c = Client();
        // Option -1 is outside the test and skips OpenGate, so its two rows run alike.
        if (open && option >= 0) OpenGate(c);
        Prefs.SetString(EMLOAnalytics.ListCacheData, "1_5_2");
        // A separate flag is needed because a callback given null and one never called both leave
        // got null.
        bool called = false;
        List<int>? got = null;
        c.GetData(l => { called = true; got = l; });
        switch (answer)
        {
            case "no answer": Assert.False(called); break;
            case "none": Assert.True(called); Assert.Null(got); break;
            case "cached": Assert.Equal(new[] { 1, 5, 2 }, got); break;
            default:
                Assert.NotNull(got);
                Assert.Equal(3, got!.Count);
                Assert.Equal(3, got.Distinct().Count());
                // The player owns nothing here, so item 4 is missing from the order by rule and
                // not because of a purchase.
                Assert.DoesNotContain(4, got);
                break;
        }
        // only option 0 with the gate open sends the record
        Assert.Equal(option == 0 && open ? 1 : 0, _posted.Count);
    }

    /// <summary>
    /// The first GetData finds no cached list, so it answers null and posts the record. The reply
    /// only fills the cache, and the second GetData answers from there.
    /// </summary>
    [Fact]
    public void An_option_0_player_gets_the_older_layout_first_and_the_models_three_on_the_next_screen()
    {
        _player.Option = 0;
        var c = Client();
        OpenGate(c);
        // Starting with a list that is not null makes the null check below prove that the callback
        // ran.
        List<int>? first = [99], second = null;
        c.GetData(l => first = l);
        Assert.Null(first);
        Assert.Single(_posted);
        _pendingReply!(SixScores);
        c.GetData(l => second = l);
        Assert.Equal(new[] { 1, 5, 2 }, second);
        Assert.Equal("1_5_2", Prefs.GetString(EMLOAnalytics.ListCacheData));
    }

    /// <summary>
    /// Each reply fails to give six numbers, and the list cached beforehand must come back
    /// unchanged, not emptied or partly overwritten.
    /// </summary>
    [Theory]
    [InlineData("""{"outputs":{"output":{"floatVal":[0.9,0.1,0.1]}}}""")]           // a short list
    [InlineData("""{"outputs":{"output":{"floatVal":[0.9,"x",0.1,0.1,0.1,0.1]}}}""")]  // a score that is no number
    [InlineData("""{"outputs": {"output": {"floatVal": [0.5, """)]                  // malformed
    [InlineData("")]
    public void A_reply_that_is_not_six_scores_keeps_the_cached_list(string reply)
    {
        _player.Option = 0;
        var c = Client();
        OpenGate(c);
        Prefs.SetString(EMLOAnalytics.ListCacheData, "3_2_0");
        // The answer is ignored; the call is needed because it posts, which sets _pendingReply.
        c.GetData(_ => { });
        _pendingReply!(reply);
        List<int>? next = null;
        c.GetData(l => next = l);
        Assert.Equal(new[] { 3, 2, 0 }, next);
    }

    /// <summary>
    /// Option 1 draws an order once, saves it and returns it until it holds an item the player no
    /// longer needs; then it draws and saves a new one.
    /// </summary>
    [Fact]
    public void Option_1_keeps_its_order_until_a_purchase_removes_one_of_its_items()
    {
        _player.Option = 1;
        var c = Client(seed: 3);
        OpenGate(c);
        List<int>? a = null, b = null, after = null;
        c.GetData(l => a = l);
        var saved = Prefs.GetString(EMLOAnalytics.GROUP_2_DATA);
        // This order is joined with "-", while the model's list is joined with "_".
        Assert.Equal(string.Join("-", a!), saved);
        // another start of the game: the saved order comes back
        Prefs.Save();
        // Saving and then reloading makes the next client read the stored text and not values
        // still in memory.
        Prefs.Reload();
        var again = Client(seed: 99);
        again.GetData(l => b = l);
        Assert.Equal(a, b);

        // a purchase makes one of its items pointless: a new order without it
        Prefs.SetString(EMLOAnalytics.GROUP_2_DATA, "1-3-5");
        // Owning remove ads rules out item 1, which the order written above is certain to contain.
        _player.OwnsRemoveAds = true;
        again.GetData(l => after = l);
        Assert.DoesNotContain(1, after!);
        Assert.Equal(string.Join("-", after!), Prefs.GetString(EMLOAnalytics.GROUP_2_DATA));
        // a saved text that does not read gives the first three
        Prefs.SetString(EMLOAnalytics.GROUP_2_DATA, "2-x-3");
        again.GetData(l => after = l);
        Assert.Equal(new[] { 0, 1, 2 }, after);
    }

    /// <summary>
    /// Of the items 0 to 5, remove ads takes out 1 and VIP takes out 5, and a random order leaves
    /// out 4. Exactly three remain, so the answers can differ only in order, and sorting makes them
    /// comparable.
    /// </summary>
    [Fact]
    public void A_player_with_both_purchases_gets_random_orders_of_0_2_and_3()
    {
        _player.Option = 3;
        _player.OwnsRemoveAds = _player.HoldsVip = true;
        var c = Client();
        for (int i = 0; i < 20; i++)
            c.GetData(l => Assert.Equal(new[] { 0, 2, 3 }, l!.Order()));
    }

    // ---- the record ----

    [Fact]
    public void An_empty_record_file_is_kept_aside_and_counting_starts_from_zero_and_is_saved()
    {
        _player.Option = 0;
        var file = Path.Combine(Storage.DataPath, EMLOAnalytics.EMLO_DATA_LOCAL);
        // Written before the client is built, so that this is the record it finds.
        File.WriteAllText(file, "");
        var c = Client();
        OpenGate(c);
        Assert.NotNull(c.EmloModel);
        Assert.True(File.Exists(file + ".bad"));
        c.CountEvent("Song start", [new("song_id", 3)]);
        c.CountEvent("Song start", []);
        // The counter's name is built from the event and its Package: this one adds to
        // count_Coin_exchange_Diamond_large. In the next event the space and the hyphen become
        // underscores, giving count_Coin_exchange_Life_small. The song_id above plays no part in
        // the name.
        c.CountEvent("Coin_exchange_Diamond", [new("Package", "large")]);
        c.CountEvent("Coin exchange-Life", [new("Package", "small")]);
        // only counters move: an event named as another member changes nothing
        c.CountEvent("is_LikeFanpage", []);
        c.CountEvent("sum_engagement_time_sec", []);
        c.CountEvent("not a counter", []);
        _now = _now.AddSeconds(90);
        c.Save();

        var saved = EMLOModel.FromJson(File.ReadAllText(file))!;
        Assert.Equal(2, saved.count_Song_start);
        Assert.Equal(1, saved.count_Coin_exchange_Diamond_large);
        Assert.Equal(1, saved.count_Coin_exchange_Life_small);
        Assert.Equal(0, saved.is_LikeFanpage);
        // the engagement since the helper's mark: the day the gate took and the 90 s after
        Assert.Equal(24 * 3600 + 90, saved.sum_engagement_time_sec);
        // Compares names in file order, so a property that is missing, added or moved fails here.
        Assert.Equal(EMLOModel.FieldNames, System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Two cases: with option 0 and a closed gate the model exists but its counter stays 0; with
    /// option -1 there is no model at all, and Save writes nothing.
    /// </summary>
    [Fact]
    public void Before_the_gate_opens_and_outside_the_test_nothing_is_counted_or_saved()
    {
        _player.Option = 0;
        var c = Client();
        c.CountEvent("Song start", []);
        Assert.Equal(0, c.EmloModel!.count_Song_start);
        _player.Option = -1;
        var outside = Client();
        outside.CountEvent("Song start", []);
        outside.Save();
        Assert.Null(outside.EmloModel);
        // Both clients share this folder, so the check also shows that building the first one
        // wrote no file.
        Assert.False(File.Exists(Path.Combine(Storage.DataPath, EMLOAnalytics.EMLO_DATA_LOCAL)));
    }

    [Fact]
    public void The_flags_go_with_the_request_but_not_into_the_JSON()
    {
        _player.Option = 0;
        _player.IsFacebookLoggedIn = true;
        // The battle flag and the fanpage preference are set before the client exists, so it has
        // to pick them up from stored state.
        EMLOAnalytics.SetBattleModePlay();
        Prefs.SetInt(EMLOAnalytics.LIKE_FANPAGE, 1);
        var c = Client();
        OpenGate(c);
        c.SendData();
        Assert.Equal(1, c.EmloModel!.is_FB_login_all);
        Assert.Equal(1, c.EmloModel.is_Battle_Mode_play);
        // Assert.Single returns the one posted body, so this also proves that SendData posted
        // once.
        var body = System.Text.Json.JsonDocument.Parse(Assert.Single(_posted)).RootElement;
        Assert.Equal(90, body.EnumerateObject().Count());
        Assert.Equal(1, body.GetProperty("is_LikeFanpage").GetInt32());
        // The login flag is 1 on the model above and still absent from the body, so adding it to
        // the JSON would fail here and in the count.
        Assert.False(body.TryGetProperty("is_FB_login_all", out _));
    }

    // ---- through the local endpoint ----

    [Fact]
    public void The_record_goes_signed_to_the_local_endpoint_and_its_scores_fill_the_next_screen()
    {
        LocalPeers.Ensure();
        // The switches are all set to false along with the scores, so none left on by earlier use
        // can spoil the reply.
        LocalPeers.ModelReplies("""{"scores":[0.6,0.1,0.2,0.9,0.3,0.4],"short":false,"malformed":false,"fail500":false,"stall":false}""");
        LocalPeers.ForgetModelReceived();
        var post = new AswPOST(new ModelEndpointClient(new RecommendationSettings { Url = LocalPeers.ModelUrl, AccessKey = LocalPeers.ModelAccessKey, SecretKey = LocalPeers.ModelSecretKey }));
        _player.Option = 0;
        var c = new EMLOAnalytics(_player, post.Post, () => _now, Rng.Create(1), Storage.DataPath);
        // Set before OpenGate, because the 24 hours run from its first check; a clock moved later
        // would upset the wait.
        _now = DateTime.UtcNow;
        OpenGate(c);
        c.CountEvent("Song start", []);
        List<int>? first = [99], next = null;
        c.GetData(l => first = l);
        Assert.Null(first);
        // The reply comes back through background work, so the host is stepped until the cached
        // list appears.
        _world.Host.StepUntil(() => Prefs.GetString(EMLOAnalytics.ListCacheData).Length > 0, 20, "the model's reply");
        c.GetData(l => next = l);
        // The scores 0.9, 0.6 and 0.4 stand at indexes 3, 0 and 5.
        Assert.Equal(new[] { 3, 0, 5 }, next);
        var received = LocalPeers.ModelReceived();
        Assert.Equal(1, received[0]!["record"]!["count_Song_start"]!.GetValue<int>());

        // new scores change the next screen; a short list keeps it
        LocalPeers.ModelReplies("""{"scores":[0.1,0.2,0.9,0.3,0.4,0.8]}""");
        // Answers from the old list and posts again; that post's reply brings 0.9, 0.8 and 0.4,
        // cached as "2_5_4".
        c.GetData(_ => { });
        _world.Host.StepUntil(() => Prefs.GetString(EMLOAnalytics.ListCacheData) == "2_5_4", 20, "the new scores");
        LocalPeers.ModelReplies("""{"short":true}""");
        int before = LocalPeers.ModelReceived().Count;
        c.GetData(_ => { });
        // A short reply leaves the cached list as it is, so there is no change to wait for. The
        // wait is for a further request to arrive and for the background work to end.
        _world.Host.StepUntil(() => LocalPeers.ModelReceived().Count > before && Background.Pending == 0, 20, "the short reply");
        // One more step lets a reply handed back to the game's loop be handled before the list is
        // read.
        _world.Host.Step();
        c.GetData(l => next = l);
        Assert.Equal(new[] { 2, 5, 4 }, next);
        // Turns the switch off again so that later use of the endpoint does not get short lists.
        LocalPeers.ModelReplies("""{"short":false}""");
    }
}
