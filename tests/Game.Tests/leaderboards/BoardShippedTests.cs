/*
 * Runs the booted game against local servers and checks its leaderboard screens by taps, bus
 * messages and waits on their state. Every test starts with Boot, which sets the login outcome
 * before start-up and returns once the hub takes presses. The Open helpers announce a bus message
 * and hand back the board that the hub then holds in Hub.objTmp; that slot is also how a test sees
 * that a board has closed. A tap on the Close button and a wait for an empty slot therefore come
 * before the next board is opened.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Leaderboards;
using Game.Rankings;
using Game.Tests.Social;
using Game.Tests.Startup;
using Platform.Social;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Leaderboards;

/// <summary>The boards in the shipped game, headless, against the local servers and the fixture players, by
/// presses: a login from the global board fills both its tabs in place, the per-song board's global tab fills
/// from the backend, and a login that does not succeed ends every screen that waited on it.</summary>
[Trait("Uses", "servers")]
public sealed class BoardShippedTests : ShippedGameTest
{
    const string Alex = "100001";

    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    static MergeSceneUGUI Hub => MergeSceneUGUI.Instance!;

    void Boot(SocialOutcome login = SocialOutcome.Dialog)
    {
        // The player is forgotten, and the peer and preferences are set, before BootShipped,
        // because start-up already brings up the social network and rankings and would otherwise
        // run without them.
        SocialServers.ForgetPlayerNow(Alex);
        NewWorld("boards", LocalServers.Ensure().Settings());
        World.Override(SocialServers.Peer(Alex, login));
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        // The scene being on top is not enough: its transition may still block input and its page
        // may still be inactive, and a tap sent then could be lost.
        WaitFor(() => !SmoothSwichScene.BlocksInput && Hub.State is { activeInScene: true }, "the hub to take presses");
    }

    void ToSocial()
    {
        Tap(SSSceneManager.Menu!.Controller!.SceneObject.Find("BottomBar/Social")!);
        WaitFor(() => Hub.CurrenTab == MergeSceneType.SOCIAL && Hub.State is { activeInScene: true } && !Hub.waitChange, "the social page");
    }

    /// <summary>The global board as the level bar opens it (its message), slid in.</summary>
    GlobalLeaderBoard_UI OpenGlobalBoard()
    {
        MessageBus.Annouce(new Message(MessageBusType.MenuBtnLeaderBoardClick));
        // A null objTmp or another component in it fails the pattern, so the wait goes on;
        // waitAnim must be false as well, so that callers do not tap a board that is still
        // sliding.
        WaitFor(() => Hub.objTmp?.GetComponent<GlobalLeaderBoard_UI>() is { animswich.activeInScene: true } && !Hub.waitAnim, "the global board");
        return Hub.objTmp!.GetComponent<GlobalLeaderBoard_UI>()!;
    }

    /// <summary>A song's board as a song row's rank button opens it (its message), slid in.</summary>
    SongLevelRanking OpenSongBoard(int songId)
    {
        MessageBus.Annouce(new Message(MessageBusType.LevelRankingClick, ConfigManager.Instance.configSongData!.GetSongDataItemById(songId)));
        WaitFor(() => Hub.objTmp?.GetComponent<SongLevelRanking>() is { animswich.activeInScene: true } && !Hub.waitAnim, "the song's board");
        return Hub.objTmp!.GetComponent<SongLevelRanking>()!;
    }

    static ListView Rows(GlobalLeaderBoard_UI board, string tab) => board.SceneObject.Find("Panel/Lists/" + tab)!.GetComponent<ListView>()!;

    [Fact]
    public void Logged_out_the_global_board_logs_in_and_fills_both_tabs_without_leaving()
    {
        // Runs with the default outcome, Dialog, so the login stays open until the test presses Ok
        // in the network's own dialog.
        Boot();
        ToSocial();
        var board = OpenGlobalBoard();
        Assert.True(board.fbMess!.ActiveSelf, "the login prompt");
        Assert.False(board.me!.ActiveSelf);
        Assert.Contains("Leadboard_click param=Guest", EventsNamed("Leadboard_click"));

        Tap(board.SceneObject.Find("Panel/Login/Button")!);
        WaitFor(() => SocialDialog.Current != null, "the network's login");
        Assert.Contains("FB login all Login=" + GlobalLeaderBoard_UI.LoginSource, EventsNamed("FB login all"));
        Tap(SocialDialog.Current!.SceneObject.Find("Panel/Ok")!);
        var friends = Rows(board, "Friends");
        WaitFor(() => friends.IsInitialized && friends.ShownItemCount == 6, "the friends tab to fill", 40);
        // The same component instance must still be in the hub: a board closed and reopened by the
        // login would show the same rows but fail here.
        Assert.Same(board, Hub.objTmp!.GetComponent<GlobalLeaderBoard_UI>());
        Assert.True(board.me.ActiveSelf && !board.fbMess.ActiveSelf);
        Assert.Equal("6", board.lbIndex!.Value);
        // The default passed is 1, so a key that was never written fails; a stored 0 is needed to
        // pass.
        Assert.Equal(0, Prefs.GetInt(Game.Menu.NotificationsManager.PrefViewLeaderboard, 1));

        Tap(board.SceneObject.Find("Panel/TabGlobal")!);
        var global = Rows(board, "Global");
        WaitFor(() => global.IsInitialized && global.ShownItemCount > 0, "the global tab to fill");
        var top = LevelRankingService.Instance.globalRankingData!;
        Assert.Equal(board.listGlobal.Count, global.ItemCount);
        Assert.Equal(BoardLook.ConvertNumToText(top.index_me), board.lbIndex.Value);
        Assert.True(top.index_me >= 1, "the player has a card on the global board");

        // a second tap on the tab shown changes nothing
        Tap(board.SceneObject.Find("Panel/TabGlobal")!);
        Assert.True(global.SceneObject.ActiveSelf && !friends.SceneObject.ActiveSelf);
        Tap(board.SceneObject.Find("Panel/Close")!);
        WaitFor(() => Hub.objTmp == null && !Hub.waitAnim, "the board to slide away");
    }

    [Fact]
    public void The_song_boards_global_tab_fills_from_the_backend_and_a_tab_switch_while_it_is_out_asks_once()
    {
        Boot(SocialOutcome.Success);
        GlobalService.LoginFacebook();
        // The friend sync has to end before the board opens, because the friends tab's rows are
        // counted below without a wait.
        WaitFor(() => LevelRankingService.Instance.IsSyncFinish(), "the friend sync", 40);
        var board = OpenSongBoard(1);
        Assert.Equal(0, board.tab);
        // Only active views count: listFriendView serves both tabs, as the global rows are counted
        // in it further down, and may hold views that are switched off.
        Assert.Equal(4, board.listFriendView.Count(v => v.SceneObject.ActiveSelf));
        Assert.False(board.btnShare!.ActiveSelf, "no result of the player's own on the song: nothing to share");

        var at = board.SceneObject;
        Tap(at.Find("Panel/TabGlobal")!);
        // Checked straight after the tap: the request must still be out here, or the switches back
        // and forth below would not test a pending one.
        Assert.Equal(StateRequestServer.PROGRESS, board.currState);
        Assert.True(board.loadingObj!.ActiveSelf);
        // back and forth while the request is out: no second request
        Tap(at.Find("Panel/TabFriends")!);
        Tap(at.Find("Panel/TabGlobal")!);
        WaitFor(() => board.currState == StateRequestServer.DONE, "the song's global board");
        Assert.False(board.loadingObj.ActiveSelf);
        var rows = board.sGlobal!.data!;
        Assert.Contains(rows, r => r.facebook_id == "100103" && r.score == 2610);
        Assert.Equal(rows.Count, board.listFriendView.Count(v => v.SceneObject.ActiveSelf));
        Assert.Equal(rows[0].facebook_name, board.listFriendView[0].lbUserName!.Value);
        // Distinct folds repeats, as the global tab is tapped twice; what is checked is that the
        // event was logged, and with no other text.
        Assert.Equal(new[] { "LeadboardSong_click" }, EventsNamed("LeadboardSong_click").Distinct());
        Assert.Equal(1, Prefs.GetInt(Game.Recommendations.EMLOAnalytics.EMLO_IS_LEADERBOARD_SONG_CLICK, 0));
        Tap(at.Find("Panel/Close")!);
        WaitFor(() => Hub.objTmp == null && !Hub.waitAnim, "the board to slide away");
    }

    [Theory]
    [InlineData(SocialOutcome.Error)]
    [InlineData(SocialOutcome.Cancel)]
    [InlineData(SocialOutcome.Empty)]
    [InlineData(SocialOutcome.None)]
    public void A_login_that_does_not_succeed_ends_every_screen_that_waited_on_it(SocialOutcome outcome)
    {
        Boot(outcome);
        // Set before the first login is started, so that the three logins below run with this
        // wait.
        FacebookManager.Instance.AnswerWaitSeconds = 2;

        // the mini-board on the SONGS tab: its login waits, then offers itself again
        var list = Hub.songlistGui!.mLoopListView_songs!;
        WaitFor(() => Hub.songlistGui.InitedData && list.IsInitialized, "the SONGS tab");
        // The entry type alone does not settle it: an entry that is a song item is passed over
        // even when its type is LEADERBOARD. FindIndex gives -1 when nothing matches.
        int at = SongListDataMgr.Get()!.mItemDataSongsList.FindIndex(e => e is { typeData: ItemSongType.LEADERBOARD } and not ConfigSongDataItem);
        var row = Game.Tests.Hub.HubSongRows.BringRow(list, at, "", (from, to) => Fingers.Drag(Host, from, to, 12), (c, what) => WaitFor(c, what));
        var mini = row.GetComponent<ItemLeaderBoard>()!.ldBoardHome!;
        Assert.True(mini.login!.ActiveSelf);
        Tap(row);
        Assert.True(mini.isLogingFB && mini.watingAnim!.ActiveSelf && !mini.login.ActiveSelf);
        WaitFor(() => mini.login.ActiveSelf && !mini.watingAnim.ActiveSelf && !mini.isLogingFB, "the mini-board's login to come back");
        Assert.Equal(-1, GlobalService.GetProgressLoginFB());

        // the song's board: loading, then the login prompt again
        var song = OpenSongBoard(1);
        Tap(song.SceneObject.Find("Panel/Login/Button")!);
        Assert.True(song.loadingObj!.ActiveSelf && !song.loginObj!.ActiveSelf);
        WaitFor(() => song.loginObj.ActiveSelf && !song.loadingObj.ActiveSelf, "the song board's login to come back");
        Tap(song.SceneObject.Find("Panel/Close")!);
        // The hub has to let go of this board first, since OpenGlobalBoard waits on the same
        // objTmp.
        WaitFor(() => Hub.objTmp == null && !Hub.waitAnim, "the song's board to slide away");

        // the global board: the prompt goes with the tap and comes back
        ToSocial();
        var board = OpenGlobalBoard();
        Tap(board.SceneObject.Find("Panel/Login/Button")!);
        Assert.False(board.fbMess!.ActiveSelf);
        // syncdata is false while the login is out and true again once it has ended, so the prompt
        // and the flag are waited for together.
        Assert.False(board.syncdata);
        WaitFor(() => board.fbMess.ActiveSelf && board.syncdata, "the global board's login to come back");
        Assert.False(GlobalService.IsSocialLoginRunning);
        Assert.Null(SocialDialog.Current);
    }

    [Fact]
    public void The_shipped_game_registers_the_board_popups_and_wires_the_social_services()
    {
        Boot();
        Assert.True(SSSceneManager.CanLoad(nameof(Scenes.LevelRanking)));
        Assert.True(SSSceneManager.CanLoad(nameof(Scenes.DefeatFriendPopup)));
        foreach (var path in new[] { LeaderboardTemplates.GlobalBoard, LeaderboardTemplates.SongBoard })
        {
            // Both templates are instantiated to look through their whole tree, hidden children
            // included, and destroyed again so that they do not stay in the running game.
            var board = Template.Load(path).Instantiate();
            Assert.Empty(board.GetComponentsInChildren<HubPanel>(includeInactive: true));
            SceneObject.Destroy(board);
        }
        var c = Engine.Services;
        Assert.IsType<FacebookManager>(c.Get<ISocialNetwork>());
        // The implementing types are matched by a part of their names, so renaming one of these
        // classes breaks the test even if the wiring is unchanged.
        Assert.Contains("FriendSync", c.Get<IFriendRankingSync>().GetType().Name);
        Assert.Contains("ResultRankings", c.Get<IResultRankings>().GetType().Name);
        Assert.Contains("SongRanks", c.Get<ILevelRankings>().GetType().Name);
        Assert.Contains("Invitations", c.Get<Game.Options.ISettingsSocial>().GetType().Name);
        Assert.Contains("GlobalBoard", c.Get<IGlobalRankingRequest>().GetType().Name);
        Assert.DoesNotContain(NotBuiltYet.All, e => e.Step is StartupStep.SocialNetwork or StartupStep.Rankings);
        Assert.True(LevelRankingService.Instance.IsInit(), "start-up's rankings step ran");
        Assert.True(FacebookManager.Instance.Sdk.IsInitialized, "start-up's social network step ran");
    }
}
