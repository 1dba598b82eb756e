using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Devtools;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Game.Quests;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older play's stars and rewards: the theme's phase per star, the endless icon and the daily-quest
/// report at the end of the first loop (none in a battle), a bonus tile's reward, and the score display, star
/// icons and start analytics of a play.</summary>
public class OlderRecordProgressTests : OlderBoardTestBase
{
    /// <summary>
    /// Keeps each report as received, so that a test can look through its entries. The session flag
    /// and the song count are not recorded.
    /// </summary>
    sealed class QuestReports : IResultQuests
    {
        public readonly List<List<ReportQuestModel>> reports = new();
        public void ReportDailyQuest(List<ReportQuestModel> questReport, bool newSession) => reports.Add(questReport);
        public void CountSong() { }
    }

    /// <summary>
    /// Records the amount and source of each logged diamond, which lets a test tell a logged reward
    /// from one that was not logged.
    /// </summary>
    sealed class DiamondLog : IActionLog
    {
        public readonly List<(int Amount, string Source)> received = new();
        public void logRubyReceive(int amount, string source) => received.Add((amount, source));
    }

    readonly QuestReports _quests = new();
    readonly List<int> _phases = new();
    TileChallengeGamePlaySyncOp3 _m = null!;

    /// <summary>
    /// The quest override, song and notes are set before the board and machine are created. The
    /// icon lists get three stars and three crowns, and the endless icon starts hidden, so a test
    /// that finds it active knows the play showed it.
    /// </summary>
    TileChallengeGamePlaySyncOp3 Machine(GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        World.Override<IResultQuests>(_quests);
        GlobalService.SetSongToPlay(Song, GlobalService.NoSongTheme, mode);
        KeymoorGameplayData.Instance.notesData = Level(30);
        Board = Template.Load(OlderBoardHarness.BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        Board.touchSide = new SyncOp3TouchRules();
        Board.progressSide = new SyncOp3ProgressRules(Board);
        _m = new SceneObject("Machine").AddComponent<TileChallengeGamePlaySyncOp3>();
        _m.ui = Board;
        _m.endLessIcon = new SceneObject("endless");
        _m.endLessIcon.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            _m.starList.Add(new SceneObject("star" + i));
            _m.crownList.Add(new SceneObject("crown" + i));
        }
        // A phase message without an int payload is recorded as -1, so it makes a comparison fail
        // instead of going unnoticed. The bus is static, hence the unsubscribe when the test ends.
        Action<Message> phase = msg => _phases.Add(msg.data is int p ? p : -1);
        MessageBus.Subscribe(MessageBusType.ActionPhaseBG, phase);
        World.OnEnd(() => MessageBus.Unsubscribe(MessageBusType.ActionPhaseBG, phase));
        Host.Step();
        return _m;
    }

    [Theory]
    // mode, stars, whether the endless icon shows and the quests hear of the play
    [InlineData(GAME_PLAY_MODE.NORMAL, 1, false)]
    [InlineData(GAME_PLAY_MODE.NORMAL, 3, true)]
    [InlineData(GAME_PLAY_MODE.NORMAL, 4, false)]
    [InlineData(GAME_PLAY_MODE.ONLINE, 3, false)]
    public void AStar_MovesTheThemesPhase_AndTheFirstLoopsEndReportsTheQuests(GAME_PLAY_MODE mode, int stars, bool endless)
    {
        var m = Machine(mode);
        m.PrepareNewGame();
        Host.Step(2);
        // Preparing a play may send phases of its own; they are cleared so that the list holds
        // just what the star causes. The counters are filled after the preparation too, because it
        // sets the score back to 0.
        _phases.Clear();
        Counter.pefect = 40;
        Counter.AddScore(120);
        m.ShowRecordProgress(stars);
        Host.Step(2);

        Assert.Equal([stars], _phases);
        // The third star closes the first loop, and of the tested cases it alone, in a normal
        // play, shows the icon and reports 40 perfect hits and a score of 120. The fourth star is
        // past that point, and an online play reports nothing.
        Assert.Equal(endless, m.endLessIcon!.ActiveSelf);
        if (!endless)
        {
            Assert.Empty(_quests.reports);
            return;
        }
        var played = Assert.Single(_quests.reports, r => r.Any(q => q.param == DAILYQUEST_PARAM.SCORE));
        Assert.Contains(played, q => q.param == DAILYQUEST_PARAM.HIT_PERFECT && q.value == 40);
        Assert.Contains(played, q => q.param == DAILYQUEST_PARAM.SCORE && q.value == 120);
    }

    /// <summary>
    /// EffectStar takes no argument: the star comes from the shared record, so it must be written
    /// there before the call.
    /// </summary>
    [Fact]
    public void TheStarEffect_ShowsTheRecordsStar()
    {
        var m = Machine();
        m.PrepareNewGame();
        Host.Step(2);
        _phases.Clear();
        KeymoorGameplayData.Instance.star = 2;
        m.EffectStar();
        Host.Step(2);
        Assert.Equal([2], _phases);
    }

    /// <summary>
    /// The same box is used twice. The second call raises the life and leaves the diamonds alone,
    /// and the log still holds one entry, so a life is not logged as a diamond.
    /// </summary>
    [Fact]
    public void ABonusTile_GivesADiamondFromElsewhere_OrALife()
    {
        var log = new DiamondLog();
        World.Override<IActionLog>(log);
        var m = Machine();
        var profile = PlayerDataService.Instance!;
        int ruby = profile.GetRuby(), life = profile.GetLife();
        var box = new SceneObject("bonus").AddComponent<NoteBonus>();

        box.bonusType = BonusType.Diamond;
        m.ProcessBonusTile(box);
        Assert.Equal((ruby + 1, life), (profile.GetRuby(), profile.GetLife()));
        Assert.Equal((1, "From_Other"), Assert.Single(log.received));

        box.bonusType = BonusType.Life;
        m.ProcessBonusTile(box);
        Assert.Equal((ruby + 1, life + 1), (profile.GetRuby(), profile.GetLife()));
        Assert.Single(log.received);
    }

    [Fact]
    public void ANewPlay_HidesTheStarIcons_AndStartingItIsLoggedByWhereItCameFrom()
    {
        var m = Machine();
        // The icons are switched on first; otherwise the check that preparing hides them would
        // pass without it doing anything.
        foreach (var icon in m.starList.Concat(m.crownList)) icon.SetActive(true);
        m.PrepareNewGame();
        Assert.All(m.starList.Concat(m.crownList), icon => Assert.False(icon.ActiveSelf));
        Assert.Equal(0, Counter.score);

        var hub = new OlderLoaderTestBase.RecordingHub();
        // Replaced just before the starts, so the hub hears these three. The chart list flag gives
        // ChartList, the argument true gives Online, and neither gives Single. PrepareNewGame
        // between them readies the machine for the next start.
        World.Override<IAnalytics>(hub);
        GlobalService.isInChartList = true;
        m.OnStartGame(false);
        m.PrepareNewGame();
        GlobalService.isInChartList = false;
        m.OnStartGame(true);
        m.PrepareNewGame();
        m.OnStartGame(false);
        Assert.Equal(["FN Song Start All|From|ChartList", "FN Song Start All|From|Online", "FN Song Start All|From|Single"],
            hub.Events.Where(e => e.StartsWith("FN Song Start", StringComparison.Ordinal)));
    }
}
