/*
 * Runs ParticleSystem in a HeadlessHost that advances by a fixed frame, and checks emission,
 * motion, colour, replay, allocation and drawing. Each test creates its host first, builds its
 * objects, then steps the host and reads the particles back. Make gives a system a fixed seed and
 * its settings before activating it; the reserved-effect test builds its own tree instead, because
 * it needs the moment of activation for itself. Two tests compare the thread's allocation counter
 * before and after the work, so whatever allocates once must have run before the first reading.
 * Recorder takes the place of the screen and keeps the rectangles drawn.
 */
using System.Numerics;

namespace Tessera.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// A power of two is exact in binary, so adding up frames brings in no rounding: 0.25 s is
    /// exactly 16 frames.
    /// </summary>
    const float Frame = 1f / 64f;

    /// <summary>
    /// The caller's setup runs after the defaults here, so it can override the seed or PlayOnAwake,
    /// and before activation, so a system that plays on awake starts with its final settings.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> setup, bool play = true)
    {
        var o = new SceneObject("fx");
        // Inactive while the component is added and configured; otherwise it could awake and play
        // with settings that setup has yet to change.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = play;
        ps.RandomSeed = 7;
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void Bursts_and_the_rate_emit_over_a_cycle_that_ends()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var ps = Make(p =>
        {
            p.Duration = 1f;
            p.Looping = false;
            p.RateOverTime = 10f;
            p.Bursts.Add(new() { Time = 0, Count = 30 });
            p.Bursts.Add(new() { Time = 0.5f, Count = 5 });
        });
        host.StepSeconds(0.25f);
        Assert.Equal(32, ps.ParticleCount); // the first burst and 2.5 from the rate
        host.StepSeconds(1.5f);
        // 30 + 5 from the bursts and 10 from one second of rate. The 1.75 s stepped go past the 1
        // s cycle, so a cycle that repeated would show a higher count.
        Assert.Equal(45, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // still playing while particles live
    }

    [Fact]
    public void A_looping_system_bursts_every_cycle_and_respects_the_cap()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var ps = Make(p =>
        {
            p.Duration = 0.5f;
            p.RateOverTime = 0;
            // Far longer than the test runs, so nothing dies and the count equals the number
            // emitted.
            p.StartLifetime = new(100);
            p.Bursts.Add(new() { Time = 0, Count = 5 });
        });
        host.StepSeconds(1.25f);
        Assert.Equal(15, ps.ParticleCount); // bursts at 0, 0.5 and 1.0

        var capped = Make(p => { p.RateOverTime = 1000; p.MaxParticles = 50; });
        // The rate alone would give 1000 * 0.5 = 500 particles, ten times the cap.
        host.StepSeconds(0.5f);
        Assert.Equal(50, capped.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_the_system_then_stops()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var ps = Make(p =>
        {
            p.Duration = 0.1f;
            p.Looping = false;
            p.RateOverTime = 0;
            p.StartLifetime = new(0.5f);
            p.Bursts.Add(new() { Time = 0, Count = 10 });
        });
        // The 0.1 s cycle is long over here, but the particles are younger than 0.5 s, so all 10
        // remain. The next step brings the total to about 0.6 s, past their lifetime.
        host.StepSeconds(0.4f);
        Assert.Equal(10, ps.ParticleCount);
        host.StepSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_fly_outward_from_the_circle_at_their_speed_and_fall_with_gravity()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var ps = Make(p =>
        {
            p.RateOverTime = 0;
            p.ShapeRadius = 2;
            p.StartSpeed = new(3);
            // Longer than the run: a death would break the pairing by index of the two snapshots
            // below.
            p.StartLifetime = new(10);
            p.Bursts.Add(new() { Time = 0, Count = 200 });
        });
        // One frame is enough for the burst at 0 to emit, and it also moves the new particles
        // once.
        host.Step(1);
        var starts = ps.Particles.ToArray();
        host.StepSeconds(1f);
        var now = ps.Particles.ToArray();
        for (int i = 0; i < now.Length; i++)
        {
            // The radius of 2 plus one frame of movement, 3 / 64 = 0.047, gives at most 2.047.
            Assert.True(starts[i].Position.Length() <= 2.05f);
            // Speed 3 over one second makes this 3 units long. Particles that start close to the
            // centre are left out of the direction check, where normalizing a tiny vector would
            // magnify rounding.
            var moved = now[i].Position - starts[i].Position;
            Assert.Equal(3f, moved.Length(), 0.01f);
            // Outward: along the line from the centre.
            if (starts[i].Position.Length() > 0.1f)
                Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(starts[i].Position)), 0.001f);
        }

        // With no radius and no start speed, gravity alone moves this particle, so its Y is the
        // distance fallen from the origin.
        var falling = Make(p => { p.RateOverTime = 0; p.ShapeRadius = 0; p.StartSpeed = new(0); p.GravityModifier = 1; p.Bursts.Add(new() { Count = 1 }); });
        host.Step(1);
        host.StepSeconds(1f);
        // Emitted and moved in the first frame: 65 frames of fall, g t^2 / 2 give or take the stepping.
        var t = 65 * Frame;
        // t is 65 / 64 = 1.0156, so the expected drop is about 0.516 * Gravity. The tolerance
        // leaves room for the difference between moving frame by frame and the exact formula.
        Assert.Equal(-ParticleSystem.Gravity / 2 * t * t, falling.Particles[0].Position.Y, 0.15f);
    }

    [Fact]
    public void Size_speed_and_lifetime_are_picked_within_their_ranges_and_a_seed_repeats_them()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        void Setup(ParticleSystem p)
        {
            p.RateOverTime = 0;
            p.StartSize = new(0.2f, 0.4f);
            p.StartLifetime = new(1f, 2f);
            p.Bursts.Add(new() { Count = 100 });
        }
        var a = Make(Setup);
        // Both systems get the same seed from Make, so the positions must match one by one and in
        // the same order.
        var b = Make(Setup);
        host.Step(1);
        Assert.All(a.Particles.ToArray(), p =>
        {
            Assert.InRange(p.Size, 0.2f, 0.4f);
            Assert.InRange(p.Lifetime, 1f, 2f);
        });
        Assert.Equal(a.Particles.ToArray().Select(p => p.Position), b.Particles.ToArray().Select(p => p.Position));
        // The range check alone would also pass if every particle got the same size; many distinct
        // values show that sizes are really drawn.
        Assert.True(a.Particles.ToArray().Select(p => p.Size).Distinct().Count() > 50);
    }

    [Fact]
    public void The_colour_follows_the_lifetime_gradient()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var ps = Make(p =>
        {
            p.RateOverTime = 0;
            p.StartLifetime = new(1);
            p.StartColor = new Color(1, 0.5f, 0, 1);
            p.ColorOverLifetime.Add(new() { Time = 0, Color = Color.White });
            p.ColorOverLifetime.Add(new() { Time = 1, Color = Color.Clear });
            p.Bursts.Add(new() { Count = 1 });
        });
        host.StepSeconds(0.5f);
        // Halfway between white and clear the gradient is 0.5 in each channel and multiplies the
        // start colour: R 1 * 0.5, G 0.5 * 0.5 = 0.25, A 1 * 0.5. One frame shifts the gradient by
        // 1 / 64 = 0.016, which stays within the 0.02 tolerance.
        var c = ps.Particles[0].Color;
        Assert.Equal(0.5f, c.A, 0.02f);
        Assert.Equal(0.5f, c.R, 0.02f);
        Assert.Equal(0.25f, c.G, 0.02f);
    }

    [Fact]
    public void Playing_again_makes_nothing_and_takes_the_keys_as_they_are_then()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var ps = Make(p =>
        {
            p.RateOverTime = 0;
            p.StartLifetime = new(1);
            // out of order, and two keys at one time: the later one holds from there on
            p.ColorOverLifetime.Add(new() { Time = 1, Color = Color.Clear });
            p.ColorOverLifetime.Add(new() { Time = 0, Color = Color.White });
            p.ColorOverLifetime.Add(new() { Time = 0.5f, Color = new Color(1, 0, 0, 1) });
            p.ColorOverLifetime.Add(new() { Time = 0.5f, Color = new Color(0, 0, 1, 1) });
            p.Bursts.Add(new() { Time = 0.1f, Count = 2 });
            p.Bursts.Add(new() { Time = 0, Count = 1 });
        }, play: false);
        // Parented to the system and not playing by itself, so it can only be started through the
        // parent's Play.
        var child = new SceneObject("spark", ps.Transform).AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        // Clearing drops the living particles, so each play starts from zero and the counts below
        // belong to that play alone.
        void Again()
        {
            ps.Stop(clear: true);
            ps.Play();
        }
        Again();
        host.StepSeconds(0.05f);
        Assert.Equal(1, ps.ParticleCount); // the burst at 0 first, whatever the list's order
        // About 0.15 s in, the burst at 0.1 has added its 2 to the first particle.
        host.StepSeconds(0.1f);
        Assert.Equal(3, ps.ParticleCount);
        // The third particle comes from the later burst, so matching it after a replay covers the
        // draws of both bursts.
        var first = ps.Particles[2];
        Again();
        // The counter covers this thread only, so allocations on other threads don't disturb the
        // result. Again has already run three times, which keeps first-use costs out of the
        // reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Again();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(child.IsPlaying);
        // Has to pass 0.1 s, or the second burst would not have fired and index 2 would not exist.
        host.StepSeconds(0.15f);
        // seeded: every play draws the same particles
        Assert.Equal(first.Velocity, ps.Particles[2].Velocity);
        Assert.Equal(first.Lifetime, ps.Particles[2].Lifetime);
        Again();

        host.StepSeconds(0.75f);
        // At 0.75 of its life the first particle is halfway from the key at 0.5 to clear at 1.
        // Blue was added last at 0.5, so B is 0.5 and R is 0; had red held, the two would be
        // swapped.
        var c = ps.Particles[0].Color;
        Assert.Equal(0f, c.R, 0.05f);
        Assert.Equal(0.5f, c.B, 0.05f);

        // keys and bursts changed between plays are the ones the next play takes
        ps.ColorOverLifetime.Clear();
        ps.ColorOverLifetime.Add(new() { Time = 0, Color = new Color(0, 1, 0, 1) });
        ps.Bursts.Clear();
        ps.Bursts.Add(new() { Time = 0, Count = 4 });
        Again();
        host.StepSeconds(0.25f);
        // Only the new burst counts: the old particles were cleared and the old bursts removed
        // before Again.
        Assert.Equal(4, ps.ParticleCount);
        // A single key holds for the whole lifetime, so the colour is full green at whatever age.
        Assert.Equal(1f, ps.Particles[0].Color.G, 0.01f);
        Assert.Equal(0f, ps.Particles[0].Color.R, 0.01f);
    }

    /// <summary>An effect kept inactive until the middle of a scene (a theme's crown): reserved with its clip bound
    /// beforehand, switching it on, playing it and running it make nothing.</summary>
    [Fact]
    public void A_reserved_effect_switched_on_mid_scene_makes_nothing()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        (SceneObject Fx, ParticleSystem Ps, ClipPlayer Clip) Build()
        {
            var root = new SceneObject("theme");
            var fx = new SceneObject("crown", root.Transform);
            // Set before the components are added, so nothing awakes until SwitchOn activates the
            // object.
            fx.SetActive(false);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.RateOverTime = 200;
            ps.MaxParticles = 300;
            ps.StartLifetime = new(5);
            ps.RandomSeed = 3;
            ps.Bursts.Add(new() { Time = 0, Count = 20 });
            var clip = fx.AddComponent<ClipPlayer>();
            clip.Clip = "pulse";
            clip.Clips.Add(new AnimationClipData { Name = "pulse", Length = 1f, Loop = true });
            new SceneObject("spark", fx.Transform).AddComponent<ParticleSystem>().PlayOnAwake = false;
            // The tree is still inactive, so the search has to include inactive objects or it
            // would find no system to reserve. Reserving up to the cap means that later emission
            // needs no growth.
            foreach (var each in fx.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) each.Reserve(each.MaxParticles);
            clip.BindAll();
            return (fx, ps, clip);
        }
        void SwitchOn((SceneObject Fx, ParticleSystem Ps, ClipPlayer Clip) e)
        {
            e.Fx.SetActive(true);
            e.Ps.Play();
            host.StepSeconds(1.5f);
        }
        // the first one pays for what the process does once (code compiled, cached delegates made)
        SwitchOn(Build());
        // Built before the counter is read, so creating the objects, reserving and binding are not
        // counted; only activation, Play and the frames are.
        var effect = Build();
        long before = GC.GetAllocatedBytesForCurrentThread();
        SwitchOn(effect);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20 from the burst and 200 * 1.5 = 300 from the rate exceed the cap, and with a 5 s
        // lifetime none has died. The run thus fills the whole reserved space.
        Assert.Equal(300, effect.Ps.ParticleCount);
        Assert.True(effect.Clip.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_play_starts_the_children_too()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var ps = Make(p => { p.RateOverTime = 100; p.StartLifetime = new(0.5f); }, play: false);
        var child = new SceneObject("spark", ps.Transform).AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        ps.Play();
        Assert.True(child.IsPlaying);
        host.StepSeconds(0.25f);
        ps.Stop();
        Assert.False(child.IsPlaying);
        var alive = ps.ParticleCount;
        Assert.True(alive > 0);
        // The particles are at most about 0.35 s old, under their 0.5 s lifetime, so some must
        // remain, while a higher count would mean that emission went on.
        host.StepSeconds(0.1f);
        Assert.True(ps.ParticleCount <= alive && ps.ParticleCount > 0); // the living ones live on
        // 0.6 s after Stop even the last one emitted is past its lifetime.
        host.StepSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        host.StepSeconds(0.1f);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        // Deactivating right after Play must both stop the system and leave no particles, without
        // a call to Stop.
        ps.SceneObject.SetActive(false);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// Keeps the arguments of FillRect and ignores the other drawing calls, so a test sees just the
    /// plain rectangles, in the order drawn.
    /// </summary>
    sealed class Recorder : IGraphics
    {
        public readonly List<(float x, float y, float w, float h)> Rects = new();
        public int Width => 540;
        public int Height => 960;
        public void Clear(Color color) { }
        public void FillRect(float x, float y, float width, float height, Color color) => Rects.Add((x, y, width, height));
        public void DrawText(string text, float x, float y, float size, Color color) { }
        public float MeasureText(string text, float size) => 0;
        public void DrawTriangles(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices) { }
        public void DrawGlyph(Font font, int codepoint, in GlyphQuad cell, Color color, bool fauxBold) { }
        public void SetClip(int x, int y, int width, int height) { }
        public void ClearClip() { }
    }

    [Fact]
    public void Drawing_places_and_scales_the_particles_with_their_object()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        // No radius and no speed keep the one particle at its object's origin, so its place on
        // screen comes from the transforms alone.
        var ps = Make(p => { p.RateOverTime = 0; p.ShapeRadius = 0; p.StartSpeed = new(0); p.StartSize = new(1); p.Bursts.Add(new() { Count = 1 }); });
        ps.Transform.LocalPosition = new Vector3(3, 4, 0);
        ps.Transform.LocalScale = new Vector3(2, 2, 1);
        host.Step(1);
        var g = new Recorder();
        // 10 pixels per unit.
        ps.Draw(g, Matrix3x2.CreateScale(10));
        var r = Assert.Single(g.Rects);
        // Size 1 * object scale 2 * 10 pixels per unit.
        Assert.Equal(20f, r.w, 0.001f);
        // The object's X of 3 lands at pixel 30, the centre of the particle; the rectangle starts
        // half its width of 20 before that. Y works the same way from 4.
        Assert.Equal(30f - 10f, r.x, 0.001f);
        Assert.Equal(40f - 10f, r.y, 0.001f);
    }
}
