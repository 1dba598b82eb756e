namespace Tessera.Tests.Sound;

/// <summary>The device stand-in that consumes in buffer steps, the reports of which sample is heard when, the start
/// of a voice at a moment, and the clock kept to those reports.</summary>
public class AudioClockTests
{
    const int Rate = 44100;
    const int Buffer = 1024;
    const double BufferSeconds = Buffer / (double)Rate;

    static AudioClip Ramp(double seconds) =>
        AudioClip.FromBytes(TestSounds.Wav(TestSounds.Ramp((int)(seconds * Rate), 2), 2, Rate, bits: 32, isFloat: true), "ramp", streamed: true);

    static (HeadlessHost Host, SteppedAudioDevice Device) SteppedWorld()
    {
        var host = new HeadlessHost { FrameTime = 1f / 60f };
        var device = new SteppedAudioDevice(Rate, Buffer);
        Audio.UseDevice(device);
        return (host, device);
    }

    [Fact]
    public void The_stand_in_consumes_a_buffer_at_each_moment_a_card_would_and_its_reports_say_when_each_sample_is_heard()
    {
        var (host, device) = SteppedWorld();
        using (host)
        using (device)
        {
            var music = new MusicStream(Ramp(5));
            host.Step();
            music.PlayAt(Audio.Now);
            var reports = new List<AudioReading>();
            var scratch = new AudioReading[64];
            long cursor = 0;
            for (int f = 0; f < 120; f++)
            {
                host.Step();
                int n;
                while ((n = music.ReadingsSince(ref cursor, scratch)) > 0) reports.AddRange(scratch.AsSpan(0, n).ToArray());
            }
            // two seconds of frames: as many buffers as fit in them, not one a frame
            Assert.InRange(device.BuffersConsumed, (long)(2.0 / BufferSeconds) - 1, (long)(2.0 / BufferSeconds) + 2);
            var playing = reports.Where(r => r.Playing).ToList();
            for (int i = 2; i < playing.Count; i++)
            {
                // a buffer apart, and each one's samples heard a buffer later on the device's clock
                Assert.Equal(BufferSeconds, playing[i].HeardAt - playing[i - 1].HeardAt, 1e-9);
                Assert.Equal(BufferSeconds, playing[i].Position - playing[i - 1].Position, 1e-6);
            }
            // the start was heard at the moment asked for: each report carried back lands on it
            double start = playing[0].HeardAt;
            foreach (var r in playing) Assert.Equal(playing[0].Position, r.Position - (r.HeardAt - start), 1.5 / Rate);
        }
        Audio.UseDevice(null);
    }

    [Fact]
    public void A_voice_started_at_a_later_moment_is_silent_until_then_and_one_started_at_a_passed_moment_begins_as_far_on()
    {
        var (host, device) = SteppedWorld();
        using (host)
        using (device)
        {
            host.Step();
            // the next buffer consumed is heard one buffer after it falls due
            long next = device.BuffersConsumed;
            double heardFrom = device.HeardAt(next * Buffer);
            var later = new MusicStream(Ramp(2));
            later.PlayAt(heardFrom + 300 / (double)Rate);
            var passed = new MusicStream(Ramp(2));
            passed.Volume = 0;
            passed.PlayAt(heardFrom - 0.1);
            while (device.BuffersConsumed == next) host.Step(1, 0.001f);
            // the later one: 300 frames of silence in the first buffer, then its first sample
            var b = device.LastBuffer;
            for (int i = 0; i < 300; i++) Assert.Equal(0f, b[i * 2]);
            Assert.NotEqual(0f, b[300 * 2]);
            // the other began 0.1 s into its clip
            Assert.Equal(0.1 + BufferSeconds, passed.Reading.Position, 1e-3);
        }
        Audio.UseDevice(null);
    }

    public static TheoryData<string, double, double> Gaps => new()
    {
        // what happens to the music, the gap it opens (music minus clock), at most how many frames to close it
        { "nothing: reports in buffer steps only", 0, 0 },
        { "the music skips ahead a little", 0.03, 6 },
        { "the music jumps ahead", 0.4, 1 },
        { "the music stalls (the device ran dry)", -0.03, 6 },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void The_follow_clock_moves_every_frame_never_back_and_closes_a_gap_smoothly(string what, double jump, double frames)
    {
        _ = what;
        var clock = new AudioFollowClock();
        double now = 0, t = -0.05, offset = 0;
        clock.Reset(now);
        // the device reports at the end of each 23 ms buffer; frames come every 16.7 ms
        AudioReading Report(double at)
        {
            double heardAt = Math.Floor(at / BufferSeconds) * BufferSeconds + 2 * BufferSeconds;
            return new AudioReading(heardAt + offset - 0.05, heardAt, 1.0, true);
        }
        int closedAt = -1;
        for (int f = 1; f <= 240; f++)
        {
            now = f / 60.0;
            if (f == 60) offset += jump;
            double before = t;
            t = clock.Step(t, now, Report(now), 1.0);
            double truth = now - 0.05 + (f >= 60 ? offset : 0);
            Assert.True(t > before, $"frame {f}: the clock stood still or went back");
            if (f < 60) Assert.Equal(truth, t, 1e-9);
            if (f >= 60 && closedAt < 0 && Math.Abs(truth - t) <= 0.002) closedAt = f - 60;
        }
        Assert.InRange(closedAt, 0, frames);
        Assert.Equal(now - 0.05 + offset, t, 1e-6);
    }
}
