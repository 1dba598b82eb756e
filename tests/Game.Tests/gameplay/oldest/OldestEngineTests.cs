using System.Numerics;
using App.Commands;
using Brivelo.Keymoors;
using Game.Config;
using Game.Devtools;
using Game.Framework;
using Game.Gameplay;
using Game.PlayerData;
using Game.Tests.Framework;
using Game.Tests.Gameplay.Older;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Oldest;

/// <summary>The oldest engine made from its shipped template: continue prices, where loops are laid, the
/// wrong-press and miss rules, and auto play.</summary>
public class OldestEngineTests : HeadlessTest
{
    static readonly ConfigSongDataItem Song = new()
    {
        id = 9002, songName = "oldest test", str_SongClip = "0;10;20", str_SongSpeed = "1;1.5;3", beginDistanceBySecond = 1000, gameSpeedBegin = 1f,
    };

    TileChallengeGamePlay Play = null!;
    InGameUIController Board => Play.ui!;

    public OldestEngineTests() => World.OnEnd(() => GameConsts.isPlayAuto = false);

    /// <summary>Notes every 0.5 s in lanes 0 to 3; the last ends the song's three sections.</summary>
    static List<NoteData> Level(int count) =>
        Enumerable.Range(0, count).Select(i => new NoteData
        {
            noteOrder = i, timeAppear = i * 0.5f, stringIndex = i % 4, type = NoteDataType.Single, duration = 0.4f,
            noteEvent = i == 0 ? 1 : i == count - 1 ? 6 : -1, isLastNote = i == count - 1,
        }).ToList();

    TileChallengeGamePlay MakePlay(List<NoteData> notes)
    {
        GlobalService.SetSongToPlay(Song, GlobalService.NoSongTheme, GAME_PLAY_MODE.NORMAL);
        KeymoorGameplayData.Instance.notesData = notes;
        Play = Template.Load(InGameUIController.BoardTemplate).Instantiate<TileChallengeGamePlay>();
        Play.ui!.Rng = Rng.Create(3);
        Play.PrepareNewGame();
        Host.Step();
        return Play;
    }

    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(5, 1, 25)]
    [InlineData(5, 2, 125)]
    [InlineData(5, 13, int.MaxValue)]
    [InlineData(2, 30, int.MaxValue)]
    [InlineData(1, 50, 1)]
    public void A_continue_costs_the_starting_price_to_the_power_of_its_number(int start, int continuesTaken, int price) =>
        Assert.Equal(price, TileChallengeGamePlay.Price(start, continuesTaken));

    [Fact]
    public void Each_continue_of_a_play_costs_five_times_the_one_before()
    {
        MakePlay(Level(10));
        var prices = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            prices.Add(Play.GetPriceForContinuePlaying());
            Play.ContinueGame(false);
        }
        Assert.Equal([5, 25, 125], prices);
        // a continue after an application pause is no new continue
        Play.ContinueGame(true);
        Assert.Equal(625, Play.GetPriceForContinuePlaying());
    }

    [Theory]
    // tile, level size: note, loop, rest distance
    [InlineData(0, 10, 0, 0, 0)]
    [InlineData(9, 10, 9, 0, 0)]
    [InlineData(10, 10, 0, 1, 1500)]
    [InlineData(21, 10, 1, 2, 0)]
    [InlineData(30, 10, 0, 3, 1500)]
    public void Tile_n_is_note_n_mod_N_of_loop_n_div_N(int n, int count, int index, int loop, int rest) =>
        Assert.Equal((index, loop, rest), TileChallengeGamePlay.TileOf(n, count));

    [Fact]
    public void A_level_of_ten_notes_lays_tile_ten_as_note_zero_of_loop_one_a_gap_and_a_loop_above_the_first()
    {
        var notes = Level(10);
        MakePlay(notes);
        Assert.Equal(6, Board.listNoteActive.Count);
        for (int i = 0; i < 5; i++) Play.GenerateNextTile2();
        var first = Board.listNoteActive[0]!;
        var tenth = Board.listNoteActive[10]!;
        Assert.Same(notes[0], tenth.data);
        Assert.Equal(1, tenth.coffLoop);
        Assert.Equal(0, tenth.tileIndex);
        Assert.Equal(1500, Play.zz_rest_distance);
        float loopLength = (notes[^1].timeAppear + notes[^1].duration + 1f) * Song.GetDistanceBySecond();
        Assert.Equal(2000f + loopLength, tenth.Transform.LocalPosition.Y - first.Transform.LocalPosition.Y, 2);
        // lanes are the notes' strings, 272 wide
        Assert.Equal(notes[3].stringIndex * 272f, Board.listNoteActive[3]!.Transform.LocalPosition.X);
        Assert.Equal("simple_3", Board.listNoteActive[3]!.SceneObject.Name);
    }

    [Theory]
    // where the press lands (board units, from the corner of the third tile, lane 2), that tile played: loses
    [InlineData(300f, 100f, false, true)]    // the lane beside an unplayed tile
    [InlineData(100f, 100f, false, false)]   // inside the tile's lane
    [InlineData(300f, 100f, true, false)]    // beside a tile already played
    [InlineData(300f, 900f, false, false)]   // at the next tile's height, inside that tile's lane
    public void A_press_on_no_tile_loses_only_beside_an_unplayed_tile(float dx, float dy, bool played, bool loses)
    {
        MakePlay(Level(10));
        var tile = Board.listNoteActive[2]!;
        if (played) tile.isClickable = false;
        var at = tile.Transform.LocalPosition + new Vector3(dx, dy, 0f);
        float startY = Board.startObj!.Transform.LocalPosition.Y;
        // only tiles well above the start tile count; these are
        Assert.True(at.Y > startY + NoteBase.TapHeight);
        bool wrong = InGameUIControllerSyncOp3.IsPressWrong(Board.listNoteActive, startY, InGameUIController.LaneWidth, at);
        Assert.Equal(loses, wrong);
        // a press just above the start tile never loses
        Assert.False(InGameUIControllerSyncOp3.IsPressWrong(Board.listNoteActive, startY, InGameUIController.LaneWidth, new Vector3(at.X, startY + 100f, 0f)));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_tile_leaving_the_board_unplayed_loses_unless_the_board_plays_by_itself(bool auto, bool loses)
    {
        GameConsts.isPlayAuto = auto;
        MakePlay(Level(40));
        int overs = 0;
        Play.OnGameOver += () => overs++;
        Play.OnStartGame(false);
        Host.StepSeconds(12f);
        Assert.Equal(loses ? 1 : 0, overs);
        Assert.Equal(loses ? GameState.GameOver : GameState.Playing, Play.CurrentGameStage);
        if (!loses) Assert.True(KeymoorGameplayData.Instance.inGamePointPress >= 15, "the board pressed the tiles it passed");
    }

    [Fact]
    public void Auto_play_plays_through_loops_and_counts_every_press_as_a_grade()
    {
        GameConsts.isPlayAuto = true;
        MakePlay(Level(12));
        int overs = 0;
        Play.OnGameOver += () => overs++;
        Play.OnStartGame(false);
        Assert.True(Host.StepWithin(() => Board.loopWaits >= 2, 60f), "two loops end");
        Assert.Equal(0, overs);
        Assert.True(KeymoorGameplayData.Instance.inGamePointPress >= 24);
        Assert.Equal(Counter.pefect + Counter.good + Counter.bad, KeymoorGameplayData.Instance.inGamePointPress);
    }

    [Fact]
    public void An_application_pause_pauses_the_play_and_the_return_waits_before_the_next_touch_plays_on()
    {
        MakePlay(Level(10));
        Play.OnStartGame(false);
        Host.Step();
        Engine.SetPaused(true);
        Assert.Equal(GameState.Paused, Play.CurrentGameStage);
        Engine.SetPaused(false);
        Assert.Equal(GameState.Paused, Play.CurrentGameStage);
        Host.StepSeconds(0.6f);
        Assert.Equal(GameState.Continue, Play.CurrentGameStage);
        // a return is no continue taken
        Assert.Equal(0, Play.numContinue);
    }

    [Fact]
    public void A_bonus_tile_gives_a_diamond_or_a_life_and_counts_a_box()
    {
        MakePlay(Level(10));
        var player = PlayerDataService.Instance!;
        int ruby = player.GetRuby(), life = player.GetLife();
        var diamond = Board.CreateBonusTile(BonusType.Diamond)!;
        Assert.Equal("bonus", diamond.SceneObject.Name);
        Play.ProcessBonusTile(diamond);
        Play.ProcessBonusTile(Board.CreateBonusTile(BonusType.Life)!);
        Assert.Equal(ruby + 1, player.GetRuby());
        Assert.Equal(life + 1, player.GetLife());
        Assert.Equal(2, Counter.bonusTileHit);
    }

    [Fact]
    public void The_developer_hooks_pause_and_continue_the_running_game_and_set_auto_play()
    {
        MakePlay(Level(10));
        Play.OnStartGame(false);
        var hooks = Engine.Services.Get<global::Framework.IOldestEngineHooks>();
        hooks.PauseGame(true);
        Assert.Equal(GameState.Paused, Play.CurrentGameStage);
        hooks.PauseGame(false);
        Assert.Equal(GameState.Continue, Play.CurrentGameStage);
        hooks.SetAutoPlay(true);
        Assert.True(GameConsts.isPlayAuto);
        hooks.SetGameSpeed(3f);
        Assert.Equal(GameState.Continue, Play.CurrentGameStage);
    }
}

/// <summary>Every shipped song played by the oldest engine in auto play, headless, through two loops: none is
/// lost and every note of both loops is pressed.</summary>
public class OldestAutoplayTests : HeadlessTest
{
    [Theory]
    [MemberData(nameof(OlderAutoplayTests.Songs), MemberType = typeof(OlderAutoplayTests))]
    public void A_shipped_song_plays_two_loops_without_a_miss(int songId)
    {
        var report = AutoplayOldest.PlayHeadless(OlderAutoplayTests.Load(songId), 2, 1);
        string seen = $"song {songId}: loops {report.loops.Count}, frames {report.frames}, notes {report.notesGenerated}, pressed {report.counter.tile_hit}";
        Assert.False(report.lost, seen);
        Assert.True(report.loops.Count == 3, seen);
        Assert.True(report.counter.tile_hit >= 2 * report.notesGenerated, seen);
        Assert.True(report.stars >= 1, seen);
    }
}

/// <summary>The oldest board's slices: a press in time lengthens the slice, one out of time jumps, a slice stops
/// after its time and smoothing, and the song's last note plays to the song's end.</summary>
public class OldestSliceTests : HeadlessTest
{
    readonly SoundControlSyncOp3Tests.RecordingPlayer _player = new();
    int _option;
    readonly KeymoorSoundControl _sound;

    static readonly ConfigSongDataItem Sections = new() { id = 4, str_SongClip = "0;35;70", str_SongSpeed = "1;1.05263158;1.11111" };

    public OldestSliceTests()
    {
        ConfigManager.ResetForTests();
        _sound = new KeymoorSoundControl(_player, () => Sections, () => _option);
        _sound.Setup();
        _player.Calls.Clear();
    }

    public override void Dispose()
    {
        ConfigManager.ResetForTests();
        base.Dispose();
    }

    static NoteData Note(float at, float duration = 0.4f, bool last = false) => new() { timeAppear = at, duration = duration, speedBegin = 1f, isLastNote = last };

    [Fact]
    public void A_press_jumps_to_its_place_and_its_slice_stops_after_its_time_and_smoothing()
    {
        // from = 0.1 s of delay + 40 s: 35 + 5.1 / 1.05263158 in the file (39.8449... s)
        _sound.PlaySound(Note(40f), 40f, 0.5f, 1f, 0f, false);
        Assert.Equal(["jump 39844 1 1", "volume 1"], _player.Calls);
        Assert.Equal(0.5f, _sound.timeEnd, 3);
        _sound.ProcessUpdate(0.6f);
        Assert.True(_sound.isPlay, "0.6 s is inside 0.5 s and 0.15 s of smoothing");
        _sound.ProcessUpdate(0.1f);
        Assert.False(_sound.isPlay);
        Assert.Equal("mute start", _player.Calls[^1]);
    }

    [Theory]
    // seconds into the slice, the player's distance from the new place: whether the slice is lengthened
    [InlineData(0.45f, 0.2f, true)]     // near its end and in time
    [InlineData(0.1f, 0.2f, false)]     // far from its end
    [InlineData(0.45f, 0.9f, false)]    // out of time
    public void A_press_near_a_slices_end_and_in_time_lengthens_it(float into, float off, bool extends)
    {
        _sound.PlaySound(Note(1f), 1f, 0.5f, 1f, 0f, false);
        _sound.ProcessUpdate(into);
        _player.Calls.Clear();
        _player.Position = 1.6f - off;
        _sound.PlaySound(Note(1.5f), 1.5f, 0.5f, 2f, 0f, false);
        if (extends)
        {
            Assert.Equal(["go on 1 2"], _player.Calls);
            // the new keep time at twice the rate, and the rest of the old slice scaled from rate 1 to 2
            Assert.Equal(0.5f / 2f + (0.5f - into) / 2f, _sound.timeEnd, 3);
        }
        else Assert.Equal(["jump 1600 1 2", "volume 1"], _player.Calls);
        Assert.True(_sound.isPlay);
    }

    [Fact]
    public void With_option_two_a_slice_never_stops_by_time_and_the_first_waits_for_the_board()
    {
        _option = 2;
        _sound.Setup();
        _sound.ResetOnStart();
        _player.Calls.Clear();
        _sound.PlaySound(Note(0f), 0f, 0.5f, 1f, 0f, true);
        Assert.Empty(_player.Calls);
        _sound.ReleaseFirstNotes();
        Assert.Equal("jump 100 1 1", _player.Calls[0]);
        _sound.ProcessUpdate(5f);
        Assert.True(_sound.isPlay);
        // a later press always lengthens
        _player.Position = 60f;
        _sound.PlaySound(Note(20f), 20f, 0.5f, 1f, 0f, false);
        Assert.StartsWith("go on", _player.Calls[^1]);
    }

    [Fact]
    public void The_last_notes_slice_plays_until_the_song_ends()
    {
        _sound.PlaySound(Note(80f, 2f, last: true), 80f, 1f, 1f, 0f, false);
        Assert.Equal(2f, _sound.GetTimeSmoothEnd(), 3);
        _player.Position = 85f;
        _sound.ProcessUpdate(30f);
        Assert.True(_sound.isPlay, "the song has not ended");
        _player.Position = 90f;
        _sound.ProcessUpdate(0.01f);
        Assert.False(_sound.isPlay);
    }
}
