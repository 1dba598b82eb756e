/*
 * Runs whole plays up to the result screen and checks its friend panel against a scripted
 * leaderboard and a scripted login. Login, rankings and push reply are set before Play where a
 * test needs them, because the panel is filled while Play runs. After that the tests read texts
 * and visibility, or tap objects through the input. A tap that opens or closes a screen is
 * followed by a wait on the screen stack, so that the next step meets a settled screen.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Online;
using Game.Rankings;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session.Result;

/// <summary>The result screen's friend-ranking panel, pressed through the input: the login invitation, the friend
/// just beaten with the challenge by push message, and the player's own place among friends.</summary>
public sealed class ResultRankingPanelTests : ResultTestBase
{
    readonly ScriptedInput _fingers = new();
    readonly HeldLogin _network = new();
    /// <summary>
    /// One entry per push announcement, each holding the push identities it was sent to, so both
    /// the count and the addressees can be checked.
    /// </summary>
    readonly List<List<string>> _pushes = new();

    public ResultRankingPanelTests()
    {
        // The base constructor has already built the world, and this must come before a play so
        // that the panel asks this network.
        World.Override<ISocialNetwork>(_network);
        // The base class registered a bare probe for this scene. The challenge test needs the real
        // template, because it reads the message and taps Ok inside it.
        SSSceneManager.Register(Scenes.MessageInviteFriends, static _ => Template.Load(Game.Sharing.MessageInviteFriends.TemplatePath).Instantiate());
        MessageBus.Subscribe(MessageBusType.OnDefeatedFriendsInSongs, m => _pushes.Add((List<string>)m.data!));
    }

    /// <summary>A network whose login answers when the test says so.</summary>
    sealed class HeldLogin : ISocialNetwork
    {
        public bool LoggedIn;
        /// <summary>
        /// The callback of the last login request, kept until the test calls it; null means no
        /// login has been asked for.
        /// </summary>
        public Action<int>? Pending;
        public bool IsLogin() => LoggedIn;
        public void FBLogin(Action<int> answer) => Pending = answer;
    }

    /// <summary>
    /// Sets the network's answer and the profile's id together, so that both sources agree that the
    /// player is logged in.
    /// </summary>
    void LogIn()
    {
        _network.LoggedIn = true;
        Profile.facebook_id = "100001";
    }

    void Tap(SceneObject o) => UiPress.Tap(Host, _fingers, o);
    /// <summary>
    /// Falls back to the key, so an expected text can still be built when a key has no translation.
    /// </summary>
    static string L(string key) => Localization.Get(key) ?? key;
    /// <summary>
    /// Accepts the bare name or the name followed by a space, as RecordingAnalytics writes
    /// parameters after one. A longer event name that merely starts the same does not match.
    /// </summary>
    static bool Logged(RecordingAnalytics a, string name) => a.Events.Any(e => e == name || e.StartsWith(name + " ", StringComparison.Ordinal));

    /// <summary>
    /// The id 100102 is the one the push test later expects in Rankings.PushChecks; the push
    /// identity is a separate value.
    /// </summary>
    static InfoPlayerInSong Friend(string name, string pushId = "push-1") =>
        new("100102", name, 1, 3, 900, 9, "", 0, pushId, "DE");

    /// <summary>(rankings loaded): logged out, the panel shows its invitation either way.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Logged_out_the_panel_invites_to_log_in_whether_or_not_the_rankings_are_there(bool built)
    {
        Rankings.Loaded = built;
        var r = Play(1, 10, 0, 0, 30, 1);
        Assert.True(Shown(r.levelRanking));
        Assert.True(Shown(r.iconFacebook));
        Assert.False(Shown(r.iconRank));
        Assert.Equal((L("165"), ""), (Text(r.lbLevelRanking), Text(r.lbRanking)));
    }

    /// <summary>(the player's place, 0-based or -1, the message and the place shown).</summary>
    [Theory]
    [InlineData(0, "163", "1")]
    [InlineData(4, "139", "5")]
    [InlineData(-1, "139", "0")]
    public void Without_a_beaten_friend_the_panel_shows_the_players_place(int rank, string message, string place)
    {
        LogIn();
        // The shown place is the rank plus one: 0 gives 1, 4 gives 5, and -1 (no ranking) gives 0.
        // Only rank 0 takes the message 163.
        Rankings.RankMe = rank;
        var r = Play(1, 10, 0, 0, 30, 1);
        // Visibility is read from the parents, because the place and the beaten friend sit in two
        // groups of which one is on.
        Assert.True(Shown(r.lbLevelRanking!.SceneObject.Transform.Parent!.SceneObject));
        Assert.False(Shown(r.youBeatPlayerName!.SceneObject.Transform.Parent!.SceneObject));
        Assert.Equal((L(message), place), (Text(r.lbLevelRanking), Text(r.lbRanking)));
    }

    /// <summary>(the friend's name, the name the panel shows).</summary>
    [Theory]
    [InlineData("Lukas Becker", "Lukas Becker")]
    [InlineData("Thirteen char", "Thirteen char")]
    [InlineData("Fourteen chars", "Fourteen char...")]
    // a character made of two code units counts once and is never cut in half
    [InlineData("\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600ABCDEFG",
        "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600ABCDEF...")]
    public void A_beaten_friend_is_named_with_at_most_13_characters_and_counts_for_the_board_badge(string name, string shown)
    {
        LogIn();
        // Starts from a known 0, so the 1 read after the play was written by that play.
        Prefs.SetInt(ResultSceneController.PrefViewLeaderboard, 0);
        Rankings.Beaten = Friend(name);
        var r = Play(1, 10, 0, 0, 30, 1);
        Assert.False(Shown(r.lbLevelRanking!.SceneObject.Transform.Parent!.SceneObject));
        Assert.True(Shown(r.youBeatPlayerName!.SceneObject.Transform.Parent!.SceneObject));
        Assert.True(Shown(r.btnSendNotify));
        // Fourteen chars has 14 characters, so its first 13 are kept and three dots added. The
        // emoji row also has 14 (7 emoji and 7 letters) and loses only its G.
        Assert.Equal(L("637").Replace("[name]", shown, StringComparison.Ordinal), Text(r.youBeatPlayerName));
        Assert.Equal(1, Prefs.GetInt(ResultSceneController.PrefViewLeaderboard, 0));
        Assert.True(Logged(Analytics, "Song_beatfriend"));
    }

    /// <summary>(the friend's push identity, the backend's reply code or none, pushes announced).</summary>
    [Theory]
    [InlineData("push-1", 1, 1)]
    [InlineData("push-1", 0, 0)]
    [InlineData("push-1", null, 0)]
    [InlineData("", 1, 0)]
    public void Yes_to_the_challenge_pushes_the_beaten_friend_only_when_the_backend_allows_it(string pushId, int? code, int pushes)
    {
        LogIn();
        Rankings.Beaten = Friend("Lukas Becker", pushId);
        // A null code becomes a null reply, which stands for a backend that gave no answer; the
        // panel must then announce nothing.
        Rankings.PushReply = code is { } c ? new ResultRequestPush { result_code = c } : null;
        var r = Play(1, 10, 0, 0, 30, 1);
        Tap(r.btnSendNotify!);
        // Waits for the busy flag as well as the name, so that the tap on Ok does not fall into
        // the opening transition.
        Host.StepUntil(() => SSSceneManager.Top?.Name == nameof(Scenes.MessageInviteFriends) && !SSSceneManager.M_IsBusy, 10, "the challenge's question");
        var box = SSSceneManager.Top!.Controller!.SceneObject;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("338") ?? "338", "Lukas Becker"), box.Find("Panel/Message")!.GetComponent<Text>()!.Value);
        Assert.True(Logged(Analytics, "friendchallenge_sent"));
        Tap(box.Find("Panel/Ok")!);
        Host.StepUntil(() => SSSceneManager.Top?.Name != nameof(Scenes.MessageInviteFriends) && !SSSceneManager.M_IsBusy, 10, "the question to close");
        // its yes closes the question, and only the question
        Assert.Equal(nameof(Scenes.ResultUI), SSSceneManager.Top?.Name);
        // A few more frames after the question has closed, before the button and the pushes are
        // checked.
        Host.Step(3);
        Assert.False(Shown(r.btnSendNotify));
        // A friend without a push identity is not even asked about at the backend, so the list
        // stays empty in the last row although its code is 1.
        Assert.Equal(pushId.Length > 0 ? new[] { "100102" } : Array.Empty<string>(), Rankings.PushChecks);
        Assert.Equal(pushes, _pushes.Count);
        if (pushes > 0) Assert.Equal(new[] { pushId }, _pushes[0]);
    }

    [Fact]
    public void Logged_out_a_press_starts_the_login_which_the_panel_follows_to_its_end()
    {
        // No LogIn before this play, so the panel starts as an invitation and the tap goes to the
        // login instead of the board.
        var r = Play(1, 10, 0, 0, 30, 1);
        Tap(r.levelRanking!);
        Assert.Equal(L("166"), Text(r.lbLevelRanking));
        Assert.Contains("click login in RESULT", Analytics.Events);
        Assert.Contains("FB login all Login=Log in facebook in RESULT", Analytics.Events);
        // The request is held open here, which keeps the waiting text 166 on the panel until the
        // test answers.
        Assert.NotNull(_network.Pending);

        // a refused login says so and gives the button back
        _network.Pending!(0);
        Host.StepUntil(() => Text(r.lbLevelRanking) == L("402"), 10, "the failed login");
        Assert.True(r.levelRankBtn!.Interactable);

        // logged in: the press opens the song's board
        LogIn();
        // The login answer is not used a second time: the finished sync announced on the bus is
        // what makes the panel refresh and show the rank icon.
        MessageBus.Annouce(new Message(MessageBusType.FinishSyncLevelRanking));
        Host.StepUntil(() => Shown(r.iconRank), 10, "the sync's refresh");
        Tap(r.levelRanking!);
        Host.StepUntil(() => SSSceneManager.Top?.Name == nameof(Scenes.LevelRanking), 10, "the song's board");
        // The board's scene is a probe, so its LastData shows that the very song just played was
        // handed over.
        Assert.Same(Song(1), Probe(Scenes.LevelRanking)!.LastData);
        Assert.Contains("click leadderboard in RESULT", Analytics.Events);
    }
}
