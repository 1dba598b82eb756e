using Game.Gameplay;
using Game.PlayerData;
using Keymoor;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older board's counted presses: skipped notes counted first, stars and crowns at section ends, none
/// in a challenge, and the speed of a later loop.</summary>
public class OlderProgressTests : OlderBoardTestBase
{
    RecordingSyncOp3ProgressSide _beneath = null!;

    SyncOp3ProgressRules Rules(GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL, List<NoteData>? notes = null)
    {
        MakeBoard(mode: mode, notes: notes ?? Level(30));
        _beneath = (RecordingSyncOp3ProgressSide)Board.progressSide;
        var rules = new SyncOp3ProgressRules(Board, _beneath);
        Board.progressSide = rules;
        return rules;
    }

    static KeymoorGameplayData Record => KeymoorGameplayData.Instance;

    [Fact]
    public void APressAfterSkippedNotes_CountsThemFirst_InOrder()
    {
        var rules = Rules();
        var notes = Record.notesData!;
        rules.IncreasePressSuccess(notes[0]);
        rules.IncreasePressSuccess(notes[3]);
        Assert.Equal([0, 1, 2, 3], rules.LProgressNoteEvent);
        Assert.Equal(4, Record.InGamePointPress);
        rules.IncreasePressSuccess(notes[7]);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], rules.LProgressNoteEvent);
        Assert.Equal(8, Record.InGamePointPress);
        // the recording side beneath heard only the presses themselves
        Assert.Equal([0, 3, 7], _beneath.pressed.Select(n => n.noteOrder));
    }

    [Fact]
    public void APressWhoseOrderLiesOutsideTheNotes_FillsNoGap_AndSaysSo()
    {
        var rules = Rules();
        rules.IncreasePressSuccess(Record.notesData![0]);
        rules.IncreasePressSuccess(new NoteData { noteOrder = 80 });

        Assert.Equal([0, 80], rules.LProgressNoteEvent);
        Assert.Contains(_warnings, w => w.Contains("order 80", StringComparison.Ordinal));
    }

    public static TheoryData<GAME_PLAY_MODE, int[]> Stars => new()
    {
        // the star after each of nine section ends: 1 to 3, the first crown, then 5 at the sixth and 6 at the ninth
        { GAME_PLAY_MODE.NORMAL, [1, 2, 3, 4, 4, 5, 5, 5, 6] },
        { GAME_PLAY_MODE.CHALLENGE_SKILLED, [0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Stars))]
    public void StarsAndCrowns_FallAtSectionEnds_AndNoneInAChallenge(GAME_PLAY_MODE mode, int[] stars)
    {
        var rules = Rules(mode);
        var seen = new List<int>();
        for (int end = 0; end < 9; end++)
        {
            rules.IncreasePressSuccess(new NoteData { noteOrder = 100 + end, noteEvent = 2 + 2 * (end % 2) });
            seen.Add(Record.star);
        }

        Assert.Equal(stars, seen);
        Assert.Equal(9, Record.InGameTrack);
        Assert.Equal(mode == GAME_PLAY_MODE.NORMAL ? [1, 2, 3, 4, 5, 6] : Array.Empty<int>(), Play.stars);
    }

    [Fact]
    public void ALaterLoopsFirstNote_TakesThatLoopsSpeed()
    {
        var rules = Rules();
        Record.InGameTrack = 3;
        rules.IncreasePressSuccess(new NoteData { noteOrder = 0, noteEvent = 1 });

        Assert.Equal(Song.GetSpeedinGameTrack(3), Record.Speed, 4);
        Assert.Equal(Record.Speed * 1000f * Song.SongTrackSpeed[0], Record.cameraSpeed, 1);
    }
}
