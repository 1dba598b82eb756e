/*
 * Gives the older board's tests a real board from the shipped template with a recording state
 * machine in Play, so a test can read back what the board asked for. A test calls MakeBoard before
 * it touches Board, which is null until then. Warnings logged during the test gather in _warnings,
 * and the global log sink, theme and auto play flag are put back when the world ends.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Devtools;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Game.Tests.Framework;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>An older board made from its shipped template, driven by a state machine that records what it is asked.</summary>
public abstract class OlderBoardTestBase : HeadlessTest
{
    protected readonly List<string> _warnings = new();
    protected readonly RecordingSyncOp3GamePlay Play = new();
    protected InGameUIControllerSyncOp3 Board = null!;

    /// <summary>
    /// At 1000 units a second, a note at 2 s lies 2000 units up. The three speeds belong to the
    /// three sections.
    /// </summary>
    protected static readonly ConfigSongDataItem Song = new()
    {
        id = 9001, songName = "board test", str_SongClip = "0;10;20", str_SongSpeed = "1;1.5;3", beginDistanceBySecond = 1000, gameSpeedBegin = 1f,
    };

    protected OlderBoardTestBase()
    {
        var sink = Log.Sink;
        // Each text is still passed on to the earlier sink; the lock guards the list should a
        // warning be logged from another thread.
        Log.Sink = (level, text) => { if (level == Log.Level.Warning) lock (_warnings) _warnings.Add(text); sink(level, text); };
        World.OnEnd(() => Log.Sink = sink);
        World.OnEnd(() => KeymoorGameplayData.Instance.currentThemes = null);
        World.OnEnd(() => GameConsts.isPlayAuto = false);
    }

    protected InGameUIControllerSyncOp3 MakeBoard(string? theme = null, List<NoteData>? notes = null, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        // Song and notes are global and are set before the board that reads them is made. The
        // seeded Random goes in before ResetForNewGame, so the draws made there repeat from run to
        // run.
        GlobalService.SetSongToPlay(Song, theme ?? GlobalService.NoSongTheme, mode);
        KeymoorGameplayData.Instance.notesData = notes ?? Level(30);
        Board = Template.Load(OlderBoardHarness.BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        Board.Rng = new Random(3);
        Board.Setup(Play);
        Board.ResetForNewGame();
        Host.Step();
        return Board;
    }

    /// <summary>Notes every 0.5 s in lanes 0 to 3, section ends at 9, 19 and the last.</summary>
    protected static List<NoteData> Level(int count, NoteDataType type = NoteDataType.Single) =>
        Enumerable.Range(0, count).Select(i => new NoteData
        {
            noteOrder = i, timeAppear = i * 0.5f, stringIndex = i % 4, type = type, duration = type == NoteDataType.Multi ? 1.2f : 0.4f,
            noteEvent = i == 9 ? 2 : i == 19 ? 4 : i == count - 1 ? 6 : 1, indexTrack = i < 10 ? 1 : i < 20 ? 2 : 3,
        }).ToList();

    protected static NoteData Note(NoteDataType type, float timeAppear = 0f, float duration = 0.4f) =>
        new() { type = type, timeAppear = timeAppear, duration = duration };
}
