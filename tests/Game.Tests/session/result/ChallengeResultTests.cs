/*
 * Plays challenge modes to their end and checks what the result screen shows, asks of the backend
 * and stores. Play runs a whole play and returns the result screen's controller, so the player
 * count, the reply and any World.Override must be set before it. The bests live in Prefs and carry
 * over from one Play to the next within a test. Tests up to the German culture helper use
 * in-memory backends; those after it talk to a local server through ParseSortGlobally.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Platform.Backend;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session.Result;

[Trait("Uses", "servers")]
public sealed class ChallengeResultTests : ResultTestBase
{
    /// <summary>
    /// Reads the record afresh from Prefs, so a test sees what was really saved; missing or
    /// unreadable text gives a new record.
    /// </summary>
    static ChallengeBestScore Stored() => ChallengeBestScore.FromJson(Prefs.GetString(ChallengeBestScore.PREF_KEY, "")) ?? new ChallengeBestScore();

    [Theory]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_BEGINNER, "BEGINNER", "beginner", "Challenge_beginner")]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_SKILLED, "SKILLED", "skilled", "Challenge_skiller")]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_MASTER, "MASTER", "master", "Challenge_skiller")]
    public void A_challenge_result_shows_the_mode_the_score_and_the_standing_and_keeps_the_best(GAME_PLAY_MODE mode, string title, string type, string attribution)
    {
        ChallengeList.currentTotalUser = 8;
        Backend.Reply = "12.5";
        var r = Play(4, 100, 0, 0, 900, 3, mode);

        Assert.Equal(title, Text(r.lbNameSong));
        Assert.Equal("900", Text(r.lbScore));
        Assert.True(Shown(r.lbPlayersGlobally));
        Assert.Equal("You are in the top 12.50 worldwide", Text(r.lbPlayersGlobally));
        // Single also proves that one play asks for the standing just once; the values are the
        // score, the player count and the mode's type name.
        Assert.Equal((900, 8, type), Backend.Calls.Single());
        Assert.True(Shown(r.imgNewBest));
        Assert.Equal(900, Stored().GetBestScoreByType((int)mode));
        Assert.Equal(new[] { 900 }, ChallengeList.Posted);
        Assert.Contains("af " + attribution, Analytics.Events);
        Assert.Equal(1, Quests.SongsCounted);

        // no stars, no favourite, no friend panel, no song record; coins and quests as after any play
        Assert.All(r.starBar, s => Assert.False(s.Enabled));
        Assert.False(Shown(r.likeBtn));
        Assert.False(Shown(r.levelRanking));
        Assert.Empty(Profile.SongData);
        Assert.Empty(Rankings.Entries);
        // Agrees with the reward arithmetic: 100 tiles at a rate of 0.5259289 make 52.59, rounded
        // up to 53, and 100 perfect hits at 0.2 each make the 20 Exp below.
        Assert.Equal(53, Service.GetCoin());
        Assert.Contains("STAR_SONG=3,HIT_PERFECT=100,SCORE=900", Quests.Reports);
        Assert.Equal("+20 Exp", Text(r.lblExp));
    }

    [Fact]
    public void Each_mode_keeps_its_own_best_and_only_a_higher_score_beats_it()
    {
        // The order of the plays matters, since each is judged against the record the earlier ones
        // left. This one must come first, while no record exists; the same 0 at the end meets a
        // stored 0 and is no best.
        var skilledZero = Play(1, 0, 0, 0, 0, 0, GAME_PLAY_MODE.CHALLENGE_SKILLED);
        Assert.True(Shown(skilledZero.imgNewBest)); // the very first challenge play is a best, even at 0
        var first = Play(1, 10, 0, 0, 900, 1, GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        Assert.True(Shown(first.imgNewBest));
        var lower = Play(1, 10, 0, 0, 800, 1, GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        Assert.False(Shown(lower.imgNewBest));
        var equal = Play(1, 10, 0, 0, 900, 1, GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        Assert.False(Shown(equal.imgNewBest));
        var master = Play(1, 10, 0, 0, 10, 1, GAME_PLAY_MODE.CHALLENGE_MASTER);
        Assert.True(Shown(master.imgNewBest));
        var skilledZeroAgain = Play(1, 0, 0, 0, 0, 0, GAME_PLAY_MODE.CHALLENGE_SKILLED);
        Assert.False(Shown(skilledZeroAgain.imgNewBest));

        // The lower and equal scores left 900 in place, and no mode touched another's member.
        Assert.Equal("{\"beginner\":900,\"skilled\":0,\"master\":10}", Prefs.GetString(ChallengeBestScore.PREF_KEY, ""));
    }

    /// <summary>
    /// Unreadable text counts as no record, and a member that is not a number is replaced without
    /// losing its neighbours. In the last row 500 does not beat 600, so the stored text stays
    /// exactly as it was, without the missing members being filled in.
    /// </summary>
    [Theory]
    [InlineData("not json", 500, true, "{\"beginner\":500,\"skilled\":0,\"master\":0}")]
    [InlineData("{\"beginner\":\"x\",\"skilled\":70,\"master\":40}", 500, true, "{\"beginner\":500,\"skilled\":70,\"master\":40}")]
    [InlineData("{\"beginner\":600}", 500, false, "{\"beginner\":600}")]
    public void A_damaged_record_of_bests_does_not_stop_the_result(string stored, int score, bool best, string after)
    {
        Prefs.SetString(ChallengeBestScore.PREF_KEY, stored);
        var r = Play(1, 10, 0, 0, score, 1, GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        Assert.Equal(best, Shown(r.imgNewBest));
        Assert.Equal(after, Prefs.GetString(ChallengeBestScore.PREF_KEY, ""));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_the_mode_s_player_count_no_standing_is_asked()
    {
        ChallengeList.currentTotalUser = -1;
        var r = Play(1, 10, 0, 0, 50, 1, GAME_PLAY_MODE.CHALLENGE_SKILLED);
        // With no count the label keeps its plain text; the list of calls is still empty after the
        // second play too.
        Assert.Empty(Backend.Calls);
        Assert.Equal("Players worldwide", Text(r.lbPlayersGlobally));

        World.Override<IResultChallengeList>(new NoResultServices("challenge list")); // the challenge list screen is not there at all
        var r2 = Play(1, 10, 0, 0, 50, 1, GAME_PLAY_MODE.CHALLENGE_SKILLED);
        Assert.Empty(Backend.Calls);
        Assert.Equal("Players worldwide", Text(r2.lbPlayersGlobally));
    }

    [Theory]
    [InlineData(null, "12.5", "Something went wrong. Please try again.")]   // the call failed
    [InlineData("", "abc", "Something went wrong. Please try again.")]      // a reply that is not a number
    [InlineData("", "3", "You are in the top 3.00 worldwide")]
    [InlineData("", "0.126", "You are in the top 0.13 worldwide")]
    public void The_standing_label_follows_the_reply(string? ok, string reply, string label)
    {
        ChallengeList.currentTotalUser = 100;
        Backend.Reply = reply;
        // A null in the first column only marks the failing call; the reply of that row is never
        // delivered.
        if (ok == null) Backend.Failure = new HttpRequestException("http 500");
        // German writes a decimal comma, so code that followed the current culture would show
        // "3,00" for "3" and could read "0.126" as 126. The play itself has to run inside the body
        // for this to be tested.
        UnderGermanCulture(() =>
        {
            var r = Play(1, 10, 0, 0, 50, 1, GAME_PLAY_MODE.CHALLENGE_MASTER);
            Assert.Equal(label, Text(r.lbPlayersGlobally));
        });
    }

    /// <summary>
    /// The dash marks the place of the number, which is then written with two decimals. With no
    /// dash, several dashes or no template there is no clear place, and the reply is shown
    /// unformatted: "7.5", not "7.50".
    /// </summary>
    [Theory]
    [InlineData("You are in the top - worldwide", "7.5", "You are in the top 7.50 worldwide")]
    [InlineData("Top -%", "7.5", "Top 7.50%")]
    [InlineData("You are in the top worldwide", "7.5", "7.5")]
    [InlineData("a - b - c", "7.5", "7.5")]
    [InlineData(null, "7.5", "7.5")]
    public void A_template_without_a_single_dash_shows_the_reply_as_it_came(string? template, string reply, string label) =>
        Assert.Equal(label, ResultSceneController.PositionText(reply, template));

    [Fact]
    public void A_reply_after_the_screen_has_gone_is_dropped()
    {
        ChallengeList.currentTotalUser = 10;
        var gate = new TaskCompletionSource<string>();
        var slow = new GatedBackend(gate.Task);
        World.Override<ISortGlobally>(slow);
        Host.WaitPerFrame = TimeSpan.Zero; // the backend holds its answer until the test lets it go
        StartPlay(1, GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        Hits(10, 0, 0, 50, 1);
        var r = EndPlay();
        // Leaves the result screen while its request is still open. The new screen and the
        // destroyed controller are both confirmed before the gate opens, otherwise the reply could
        // reach a living screen and the test would prove nothing.
        r.Replay();
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.GamePlay), 3f));
        Assert.True(r.IsDestroyed);
        gate.SetResult("1");
        Host.StepUntil(() => r.SortGloballyTask!.IsCompleted, 5);
        // A few more frames give whatever follows the reply the chance to run and report an error.
        Host.Step(3);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Hands out the test's own task and ignores the cancellation token, so the reply still arrives
    /// after the screen is gone.
    /// </summary>
    sealed class GatedBackend(Task<string> reply) : ISortGlobally
    {
        public Task<string> SortGlobally(int score, int totalUser, string challengeType, CancellationToken ct = default) => reply;
    }

    static void UnderGermanCulture(Action body)
    {
        var old = CultureInfo.CurrentCulture;
        // The finally block restores the culture even when an assertion in the body throws, so
        // later tests on this thread are not affected.
        try { CultureInfo.CurrentCulture = new CultureInfo("de-DE"); body(); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    // ---- the real local backend (servers/start.sh; started here when it does not answer) ----

    static ParseBackend LocalBackend(string? restKey = null)
    {
        var settings = LocalServers.Ensure().Settings();
        // With another key the settings are copied and only the key differs, so a refusal cannot
        // come from a wrong address or application id.
        return new ParseBackend(restKey == null ? settings : new BackendSettings
        {
            ServerUrl = settings.ServerUrl, AppId = settings.AppId, RestKey = restKey, Timeout = settings.Timeout,
        });
    }

    [Fact]
    public void The_standing_comes_from_the_local_backend()
    {
        using var backend = LocalBackend();
        World.Override<ISortGlobally>(new ParseSortGlobally(() => backend));
        ChallengeList.currentTotalUser = 8;

        // Nobody can be ahead of the highest score: the player is the first of eight, the top 12.5 %.
        var top = Play(1, 100, 0, 0, int.MaxValue, 3, GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        Assert.Equal("You are in the top 12.50 worldwide", Text(top.lbPlayersGlobally));
        // The largest int survives the way through the stored JSON unchanged.
        Assert.Equal(int.MaxValue, Stored().beginner);

        var some = Play(1, 100, 0, 0, 900, 3, GAME_PLAY_MODE.CHALLENGE_MASTER);
        // Only the form is checked, because the place depends on the scores the server already
        // holds.
        Assert.Matches(new Regex(@"^You are in the top \d{1,3}\.\d\d worldwide$"), Text(some.lbPlayersGlobally));
        Assert.Equal(900, Stored().master);
    }

    [Fact]
    public void The_local_backend_refuses_a_wrong_key_and_the_label_says_so()
    {
        using var backend = LocalBackend("not-the-key");
        World.Override<ISortGlobally>(new ParseSortGlobally(() => backend));
        ChallengeList.currentTotalUser = 8;
        var r = Play(1, 100, 0, 0, 900, 3, GAME_PLAY_MODE.CHALLENGE_SKILLED);
        // A refused key ends in the same label as any other failed call.
        Assert.Equal("Something went wrong. Please try again.", Text(r.lbPlayersGlobally));
    }

    [Fact]
    public async Task The_local_backend_checks_what_it_is_given()
    {
        using var backend = LocalBackend();
        var client = new ParseSortGlobally(() => backend);
        // With no players the answer is "100", and the capital in "Master" is accepted although
        // the screen sends lower case.
        Assert.Equal("100", await client.SortGlobally(1, 0, "Master"));
        var e = await Assert.ThrowsAsync<BackendCallException>(() => client.SortGlobally(1, 5, "\u30d3\u30ae\u30ca\u30fc"));
        Assert.Equal(BackendError.InvalidValue, e.Error.Code);
        // A negative player count is refused as well; here only the kind of exception is checked,
        // not its code.
        await Assert.ThrowsAsync<BackendCallException>(() => client.SortGlobally(1, -1, "master"));
    }
}
