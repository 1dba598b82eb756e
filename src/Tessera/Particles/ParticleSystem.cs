using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;

namespace Tessera;

/// <summary>A value picked at random between two numbers (the same number twice for a constant).</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float value) { Min = value; Max = value; }
    public FloatRange(float min, float max) { Min = min; Max = max; }

    public readonly float Pick(Random random) => Max <= Min ? Min : Min + (float)random.NextDouble() * (Max - Min);
}

/// <summary>A colour at a share (0..1) of a particle's life.</summary>
public struct ColorKey
{
    public float Time;
    public Color Color;
}

/// <summary>A number of particles emitted at once, at a time of each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
}

/// <summary>One particle, in the system's local space (it moves and scales with its object).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color StartColor;
    /// <summary>The start colour tinted by the colour over lifetime, at the particle's age.</summary>
    public Color Color;
}

/// <summary>A simple CPU particle system: emission over time and in bursts from a circle, start lifetime, speed,
/// size and colour, gravity, colour over lifetime, a particle cap, and cycles of <see cref="Duration"/> seconds
/// that loop or end. Particles live in the object's local space, so they move, turn and scale with it.</summary>
/// <remarks>Simulated once a frame on the game clock after component updates; deactivating the object stops and
/// clears it. Randomness comes from <see cref="Random"/> (injectable), seeded by <see cref="RandomSeed"/> when set.</remarks>
public sealed class ParticleSystem : Component, IAnimated
{
    public const float Gravity = 9.81f;
    const int Cap = 100_000;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public FloatRange StartLifetime = new(5f);
    public FloatRange StartSpeed = new(5f);
    public FloatRange StartSize = new(1f);
    public Color StartColor = Color.White;
    /// <summary>Multiplies <see cref="Gravity"/>, pulling towards the object's local -y.</summary>
    public float GravityModifier;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();
    /// <summary>Particles start at random in a circle of this radius and fly outward from its centre.</summary>
    public float ShapeRadius = 1f;
    /// <summary>Stretches the emission shape on each axis.</summary>
    public Vector3 ShapeScale = Vector3.One;
    /// <summary>Local: particles take their size from their own object's scale, not its parents'.</summary>
    public ParticleScalingMode ScalingMode = ParticleScalingMode.Hierarchy;
    /// <summary>A factor on each particle's size over its life.</summary>
    public MinMaxCurve SizeOverLifetime = new(1f);
    public int MaxParticles = 1000;
    /// <summary>Keys over the life of a particle (time 0..1); empty keeps the start colour.</summary>
    public List<ColorKey> ColorOverLifetime = new();
    /// <summary>When not 0, every play starts the random sequence from this seed.</summary>
    public int RandomSeed;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _time;
    double _rateCarry;
    int _burstCursor;
    ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();
    ColorKey[] _gradient = Array.Empty<ColorKey>();
    bool _playing, _emitting;
    Random? _random;

    /// <summary>The source of randomness (set one to control it; a seeded play replaces it).</summary>
    public Random Random { get => _random ??= Rng.Create(); set => _random = value ?? Rng.Create(); }

    /// <summary>Playing: emitting, or stopped by the end of a cycle but with particles still alive.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Emitting or with particles alive.</summary>
    public bool IsAlive => _emitting || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float SystemTime => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting from the start of a cycle (nothing when already playing).</summary>
    public void Play(bool withChildren = true)
    {
        if (!_playing)
        {
            Prepare();
            _playing = _emitting = true;
            _time = 0;
            _rateCarry = 0;
            _burstCursor = 0;
            if (RandomSeed != 0)
            {
                // the generator of the last seeded play starts again: a burst played at every star makes nothing
                if (_random is ReseedableRandom again) again.Reseed(RandomSeed);
                else _random = Rng.CreateReseedable(RandomSeed);
            }
        }
        if (withChildren) ForChildren(PlayChild);
    }

    /// <summary>Stops emitting; the particles alive live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = _emitting = false;
        if (clear) _count = 0;
        if (withChildren) ForChildren(clear ? StopAndClearChild : StopChild);
    }

    /// <summary>Removes every particle.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(ClearChild);
    }

    /// <summary>Emits <paramref name="count"/> particles now (also when not playing).</summary>
    public void Emit(int count)
    {
        if (_particles.Length == 0) Prepare();
        var random = Random;
        float radius = Math.Max(0, ShapeRadius);
        int limit = Math.Min(_particles.Length, Math.Clamp(MaxParticles, 0, Cap));
        for (int i = 0; i < count && _count < limit; i++)
        {
            var life = StartLifetime.Pick(random);
            if (!(life > 0)) continue;
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var r = radius * MathF.Sqrt((float)random.NextDouble());
            ref var p = ref _particles[_count++];
            p.Position = dir * r * new Vector2(ShapeScale.X, ShapeScale.Y);
            p.Velocity = dir * StartSpeed.Pick(random);
            p.Age = 0;
            p.Lifetime = life;
            p.Size = StartSize.Pick(random);
            p.StartColor = StartColor;
            p.Color = Tint(StartColor, 0);
        }
    }

    /// <summary>Sizes the particle buffer for <paramref name="count"/> particles now, so that a system first played
    /// in the middle of a scene (a theme's effect at its first crown) makes nothing then.</summary>
    public void Reserve(int count)
    {
        count = Math.Clamp(count, 0, Cap);
        if (_particles.Length < count)
        {
            var next = new Particle[count];
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
        SortKeys();
        // its source of randomness made now too
        if (RandomSeed != 0) { if (_random is not ReseedableRandom) _random = Rng.CreateReseedable(RandomSeed); }
        else _random ??= Rng.Create();
        // the list a play with children walks, grown to their number
        var all = _children ??= new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(all, includeInactive: true);
        all.Clear();
    }

    void Prepare()
    {
        // the buffer keeps its largest size: a theme lowers and raises the cap with the stars
        var max = Math.Clamp(MaxParticles, 0, Cap);
        _count = Math.Min(_count, max);
        Reserve(max);
    }

    void SortKeys()
    {
        // sorted into the arrays of the last play when the counts are the same: a theme plays its systems again
        // at every star level, and a play should make nothing
        int bursts = 0;
        foreach (var b in Bursts) if (b.Count > 0) bursts++;
        if (_bursts.Length != bursts) _bursts = new ParticleBurst[bursts];
        int n = 0;
        foreach (var b in Bursts) if (b.Count > 0) _bursts[n++] = b;
        SortByTime(_bursts, static b => b.Time);
        if (_gradient.Length != ColorOverLifetime.Count) _gradient = new ColorKey[ColorOverLifetime.Count];
        ColorOverLifetime.CopyTo(_gradient);
        SortByTime(_gradient, static k => k.Time);
    }

    /// <summary>A stable sort (keys at the same time keep their order), for the few keys a system has.</summary>
    static void SortByTime<T>(T[] items, Func<T, float> time)
    {
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            float t = time(item);
            int j = i - 1;
            for (; j >= 0 && time(items[j]) > t; j--) items[j + 1] = items[j];
            items[j + 1] = item;
        }
    }

    List<ParticleSystem>? _children;

    // made with the type, not at the first stop in the middle of a play
    static readonly Action<ParticleSystem> PlayChild = static p => p.Play(false);
    static readonly Action<ParticleSystem> StopChild = static p => p.Stop(false, false);
    static readonly Action<ParticleSystem> StopAndClearChild = static p => p.Stop(false, true);
    static readonly Action<ParticleSystem> ClearChild = static p => p.Clear(false);

    void ForChildren(Action<ParticleSystem> act)
    {
        var all = _children ??= new List<ParticleSystem>();
        all.Clear();
        SceneObject.GetComponentsInChildren(all);
        foreach (var p in all) if (!ReferenceEquals(p, this)) act(p);
        all.Clear();
    }

    protected override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (PlayOnAwake) Play(withChildren: false);
    }

    protected override void OnDisable()
    {
        AnimationSystem.Remove(this);
        Stop(withChildren: false, clear: true);
    }

    void IAnimated.Tick(float gameDelta, float realDelta) => Simulate(gameDelta);

    /// <summary>Moves the system on by <paramref name="dt"/> seconds (the frame loop calls this).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        if (_emitting) EmitOver(dt);
        Age(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    void EmitOver(float dt)
    {
        var duration = Math.Max(Duration, 0.0001f);
        float left = dt;
        while (left > 0 && _emitting)
        {
            float step = Math.Min(left, duration - _time);
            float end = _time + step;
            while (_burstCursor < _bursts.Length && _bursts[_burstCursor].Time <= end)
                Emit(_bursts[_burstCursor++].Count);
            _rateCarry += RateOverTime * step;
            if (_rateCarry >= 1)
            {
                int n = (int)_rateCarry;
                _rateCarry -= n;
                Emit(n);
            }
            _time = end;
            left -= step;
            if (_time >= duration)
            {
                if (Looping) { _time = 0; _burstCursor = 0; }
                else { _emitting = false; _time = duration; }
            }
            if (step <= 0 && left > 0 && !Looping) break;
        }
    }

    void Age(float dt)
    {
        var pull = new Vector2(0, -Gravity * GravityModifier * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last one in; look at slot i again.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
            p.Color = Tint(p.StartColor, p.Age / p.Lifetime);
        }
    }

    Color Tint(Color start, float life)
    {
        var g = _gradient;
        if (g.Length == 0) return start;
        if (life <= g[0].Time) return start * g[0].Color;
        for (int i = 1; i < g.Length; i++)
        {
            if (life > g[i].Time) continue;
            var a = g[i - 1];
            var b = g[i];
            var u = b.Time > a.Time ? (life - a.Time) / (b.Time - a.Time) : 1f;
            return start * Color.Lerp(a.Color, b.Color, u);
        }
        return start * g[^1].Color;
    }

    /// <summary>Draws each particle as a square through <paramref name="worldToScreen"/> (world units to window pixels).
    /// The object's placement, rotation and scale apply, so the particles follow and scale with it.</summary>
    public void Draw(IGraphics g, in Matrix3x2 worldToScreen)
    {
        var m = Transform.WorldMatrix * worldToScreen;
        var scale = SizeScale(worldToScreen);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var at = Vector2.Transform(p.Position, m);
            var s = SizeAt(p) * scale;
            g.FillRect(at.X - s / 2, at.Y - s / 2, s, s, p.Color);
        }
    }

    /// <summary>A particle's size now: its start size times the size over its life.</summary>
    public float SizeAt(in Particle p) => p.Size * SizeOverLifetime.Evaluate(p.Lifetime > 0 ? p.Age / p.Lifetime : 0f);

    /// <summary>World units of particle size to pixels: through the whole hierarchy's scale, or only the object's
    /// own with <see cref="ParticleScalingMode.Local"/>.</summary>
    public float SizeScale(in Matrix3x2 worldToScreen)
    {
        if (ScalingMode == ParticleScalingMode.Hierarchy)
            return MathF.Sqrt(MathF.Abs((Transform.WorldMatrix * worldToScreen).GetDeterminant()));
        var own = Transform.LocalScale;
        return MathF.Sqrt(MathF.Abs(worldToScreen.GetDeterminant() * own.X * own.Y));
    }
}
