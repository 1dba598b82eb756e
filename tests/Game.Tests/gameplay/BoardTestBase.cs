using System.Numerics;
using Brivelo.Keymoors;
using Game.Tests.Framework;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

/// <summary>A fresh headless world with the play board built in it (540 × 960 window: 50 pixels a world unit,
/// view 10.8 × 19.2 centred on the camera, perfect and sync line 6 units above the bottom edge).</summary>
public abstract class BoardTestBase : HeadlessTest
{
    protected const float H = GamePlayCore.TILE_HEIGHT;
    protected const float W = 2.7f;
    protected const float Eps = 1e-3f;

    /// <summary>Seconds of the silent song the board plays (set before <see cref="BuildBoard"/>).</summary>
    protected float ClipLength = 60f;
    protected PlayBoard Board = null!;

    protected static KeymoorNativeAudio Song_ => KeymoorNativeAudio.Instance!;
    protected static bool MusicPlaying => Song_.IsPlay();
    /// <summary>The song player's position in seconds.</summary>
    protected static float MusicPosition => Song_.GetCurrentTimeInClip();
    protected GamePlayCore Core => Board.Core;

    protected BoardTestBase()
    {
        GameConsts.isPlayAuto = false;
        Counter.Clear();
        ConfigManager.ResetForTests();
        Fingers = new ScriptedInput();
        // A silent song of the default length, for boards built without BuildBoard.
        Assert.True(Song_.LoadMusicPlayer(TestAudio.SilentWav(ClipLength), false, "", 44100));
    }

    public override void Dispose()
    {
        GameConsts.isPlayAuto = false;
        Counter.Clear();
        base.Dispose();
    }

    protected static ConfigSongDataItem Song(string clips = "0", string speeds = "1", float speed = 1900f, float increase = 0.3f) =>
        new() { id = 99, songName = "test", str_SongClip = clips, str_SongSpeed = speeds, beginDistanceBySecond = speed, gameSpeedIncrease = increase };

    /// <summary>Builds the board with a level of <paramref name="notes"/> (their order fixed from their index).</summary>
    protected PlayBoard BuildBoard(List<NoteData> notes, ConfigSongDataItem? song = null, int seed = 7)
    {
        song ??= Song();
        for (int i = 0; i < notes.Count; i++) notes[i].noteOrder = i;
        World.Override<IPlaySong>(new FixedPlaySong(song));
        if (LoadedAudio == null) Assert.True(Song_.LoadMusicPlayer(TestAudio.SilentWav(ClipLength), false, "", 44100));
        Board = PlayBoardScene.Build(new Random(seed));
        Board.Load(notes, song, startLane: 0);
        Host.Step();
        return Board;
    }

    /// <summary>Audio loaded by the test itself (a shipped song), in place of the silent one.</summary>
    protected string? LoadedAudio;

    protected static NoteData Note(float time, NoteDataType type = NoteDataType.Single, float duration = 0f,
        int section = 1, int noteEvent = -1) => new()
        {
            timeAppear = time, timeAppearScaleApplied = time, duration = duration, durationScaleApplied = duration,
            indexTrack = section, noteEvent = noteEvent, type = type,
        };

    /// <summary>Notes every <paramref name="step"/> seconds from <paramref name="first"/>.</summary>
    protected static List<NoteData> Notes(int count, float first = 1f, float step = 0.5f, NoteDataType type = NoteDataType.Single)
    {
        var list = new List<NoteData>();
        for (int i = 0; i < count; i++) list.Add(Note(first + i * step, type));
        return list;
    }

    /// <summary>Scripted fingers; what they do is seen by the next frame.</summary>
    protected ScriptedInput Fingers = null!;

    /// <summary>The window pixel a finger presses to hit a world point.</summary>
    protected Vector2 WindowOf(Vector3 world) => Board.Input.WorldToScreen(world);

    /// <summary>Presses (and keeps pressed) at a world point with finger <paramref name="finger"/>, and steps the
    /// frame that sees it (the press lands before the board moves in that frame).</summary>
    protected void PressAt(Vector3 world, int finger = 1)
    {
        Fingers.Press(WindowOf(world), finger);
        Host.Step();
    }

    protected void Release(int finger = 1)
    {
        Fingers.Release(finger);
        Host.Step();
    }

    /// <summary>Presses a tile <paramref name="above"/> its bottom (the middle of its head by default).</summary>
    protected void PressTile(TileBase tile, int finger = 1, float above = H / 2) =>
        PressAt(new Vector3(tile.Transform.Position.X, tile.Y + above, 0), finger);

    protected void Tap(TileBase tile, int finger = 1)
    {
        PressTile(tile, finger);
        Release(finger);
    }

    protected void Start()
    {
        Assert.True(Core.StartGame());
    }

    protected bool StepUntil(Func<bool> condition, float seconds = 30f) => Host.StepWithin(condition, seconds);

    protected float PerfectY => Core.perfectLine!.Position.Y;

    /// <summary>Signed distance of a tile's centre above the perfect line.</summary>
    protected float CentreAbovePerfect(TileBase t) => t.Y + t.tileSizeY / 2 - PerfectY;
}

/// <summary>Silent WAV files of a given length (8 kHz mono), made once per run.</summary>
internal static class TestAudio
{
    static readonly Dictionary<float, string> Made = new();

    public static string SilentWav(float seconds)
    {
        lock (Made)
        {
            if (Made.TryGetValue(seconds, out var path) && File.Exists(path)) return path;
            const int rate = 8000;
            int frames = (int)(seconds * rate);
            var dir = Path.Combine(Path.GetTempPath(), "board-tests-audio");
            Directory.CreateDirectory(dir);
            path = Path.Combine(dir, $"silent-{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}-{Environment.ProcessId}.wav");
            using (var w = new BinaryWriter(File.Create(path)))
            {
                w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
                w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
                w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
            }
            Made[seconds] = path;
            return path;
        }
    }
}
