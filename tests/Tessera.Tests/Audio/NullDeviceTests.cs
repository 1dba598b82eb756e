/*
 * Checks playback on the null device, where nothing is heard and positions move with game time. A
 * HeadlessHost supplies the frames: each StepSeconds call advances time, and the tests then
 * compare the position with a sum worked out by hand. MusicStream and AudioSource are both
 * covered, with looping, seeking, fading and what happens to them when the host or their object
 * goes away.
 */
namespace Tessera.Tests.Sound;

public class NullDeviceTests
{
    /// <summary>
    /// A power of two is exact in floating point, and 64 frames make one second without rounding.
    /// That is what allows tolerances as small as 1e-6.
    /// </summary>
    const float Frame = 1f / 64f;

    /// <summary>
    /// Call it only once a host is up, as each test here does.
    /// </summary>
    static MusicStream Music(double seconds = 10) =>
        new(AudioClip.FromBytes(TestSounds.Wav(TestSounds.Sine(seconds, 2), 2, 44100), "song", streamed: true));

    [Fact]
    public void The_null_device_position_is_the_played_game_time_times_the_rate()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        Assert.IsType<NullAudioDevice>(Audio.Device);
        var m = Music();
        m.Play();
        host.StepSeconds(1f);              // 1 s at rate 1
        m.Rate = 1.5f;
        host.StepSeconds(1f);              // 1 s at rate 1.5
        m.Pause();
        host.StepSeconds(1f);              // paused: nothing
        m.Resume();
        Time.TimeScale = 0.5f;
        host.StepSeconds(1f);              // 0.5 s of game time at rate 1.5
        // The paused second adds nothing, and the last one counts half: 1 + 1.5 + 0 + 0.5 * 1.5 =
        // 3.25.
        Assert.Equal(1 + 1.5 + 0.75, m.Position, 1e-6);
        Assert.True(m.IsPlaying);

        // The rate is still 1.5, so the last 0.5 s is used up in a third of a second. The position
        // must then stay at the clip's 10 s and not run past it.
        m.Seek(9.5);
        Time.TimeScale = 1f;
        host.StepSeconds(1f);
        Assert.Equal(10, m.Position, 1e-6);
        Assert.False(m.IsPlaying);
        // Playing again from the end starts over.
        m.Play();
        host.StepSeconds(0.5f);
        Assert.Equal(0.75, m.Position, 1e-6);
    }

    [Fact]
    public void Looping_music_wraps_on_the_null_device()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var m = Music(2);
        m.Loop = true;
        m.Play();
        // 5 s of a 2 s clip is two whole passes and 1 s of the third.
        host.StepSeconds(5f);
        Assert.True(m.IsPlaying);
        Assert.Equal(1, m.Position, 1e-6);
    }

    [Fact]
    public void An_engine_reset_disposes_the_music_and_it_then_ignores_calls()
    {
        // Declared outside the using block so that it can be used after the host is disposed.
        MusicStream m;
        using (var host = new HeadlessHost())
        {
            m = Music();
            m.Play();
            host.StepSeconds(0.5f);
        }
        Assert.True(m.IsDisposed);
        // Calls on disposed music must not throw, and the seek to 3 must leave the position at 0.
        m.Play();
        m.Seek(3);
        Assert.False(m.IsPlaying);
        Assert.Equal(0, m.Position);
    }

    [Fact]
    public void A_source_plays_one_sound_at_a_time_and_a_new_clip_cuts_the_old()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var miss = AudioClip.FromSamples(TestSounds.Sine(1, 1), 1, 44100, "miss");
        var tab = AudioClip.FromSamples(TestSounds.Sine(0.5, 1), 1, 44100, "tab");
        var src = new SceneObject("effects").AddComponent<AudioSource>();
        src.PlayOneShot(miss, 0.4f);
        host.StepSeconds(0.25f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25, src.Position, 1e-6);
        // The new clip starts from 0 at once, although the first still had 0.75 s to go.
        src.PlayOneShot(tab);
        Assert.Equal(0, src.Position);
        host.StepSeconds(0.25f);
        Assert.Equal(0.25, src.Position, 1e-6);
        // This takes the second clip from 0.25 s past its end at 0.5 s. Had the first only been
        // held back, it would go on now.
        host.StepSeconds(0.5f);
        Assert.False(src.IsPlaying); // the cut sound does not come back
        src.PlayOneShot(null);       // a missing clip is skipped
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_looping_source_fades_out_with_a_volume_tween_and_stops_with_its_object()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var bg = new SceneObject("bg").AddComponent<AudioSource>();
        // Half a second is shorter than the fade, so it is the loop that keeps the source playing
        // until the tween stops it.
        bg.Clip = AudioClip.FromSamples(TestSounds.Sine(0.5, 2), 2, 44100, "menu");
        bg.Loop = true;
        bg.Volume = 0.5f;
        bg.Play();
        bool stopped = false;
        bg.TweenVolume(0f, 1f).OnComplete(() => { bg.Stop(); stopped = true; });
        host.StepSeconds(0.5f);
        // Halfway through, out-quad has covered 1 - 0.5 * 0.5 = 0.75 of the way, so a quarter of
        // the starting 0.5 is left: 0.125.
        Assert.Equal(0.5f * 0.25f, bg.Volume, 0.01f); // out-quad by default
        Assert.True(bg.IsPlaying);
        host.StepSeconds(0.6f);
        Assert.True(stopped);
        Assert.False(bg.IsPlaying);

        // The fade left the volume at 0. Playing again shows that deactivating the object is what
        // stops the source this time.
        bg.Volume = 1f;
        bg.Play();
        bg.SceneObject.SetActive(false);
        Assert.False(bg.IsPlaying);
    }
}
