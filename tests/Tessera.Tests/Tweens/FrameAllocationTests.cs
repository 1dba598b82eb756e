/*
 * Checks that steady running costs no managed memory, for tweens, animators, particles, sounds and
 * the audio mixer. Each test sets up its work, runs it long enough to get past first-use costs,
 * then reads the thread's allocation counter before and after a batch of frames. The batch is
 * measured up to three times and the smallest result must be 0. Anything that allocates inside the
 * measured part, the test's own lambdas included, would fail the test.
 */
namespace Tessera.Tests.Tweens;

public class FrameAllocationTests
{
    sealed class Paint : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    [Fact]
    public void Frames_of_running_tweens_animators_particles_and_sounds_allocate_nothing()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 64 };
        // Twenty copies of each kind run side by side, and the tweens, clips and sounds loop
        // without end, so they are all still busy when the measuring starts.
        for (int i = 0; i < 20; i++)
        {
            var t = new SceneObject("o" + i).Transform;
            var paint = t.SceneObject.AddComponent<Paint>();
            t.TweenLocalMoveX(10, 3).SetLoops(-1, LoopType.Yoyo);
            paint.TweenFade(0, 1).SetLoops(-1, LoopType.Yoyo).SetRealTime();
            Tween.Sequence().Append(t.TweenScale(2, 0.5f)).AppendCallback(() => { }).Append(t.TweenLocalRotate(90, 0.5f)).SetLoops(-1);
            var ps = new SceneObject("p" + i).AddComponent<ParticleSystem>();
            ps.RateOverTime = 50;
            var anim = t.SceneObject.AddComponent<ClipPlayer>();
            anim.Clips.Add(new() { Name = "pulse", Loop = true, Length = 0.5f, Tracks = { new() { Property = "color.a", Keys = { new() { Time = 0, Value = [1] }, new() { Time = 0.5f, Value = [0] } } } } });
            anim.Play("pulse");
            var src = new SceneObject("a" + i).AddComponent<AudioSource>();
            src.Clip = AudioClip.FromSamples(new float[44100], 1, 44100);
            src.Loop = true;
            src.Play();
        }
        new MusicStream(AudioClip.FromSamples(new float[441000], 1, 44100)).Play();
        host.Step(60); // past first-use work (JIT, caches, pools)
        // A steady allocation shows in every round; a one-off from the runtime under a loaded machine does not.
        long fewest = long.MaxValue;
        // Stops at the first round that measures 0. Rounds of 640, 0 pass after two, while 640,
        // 640, 640 leaves 640 and fails.
        for (int round = 0; round < 3 && fewest > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(120);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void Tweens_played_again_and_delayed_calls_made_again_allocate_nothing()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 64 };
        var t = new SceneObject("o").Transform;
        var paint = t.SceneObject.AddComponent<Paint>();
        int moves = 0, fades = 0, calls = 0;
        // Declared ahead of the lambdas because these refer to the tweens and the tweens in turn
        // take the lambdas. The null is never read: the lambdas run only after both variables are
        // set.
        Tweener move = null!, fade = null!;
        float alpha = 1f;
        Action again = null!;
        // Sends the finished tween off again from moves to moves + 1. The delegate is created once
        // and reused, so playing again needs no new closure.
        Action moved = () => { moves++; move.ChangeValues(new System.Numerics.Vector3(moves, 0, 0), new System.Numerics.Vector3(moves + 1, 0, 0), 0.25f); };
        // The remainder makes the end value alternate 1, 0, 1, so each replay has a distance to
        // cover.
        Action faded = () => { fades++; fade.ChangeEndValue(fades % 2, 0.3f); };
        again = () => { calls++; Delayed.Call(0.2f, again, "again"); };
        // SetAutoKill(false) keeps the tween usable after it completes, which the replay from its
        // own callback depends on.
        move = t.TweenLocalMove(System.Numerics.Vector3.One, 0.25f).SetAutoKill(false).OnComplete(moved);
        fade = Tween.To(() => alpha, a => alpha = a, 0f, 0.3f).SetAutoKill(false).OnComplete(faded);
        Delayed.Call(0.2f, again, "again");
        host.Step(60);
        long fewest = long.MaxValue;
        for (int round = 0; round < 3 && fewest > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(120);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // Guards against a zero that only means nothing ran. At least 60 + 120 frames of 1/64 s
        // pass, about 2.8 s, which has room for some eleven moves of 0.25 s.
        Assert.True(moves > 5 && fades > 5 && calls > 5, $"{moves} moves, {fades} fades, {calls} calls");
        // played again from the new values: each move runs from its start to its end
        Assert.InRange(t.LocalPosition.X, moves, moves + 1);
        Assert.Equal(0f, t.LocalPosition.Y);
        Assert.InRange(alpha, 0f, 1f);
        Assert.Same(paint, t.SceneObject.GetComponent<Paint>());
    }

    [Fact]
    public void Mixing_and_streaming_allocate_nothing()
    {
        using var device = new MixerAudioDevice();
        var wav = Sound.TestSounds.Wav(Sound.TestSounds.Sine(5, 2), 2, 44100);
        // One voice streams its clip and the other plays from a clip loaded without streaming, so
        // both ways of supplying samples are measured.
        using var music = device.CreateVoice(AudioClip.FromBytes(wav, "song", streamed: true), music: true);
        using var effect = device.CreateVoice(AudioClip.FromBytes(wav, "fx"));
        music.Rate = 1.3f;
        effect.Loop = true;
        music.Play();
        effect.Play();
        var buffer = new float[2 * 512];
        for (int i = 0; i < 20; i++) { device.Update(); device.Render(buffer); }
        // A steady allocation shows in every round; a one-off from the runtime under a loaded machine does not.
        long fewest = long.MaxValue;
        for (int round = 0; round < 3 && fewest > 0; round++)
        {
            // The counter covers only the thread that reads it, which is why the test calls Update
            // and Render itself.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 70; i++) { device.Update(); device.Render(buffer); }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
