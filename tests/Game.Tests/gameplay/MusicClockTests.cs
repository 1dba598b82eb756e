using App.Commands;
using Game.Gameplay;
using Tessera;

namespace Game.Tests.Gameplay;

/// <summary>The board against what the player hears, on a device stand-in that consumes the mix in 1,024-frame
/// buffers (23 ms at 44.1 kHz) while frames come every 16.7 ms: at every frame the board's clock is compared with
/// the sample the device plays out at that moment.</summary>
public class MusicClockTests : BoardTestBase
{
    const double Near = 0.002;

    SteppedAudioDevice UseSteppedDevice()
    {
        var device = new SteppedAudioDevice();
        Tessera.Audio.UseDevice(device);
        World.OnEnd(() => { Tessera.Audio.UseDevice(null); device.Dispose(); });
        return device;
    }

    [Theory]
    // keeps its pitch as it speeds up (time-stretched), and a song whose pitch follows the speed (resampled)
    [InlineData(1)]
    [InlineData(8)]
    public void OverAShippedSongTheBoardKeepsWithin2MsOfTheMusicAndRejoinsItAfterAHalfSecondHitch(int songId)
    {
        var level = AutoplayCommand.LoadSong(songId, 1, out var error);
        Assert.True(level != null, error);
        UseSteppedDevice();
        var r = DriftRun.Play(level!.Song, level.Notes, level.AudioPath, loops: 2, realTime: false, hitch: true,
            stall => Host.Step(1, stall > 0 ? stall : 1f / 60f), static () => false);

        Assert.False(r.Lost);
        Assert.Equal(2, r.Gaps.Count);
        // the whole of both loops, from the first hit to the song's end, is measured
        Assert.True(r.AllGapsMs.Count > 60 * 2 * (level.ClipLength / 1.3f - 1), $"{r.AllGapsMs.Count} frames measured");
        Assert.True(r.Unmeasured <= 2, $"{r.Unmeasured} frames without a device report after them");
        for (int l = 0; l < r.Gaps.Count; l++)
            Assert.True(r.Gaps[l] <= Near, $"loop {l} at scale {r.Scales[l]}: the board stood {r.Gaps[l] * 1000:0.00} ms off the music");
        // a frame that took half a second: the music played on, and within a few frames the board is with it
        Assert.Equal(2, r.Hitches.Count);
        foreach (var (gap, frames) in r.Hitches) Assert.InRange(frames, 0, 3);
    }

    [Fact]
    public void AfterALoseAndAContinueTheMusicRejoinsTheBoardWhereTheStagingPutIt()
    {
        UseSteppedDevice();
        // the device's silent song, loaded again onto the stepped device
        Assert.True(Song_.LoadMusicPlayer(TestAudio.SilentWav(61f), false, "", 44100));
        LoadedAudio = TestAudio.SilentWav(61f);
        BuildBoard(Notes(40, first: 2.7f, step: 0.5f));
        Core.isAutoplay = true;
        Start();
        Assert.True(StepUntil(() => Core.KeepsToMusic, 10f));
        Host.StepSeconds(3f);
        // the player stops pressing: a tile leaves the screen, the staging rewinds to it and the play is lost
        Core.isAutoplay = false;
        Assert.True(StepUntil(() => Core.isEnded, 10f));
        Host.StepSeconds(2f);
        Assert.False(MusicPlaying);
        var lowest = Core.activeTiles.First(t => !t.isHit);
        double staged = Core.PlayClock;
        Assert.Equal(lowest.noteData.timeAppearScaleApplied, staged, 1e-4);
        Core.Continue();
        Host.Step(10);
        Assert.Equal(staged, Core.PlayClock);
        // the next press resumes: the music starts at the staged note, and the board keeps to it from there
        PressTile(lowest);
        Release();
        Core.isAutoplay = true;
        Assert.True(MusicPlaying);
        Assert.True(Core.KeepsToMusic);
        var meter = new DriftMeter();
        for (int i = 0; i < 120; i++)
        {
            Host.Step();
            meter.Drain();
            meter.Record(Core);
        }
        Host.Step(4);
        meter.Drain();
        Assert.False(Core.isEnded);
        var gaps = meter.Gaps();
        Assert.True(gaps.Count >= 120);
        foreach (var g in gaps)
        {
            Assert.True(g.Gap.HasValue, $"frame {g.Index} after the resume is not bracketed by the device's reports");
            Assert.InRange(g.Gap!.Value, -Near, Near);
        }
    }
}
