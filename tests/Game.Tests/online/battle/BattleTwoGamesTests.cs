using System.Diagnostics;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Gameplay;
using Game.PlayerData;
using Game.Quests;
using Game.Tests.Online.Lobby;
using Game.Tests.Run;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Battle;

/// <summary>Two real games battle on one song: the test's game (the shipped composition) hits tiles by input and
/// then misses; a game of the build ./run.sh makes (its own process, data and config folders) presses nothing once
/// on the battle screen. Both reach the battle by presses from the hub.</summary>
[Trait("Uses", "servers")]
public sealed class BattleTwoGamesTests : OtherGameTestBase
{
    // a built-in song: neither game needs the content server
    public BattleTwoGamesTests() : base("battle-two-games") => ServerEnv["TESSERA_BATTLE_SONGS"] = "1";

    static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);

    int _finger = 1;
    int NextFinger() => 2 + _finger++ % 18;

    [Fact]
    public void The_test_game_wins_against_an_app_that_presses_nothing_and_the_app_exits_cleanly()
    {
        var env = AppPlayer();
        using (var once = AppRunner.Start(env, "--headless", "--script", Script("first", "until menu 90\nquit\n")))
        {
            var (code, _, err) = once.WaitForExit();
            Assert.True(code == 0, err);
        }
        // the other player comes with a rating of 300
        var appStore = AppStore(env);
        var appProfile = appStore.Load().Profile!;
        appProfile.elo_system = 300;
        Assert.Null(appStore.Save(appProfile));
        using var app = AppRunner.Start(env, "--headless", "--script", Script("road", $"""
            until screen DailyRewardPopUp 90
            click {TwoGamesTests.EntryPopupClose}
            until screen MergeSceneUI_1 30
            wait 1
            click {TwoGamesTests.SocialBar}
            wait 1
            click {TwoGamesTests.OnlineButton}
            until text "QUICK MATCH" 30
            wait 1
            click {TwoGamesTests.QuickMatch}
            until screen GamePlayOnline 120
            until text "Finished" 3000
            quit
            """));

        BootToHub("battle-two-games");
        var quest = BattleWinQuestOpen();
        var before = Held();
        QuickMatch(OpenModeMenu());
        WaitAlongside(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", app);
        var screen = (GamePlayOnlineCtrl)SSSceneManager.CurrentScreen!.Controller!;
        var layer = screen.olnManager!;
        var core = screen.coreGamePlay!;
        WaitAlongside(() => core.isPlaying, "both ready, the countdown and the start", app, 90);
        var strip = layer.ingameCtrl!;
        Assert.Equal(2, strip.listItem.Count(i => i.SceneObject.ActiveSelf));
        var appPlayer = Session.Room!.list_player_view!.Single(p => p.sid != Session.SID).sid;

        // hits by input until the app's player, who presses nothing, is out
        var down = new List<int>();
        var sw = Stopwatch.StartNew();
        while (!(strip.numUserDie == 1 && Counter.score >= 5))
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the app's player was never out");
            foreach (var f in down) Fingers.Release(f);
            down.Clear();
            foreach (var tile in core.activeTiles)
            {
                if (tile.isHit) continue;
                if (down.Count >= 4 || tile.Y + tile.tileSizeY / 2 - core.perfectLine!.Position.Y > 0.2f) break;
                int f = NextFinger();
                Fingers.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + GamePlayCore.TILE_HEIGHT / 2, 0)), f);
                down.Add(f);
            }
            Host.Step();
            Thread.Sleep(5);
        }
        foreach (var f in down) Fingers.Release(f);
        var appItem = strip.listItem.Single(i => i.M_player?.sid == appPlayer);
        Assert.True(appItem.die!.ActiveSelf);
        Assert.Equal(appItem.M_player!.score, appItem.scoreNum!.numSplit.Select((d, k) => d * (int)Math.Pow(10, k)).Sum());

        // a press beside the lowest tile: this player is out too; the server's finish lists it first
        var lowest = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        float x = lowest.Transform.Position.X < 0 ? lowest.Transform.Position.X + 2.7f : lowest.Transform.Position.X - 2.7f;
        var at = WindowOf(new Vector3(x, lowest.Y + GamePlayCore.TILE_HEIGHT / 2, 0));
        Fingers.Press(at, 1);
        Host.Step();
        Fingers.Release(1, at);
        // the app hears the finish too and may quit before this game has stepped to it
        WaitAlongside(() => layer.onFinishRom, "the room's finish", app, 30, otherMayFinish: true);
        Assert.Equal(Session.SID, Session.Room!.list_player_view![0].sid);
        // the app quits once its panel says the room finished
        WaitFor(() => layer.winEffect!.ActiveSelf, "the win effect", 10);
        WaitFor(() => layer.result!.IsFinished, "the result after the effect", 15);
        Assert.False(core.isPlaying);

        // each player's place and this player's badges; a room of two pays the second nothing
        var rows = layer.result!.listItem;
        Assert.Equal(2, rows.Count(r => r.SceneObject.ActiveSelf));
        Assert.Equal(("1st", "You", "2nd"), (rows[0].lbIndex!.Value, rows[0].lbName!.Value, rows[1].lbIndex!.Value));
        Assert.Equal(appPlayer, rows[1].M_player!.sid);
        Assert.Equal(("+1", "+200", ""), (Badge(rows[0], "Ruby"), Badge(rows[0], "Coin"), Badge(rows[1], "Coin")));
        // the win, one diamond, 200 coins, and the rating of 100 over 300: +30; the day's battle win once
        var won = (before.Ruby + 1, before.Coin + 200, before.Win + 1, before.Lose, before.Elo + 30);
        Assert.Equal(won, Held());
        Assert.Equal((1, DailyQuestStatus.Finished), (quest.value, quest.status));
        MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Finish, new M_S_Finish { room = Session.Room }));
        Host.Step(2);
        Assert.Equal(won, Held());

        var (exit, _, error) = app.WaitForExit(120);
        Assert.True(exit == 0, error);
        // the other game kept one loss and its lower rating: 300 − 10 × 300 / 100
        var lost = AppStore(env).Load().Profile!;
        Assert.Equal((0, 1, 270), (lost.online_win, lost.online_lose, lost.elo_system));

        if (AdOverlay.IsShowing)
        {
            var ad = AdOverlay.Current!.SceneObject.Find("Close")!;
            WaitFor(() => ad.ActiveInHierarchy, "the interstitial's close");
            Tap(ad);
            WaitFor(() => !AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the interstitial to go");
        }
        Tap(layer.result.btnClose!);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        Assert.Equal(won, Held());
        Assert.Equal(1, quest.value);

        // and after a restart
        Profile.Flush();
        Prefs.Save();
        NewWorld("battle-two-games", null);
        BootShipped();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub after the restart");
        Assert.Equal(won, Held());
        Assert.Equal(1, DailyQuestService.Instance.GetCurrentQuest()!.value);
        Assert.Empty(Errors);
    }

    static (int Ruby, int Coin, int Win, int Lose, int Elo) Held()
    {
        var p = Profile;
        return (p.GetRuby(), p.GetCoin(), p.GetOnlineWin(), p.GetOnlineLose(), p.GetEloSystem());
    }

    static string Badge(ResultOnlineItemView row, string badge) =>
        row.SceneObject.Find(badge) is { ActiveSelf: true } b ? b.Find("Label")!.GetComponent<Text>()!.Value : "";

    /// <summary>Today's quests with one open quest: the table's battle-win quest.</summary>
    static QuestElementModel BattleWinQuestOpen()
    {
        var row = ConfigManager.Instance.configDailyQuest!.records.First(r => r.paramEffect == nameof(DAILYQUEST_PARAM.BATTLE_WIN));
        var day = new DailyQuestModel(DailyQuestService.GetCurrentTime()) { quest_data = new List<QuestElementModel> { new(row.id, 0, 0) } };
        DailyQuestService.Instance.SetNewData(day);
        return DailyQuestService.Instance.GetCurrentQuest()!;
    }

    /// <summary>The other game's profile file, read with the key that game reads it with.</summary>
    static ProfileStore AppStore(Dictionary<string, string?> env)
    {
        string? Env(string k) => env.TryGetValue(k, out var v) ? v : Environment.GetEnvironmentVariable(k);
        return new ProfileStore(env["TESSERA_DATA"]!, ProfileCipher.For(ProfileSettings.Load(Env, env["TESSERA_CONFIG_DIR"])));
    }
}
