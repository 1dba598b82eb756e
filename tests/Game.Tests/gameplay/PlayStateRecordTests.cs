using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

/// <summary>The shared play-state record's rules at their edges: the star table from the section ends, the camera
/// speed on the screen's shape, the section speeds, the tiles of a level, the star clamp, the dual note's lane and
/// the forwarding to an attached theme.</summary>
public sealed class PlayStateRecordTests
{
    sealed class Boxes : IOlderBonusBoxes
    {
        public int Activated;
        public void ActiveBonusBoxEvent() => Activated++;
    }

    sealed class Theme : IActionPhaseTheme
    {
        public bool IsGone { get; set; }
        public readonly List<string> Calls = new();
        public void OnChangeCameraSpeed(float speed) => Calls.Add("speed " + speed);
        public void NoteTouched(bool touchOn, bool endRoundMidi) => Calls.Add($"touch {touchOn} {endRoundMidi}");
        public void NoteTouched(Vector3 wPos, int tileIndex, bool isLongNote) => Calls.Add("touch at " + tileIndex);
        public void NoteEnded(int tileIndex) => Calls.Add("ended " + tileIndex);
    }

    static List<NoteData> Level(int count, params int[] sectionEnds) =>
        Enumerable.Range(0, count).Select(i => new NoteData { noteEvent = Array.IndexOf(sectionEnds, i) >= 0 ? 2 * (Array.IndexOf(sectionEnds, i) + 1) : 0, type = NoteDataType.Single }).ToList();

    static ConfigSongDataItem Song(string speeds) => new() { id = 1, str_SongClip = "0,10,20", str_SongSpeed = speeds, beginDistanceBySecond = 1000, gameSpeedBegin = 1 };

    [Theory]
    // the star table from the ends of sections 1 to 3, on a 9:16 screen and a 3:4 one
    [InlineData(540, 960, "1.2,1,1", GAME_PLAY_MODE.NORMAL, 1200f, "0 30 61 95 125 190 285", 1)]
    [InlineData(600, 800, "1.2,1,1", GAME_PLAY_MODE.NORMAL, 900f, "0 30 61 95 125 190 285", 1)]
    // a song without section speeds plays at 1
    [InlineData(540, 960, "", GAME_PLAY_MODE.NORMAL, 1000f, "0 30 61 95 125 190 285", 1)]
    // a battle fills the table but switches no bonus boxes on; a challenge keeps the table it had
    [InlineData(540, 960, "1.2,1,1", GAME_PLAY_MODE.ONLINE, 1200f, "0 30 61 95 125 190 285", 0)]
    [InlineData(540, 960, "1.2,1,1", GAME_PLAY_MODE.CHALLENGE_BEGINNER, 1200f, "0 1 2 3 4 5 6", 0)]
    public void A_new_play_resets_the_record_from_its_level_and_song(int width, int height, string speeds, GAME_PLAY_MODE mode, float camera, string table, int boxes)
    {
        using var world = new TestWorld("play-state", width: width, height: height);
        // the game view takes the window's own shape, as a phone's screen would
        world.Set(() => Screen.LetterboxAspect, v => Screen.LetterboxAspect = v, 0f);
        var b = new Boxes();
        world.Override<IOlderBonusBoxes>(b);
        var theme = new Theme();
        var d = KeymoorGameplayData.Instance;
        d.currentThemes = theme;
        d.pointToNextStar = [0, 1, 2, 3, 4, 5, 6];
        (d.star, d.inGamePointPress, d.inGameTrack, d.timeInGamePlay, d.speed) = (4, 80, 7, 33f, 3f);
        d.notesData = Level(96, 30, 61, 95);
        GlobalService.SetSongToPlay(Song(speeds), "DEFAULT", mode);
        d.ResetNewGame();
        Assert.Equal((0, 0, 0, 0f, 1f), (d.star, d.inGamePointPress, d.inGameTrack, d.timeInGamePlay, d.speed));
        Assert.Equal(table, string.Join(" ", d.PointToNextStart()));
        Assert.Equal(camera, d.cameraSpeed, 2);
        Assert.Equal("speed " + d.cameraSpeed, theme.Calls.Single());
        Assert.Equal(boxes, b.Activated);
    }

    [Fact]
    public void The_records_small_rules()
    {
        using var world = new TestWorld("play-state");
        world.Override<IOlderBonusBoxes>(new Boxes());
        var d = KeymoorGameplayData.Instance;

        // tiles: 2 for a dual note
        Assert.Equal(0, d.GetTotalNote());
        d.notesData = [new() { type = NoteDataType.Single }, new() { type = NoteDataType.Dual_Single }, new() { type = NoteDataType.Multi }, new() { type = NoteDataType.Dual_Multi }];
        Assert.Equal(6, d.GetTotalNote());

        // the star clamp and the notes to the next star
        d.pointToNextStar = [0, 30, 61, 95, 125, 190, 285];
        d.inGamePointPress = 12;
        d.Star = 9;
        Assert.Equal(6, d.star);
        Assert.Equal(-1, d.GetNumTileTillNextStar());
        d.Star = -1;
        Assert.Equal((-1, -1), (d.star, d.GetNumTileTillNextStar()));
        d.Star = 0;
        Assert.Equal(18, d.GetNumTileTillNextStar());

        // the dual note's second lane
        Assert.Equal(new[] { 2, 3, 0, 1, 1, 1 }, new[] { 0, 1, 2, 3, 7, -1 }.Select(KeymoorGameplayData.GetIndexOfCouple));

        // the section speed follows the passed sections round the song's list
        GlobalService.SetSongToPlay(Song("1.2,1.5,2"), "DEFAULT", GAME_PLAY_MODE.NORMAL);
        d.speed = 2;
        d.inGameTrack = 4;
        Assert.Equal(3f, d.GetSpeedSoundTrack(), 3);

        // fewer than three section ends: the missing ones fall on the last note (0 without notes), said once
        d.notesData = Level(50, 20);
        d.ResetNewGame();
        Assert.Equal("0 20 49 49 69 98 147", string.Join(" ", d.pointToNextStar));
        d.notesData = null;
        d.ResetNewGame();
        Assert.Equal("0 0 0 0 0 0 0", string.Join(" ", d.pointToNextStar));

        // the theme gets what the notes report, until its object is gone
        var theme = new Theme();
        d.currentThemes = theme;
        d.CameraSpeed = 700;
        d.NoteTouch(true, false);
        d.NoteTouch(Vector3.Zero, 3, true);
        d.NoteEnded(3);
        theme.IsGone = true;
        d.NoteEnded(4);
        Assert.Equal(new[] { "speed 700", "touch True False", "touch at 3", "ended 3" }, theme.Calls);
        Assert.Equal(700f, d.CameraSpeed);

        // challenge modes are 1, 2 and 3
        foreach (var m in Enum.GetValues<GAME_PLAY_MODE>())
        {
            GlobalService.SetSongToPlay(null, "DEFAULT", m);
            Assert.Equal(m is GAME_PLAY_MODE.CHALLENGE_BEGINNER or GAME_PLAY_MODE.CHALLENGE_SKILLED or GAME_PLAY_MODE.CHALLENGE_MASTER, KeymoorGameplayData.IsChallengeMode());
        }
    }
}
