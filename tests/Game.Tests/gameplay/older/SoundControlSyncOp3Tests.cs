/*
 * Checks how the older board's sound control turns note presses into calls on a song player. A
 * press either jumps, placing the song anew, or goes on from where the player is, and it opens a
 * window of play that ProcessUpdate runs down. Most tests use a RecordingPlayer, whose list of
 * call texts is compared with the expected one, together with the control's public state. The last
 * test runs the same path on the native player with a generated tone.
 */
using Game.Tests.Audio;
using Game.Tests.Framework;
using Keymoor;
using Platform.NativeAudio;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older board's music: where a press places it, when it goes on or jumps, and its window.</summary>
public class SoundControlSyncOp3Tests : HeadlessTest
{
    /// <summary>A player that records every call and answers a set position.</summary>
    public sealed class RecordingPlayer : ISyncSongPlayer
    {
        /// <summary>
        /// Calls are kept as text in invariant culture with at most two decimals, so the expected
        /// strings match on any machine.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Set by the test to pretend where the song is; the control compares it with a press's
        /// place to judge whether the press is in time.
        /// </summary>
        public float Position;
        public float Length = 90f;

        public void PlayMuteAtStart() => Calls.Add("mute start");
        public float GetClipLength() => Length;
        public float GetCurrentTimeInClip() => Position;
        public void SetPlayOrPause(bool isPlay) => Calls.Add(isPlay ? "play" : "pause");
        public void SetVolume(float volume) => Calls.Add(FormattableString.Invariant($"volume {volume:0.##}"));
        public void PlayChangePitchAndVolume(float volume, float pitch) => Calls.Add(FormattableString.Invariant($"go on {volume:0.##} {pitch:0.##}"));
        public void PlayAtPostion(long timeMS, float volume, float pitch) => Calls.Add(FormattableString.Invariant($"jump {timeMS} {volume:0.##} {pitch:0.##}"));
    }

    /// <summary>
    /// Carries the continue flag that the control reads at a press and clears again.
    /// </summary>
    public sealed class Board : IContinueCache
    {
        public bool cacheForContinue { get; set; }
    }

    readonly RecordingPlayer _player = new();
    readonly Board _board = new();
    readonly KeymoorSoundControlSyncOp3 _sound;

    /// <summary>
    /// Sections start at song times 0, 35 and 70 s. Time spent in a section is divided by its speed
    /// to get time in the file, so 80 s lands at 35 + 33.25 + 9 = 77.25 s.
    /// </summary>
    static readonly ConfigSongDataItem Sections = new() { id = 3, str_SongClip = "0;35;70", str_SongSpeed = "1;1.05263158;1.11111" };

    public SoundControlSyncOp3Tests()
    {
        ConfigManager.ResetForTests();
        _sound = new KeymoorSoundControlSyncOp3(_player, _board, () => Sections);
        _sound.Setup();
        // Setup itself records a "mute start", which is dropped so that tests see just their own
        // calls.
        _player.Calls.Clear();
    }

    public override void Dispose()
    {
        // The configuration is shared between tests, so it is reset on the way out as well as in
        // the constructor.
        ConfigManager.ResetForTests();
        base.Dispose();
    }

    static NoteData Note(int order, float speedBegin = 1f, bool last = false) => new() { noteOrder = order, speedBegin = speedBegin, isLastNote = last };

    [Theory]
    // song time, position in the file (s)
    [InlineData(0f, 0f)]
    [InlineData(20f, 20f)]
    [InlineData(35f, 35f)]
    [InlineData(40f, 39.75f)]    // 35 + 5 / 1.05263158
    [InlineData(80f, 77.25f)]    // 35 + 35 / 1.05263158 + 10 / 1.11111
    [InlineData(-3f, 0f)]        // before the song: its start
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void APress_JumpsToItsPlaceInTheFile(float songTime, float expected)
    {
        _sound.PlaySound(Note(0), songTime, 0.5f, 1f);

        var jump = Assert.Single(_player.Calls);
        Assert.StartsWith("jump ", jump, StringComparison.Ordinal);
        long ms = long.Parse(jump.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The jump is in whole milliseconds, and a float just under its value may be cut down to
        // the one below, hence the 1 ms allowed downwards.
        Assert.InRange(ms, (long)(expected * 1000) - 1, (long)(expected * 1000));
        if (float.IsFinite(songTime) && songTime >= 0) Assert.Equal(expected, _sound.PositionInFile(songTime), 3);
    }

    /// <summary>
    /// Each case acts on a freshly set up control. A jump leaves speed at -1 and sets noteSpeed to
    /// the note's speedBegin times the loop speed; going on sets speed to the new rate and leaves
    /// noteSpeed alone. The window's length is the time passed in divided by the rate: 0.6 s at 1.2
    /// * 1.5 = 1.8 gives 0.333 s, while the pitch sent is the loop speed, 1.5. A rate of 3.5 is cut
    /// to 3, so 0.6 s gives 0.2 s.
    /// </summary>
    public static TheoryData<string, Action<KeymoorSoundControlSyncOp3, RecordingPlayer, Board>, string, (bool, float, float, float)> Presses() => new()
    {
        // case, what happens, the calls to the player, then (isPlay, timeEnd, speed, noteSpeed)
        {
            "the first note jumps at the loop's speed", (s, p, b) => s.PlaySound(Note(0, 1.2f), 1f, 0.6f, 1.5f),
            "jump 1000 1 1.5", (true, 0.6f / 1.8f, -1f, 1.8f)
        },
        {
            "a loop speed of 3.5 plays at pitch 3", (s, p, b) => s.PlaySound(Note(0), 1f, 0.6f, 3.5f),
            "jump 1000 1 3", (true, 0.2f, -1f, 3f)
        },
        {
            "a later note goes on, carrying the window's rest", (s, p, b) =>
            {
                s.PlaySound(Note(0), 1f, 0.6f, 1f);
                s.ProcessUpdate(0.2f);
                // The old window has 0.6 - 0.2 = 0.4 s left at rate 1, worth 0.2 s at rate 2.
                // Added to the new 0.5 / 2 = 0.25 s, that makes 0.45 s.
                s.PlaySound(Note(1), 1.3f, 0.5f, 2f);
            },
            "jump 1000 1 1, go on 1 2", (true, 0.5f / 2f + 0.4f * 1f / 2f, 2f, 1f)
        },
        {
            "after a continue the next press jumps though it is not the first", (s, p, b) =>
            {
                s.PlaySound(Note(0), 1f, 0.6f, 1f);
                b.cacheForContinue = true;
                // Note 7 would normally go on, but the flag makes it jump, to 39.75 s in the file
                // for 40 s of song time.
                s.PlaySound(Note(7), 40f, 0.5f, 1f);
            },
            "jump 1000 1 1, jump 39750 1 1", (true, 0.5f, -1f, 1f)
        },
        {
            "after the tutorial's pause the next press jumps", (s, p, b) =>
            {
                s.PauseForTutorial();
                // The "mute start" in the expected calls comes from the pause; this press then
                // jumps although its order is 4.
                s.PlaySound(Note(4), 2f, 0.5f, 1f);
            },
            "mute start, jump 2000 1 1", (true, 0.5f, -1f, 1f)
        },
        {
            "a first note in time with an open window near its end goes on", (s, p, b) =>
            {
                s.PlaySound(Note(0), 1f, 0.3f, 1f);
                s.ProcessUpdate(0.2f);          // 0.1 s of the window left, within the 0.15 s smooth begin
                // 0.3 s from the press's place at 1.5, within the 0.5 s allowed. The new window is
                // 0.3 s plus the 0.1 s left over.
                p.Position = 1.2f;
                s.PlaySound(Note(0), 1.5f, 0.3f, 1f);
            },
            "jump 1000 1 1, go on 1 1", (true, 0.4f, 1f, 1f)
        },
        {
            "a first note out of time jumps", (s, p, b) =>
            {
                s.PlaySound(Note(0), 1f, 0.3f, 1f);
                s.ProcessUpdate(0.2f);
                // The window is as near its end as in the case above, so the distance alone
                // decides on the jump.
                p.Position = 3f;                // more than 0.5 s away from 1.5
                s.PlaySound(Note(0), 1.5f, 0.3f, 1f);
            },
            "jump 1000 1 1, jump 1500 1 1", (true, 0.3f, -1f, 1f)
        },
        {
            "a first note early in its window jumps", (s, p, b) =>
            {
                s.PlaySound(Note(0), 1f, 2f, 1f);
                s.ProcessUpdate(0.2f);          // 1.8 s of the window left
                // The player is in time here, so the long rest of the window alone decides on the
                // jump.
                p.Position = 1.2f;
                s.PlaySound(Note(0), 1.5f, 0.3f, 1f);
            },
            "jump 1000 1 1, jump 1500 1 1", (true, 0.3f, -1f, 1f)
        },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void APress_GoesOnOrJumps(string name, Action<KeymoorSoundControlSyncOp3, RecordingPlayer, Board> act, string calls,
        (bool IsPlay, float TimeEnd, float Speed, float NoteSpeed) after)
    {
        act(_sound, _player, _board);

        // Compared through Assert.True so that a failure names the case and lists the calls made.
        Assert.True(calls == string.Join(", ", _player.Calls), $"{name}: {string.Join(", ", _player.Calls)}");
        Assert.Equal(after.IsPlay, _sound.isPlay);
        Assert.Equal(after.TimeEnd, _sound.timeEnd, 4);
        Assert.Equal(after.Speed, _sound.speed);
        Assert.Equal(after.NoteSpeed, _sound.noteSpeed, 4);
        // Checked for every case: a press uses the continue flag up, so the one after it is judged
        // normally.
        Assert.False(_board.cacheForContinue);
    }

    [Theory]
    // last note, frames of 0.1 s that keep the window open
    [InlineData(false, 4)]   // 0.3 s and the smooth end's 0.15 s: open through 0.4 s, closed at 0.5
    [InlineData(true, 2)]    // the song's last note: closed exactly at 0.3 s
    public void TheWindowCloses_AfterTheSmoothEnd_ButTheLastNotesAtItsEnd(bool last, int openFrames)
    {
        _sound.PlaySound(Note(0, last: last), 1f, 0.3f, 1f);
        int open = 0;
        for (int frame = 0; frame < 10 && _sound.isPlay; frame++)
        {
            // Time is added before the check, so a frame counts as open if the window outlasts it.
            // With 0.3 + 0.15 = 0.45 s, the frames at 0.1 to 0.4 s count; for the last note 0.1
            // and 0.2 s do.
            _sound.ProcessUpdate(0.1f);
            if (_sound.isPlay) open++;
        }
        Assert.Equal(openFrames, open);
        Assert.Equal(last ? 0f : 0.15f, _sound.GetTimeSmoothEnd());
    }

    [Theory]
    // note rate, smooth begin and end: never below the configured 0.15 s, longer at slow rates
    [InlineData(-1f, 0.15f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(1f, 0.15f)]
    [InlineData(2f, 0.15f)]
    public void TheSmoothingTimes_FollowTheNoteRate(float noteSpeed, float expected)
    {
        _sound.noteSpeed = noteSpeed;
        // The configured 0.15 s is divided by the note rate and never falls below 0.15 s: rate 0.5
        // gives 0.3 s, while rate 2 would give 0.075 s and is raised. The unset rate of -1 gives
        // 0.15 s too.
        Assert.Equal(expected, _sound.GetTimeSmoothBegin(), 5);
        Assert.Equal(expected, _sound.GetTimeSmoothEnd(), 5);
    }

    [Fact]
    public void SetupStartsMuted_ReadsTheLength_AndClearsThePress()
    {
        _sound.PlaySound(Note(0), 1f, 0.3f, 1f);
        // Going on at rate 2 moves speed away from -1, and the jump before it did the same for
        // noteSpeed, so the reset has something to clear.
        _sound.PlaySound(Note(1), 1.3f, 0.3f, 2f);
        // Changed after the constructor's Setup had seen 90, so 64 below proves that the length is
        // read again.
        _player.Length = 64f;

        _sound.Setup();
        _sound.ResetOnStart();

        Assert.Equal(new[] { "jump 1000 1 1", "go on 1 2", "mute start", "mute start" }, _player.Calls);
        Assert.False(_sound.isPlay);
        Assert.Equal((-1f, -1f), (_sound.speed, _sound.noteSpeed));
        Assert.Equal(64f, _sound.GetCurrentClipTime());
    }

    [Fact]
    public void ForceStop_PausesAndSilences()
    {
        _sound.PlaySound(Note(0), 1f, 0.3f, 1f);
        _sound.ForceStopSound();
        // The pause comes before the volume goes to 0, and the list comparison holds that order.
        Assert.Equal(new[] { "jump 1000 1 1", "pause", "volume 0" }, _player.Calls);
        Assert.False(_sound.isPlay);
        Assert.Equal(0f, _sound.timePass);
    }

    [Fact]
    public void TheFadeTurnsTheMusicDownOverTenSeconds_UntilTheNextPress()
    {
        _sound.FadeOutMusic();
        Host.StepSeconds(5f);
        // Every call so far must be a volume call, since any other text would fail to parse here.
        var volumes = _player.Calls.Select(c => float.Parse(c["volume ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(volumes.Count > 10);
        Assert.True(volumes.Zip(volumes.Skip(1)).All(p => p.Second <= p.First));
        Assert.InRange(volumes[^1], 0.01f, 0.99f);

        // the next loop's first press takes the music back up, and the fade is over
        _player.Calls.Clear();
        _sound.PlaySound(Note(0), 0f, 0.3f, 1.3f);
        // Six more seconds would take the old fade past its 10 s, so the single jump in the list
        // shows that the press cancelled it.
        Host.StepSeconds(6f);
        Assert.Equal(new[] { "jump 0 1 1.3" }, _player.Calls);

        // left alone, the fade ends at 0
        _sound.FadeOutMusic();
        Host.StepSeconds(10.5f);
        Assert.Equal("volume 0", _player.Calls[^1]);
    }

    [Fact]
    public void OnTheNativePlayer_AJumpPlacesTheSongWhereThePressSays()
    {
        var dir = Directory.CreateTempSubdirectory("older-sound-").FullName;
        try
        {
            var file = Path.Combine(dir, "song.wav");
            File.WriteAllBytes(file, AudioTestKit.ToneWav(330, 3));
            Assert.True(KeymoorNativeAudio.Instance!.LoadMusicPlayer(file, false, "", 44100));
            var song = new ConfigSongDataItem { str_SongClip = "0;1;2", str_SongSpeed = "1;2;2" };
            // No player is passed, so the control works on the native one, as the
            // NativeAudioPlayer readings below confirm.
            var sound = new KeymoorSoundControlSyncOp3(currentSong: () => song);

            sound.Setup();
            Assert.Equal(3f, sound.GetCurrentClipTime(), 2);
            Assert.Equal(0f, NativeAudioPlayer.onGetCurrentVolume());

            // 2.5 s of song time: 1 s, then 1 s at double speed, then 0.5 s at double speed
            sound.PlaySound(Note(0, 2f), 2.5f, 0.5f, 1f);
            // The place in the file is 1 + 1 / 2 + 0.5 / 2 = 1.75 s.
            Assert.Equal(1.75f, sound.GetTimeInPlayNow(), 2);
            Assert.Equal(1f, NativeAudioPlayer.onGetCurrentVolume());
            Assert.Equal(2f, sound.noteSpeed);

            sound.ForceStopSound();
            Assert.False(NativeAudioPlayer.onIsPlay());
        }
        finally
        {
            // Shut down before the folder is deleted, because some platforms refuse to delete a
            // file that is still open.
            NativeAudioPlayer.Shutdown();
            Directory.Delete(dir, true);
        }
    }
}
