using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Tests.Gameplay;
using Tessera;

namespace Game.Tests.Themes;

/// <summary>A board (so the engine exists) and helpers to build theme objects in code and send star messages.</summary>
public abstract class ThemeTestBase : BoardTestBase
{
    protected ThemeTestBase()
    {
        World.Override(new GameRandom(11));
        BuildBoard(Notes(4));
    }

    /// <summary>Announces the star message and lets it arrive.</summary>
    protected void Announce(object? level)
    {
        MessageBus.Annouce(new Message(MessageBusType.ActionPhaseBG, level));
        Host.Step(2);
    }

    protected static SceneObject Obj(string name, Transform? parent = null, bool active = false)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(active);
        return o;
    }

    /// <summary>A clip player with one clip of <paramref name="length"/> seconds that moves its object a little.</summary>
    protected static ClipPlayer Clip(SceneObject on, float length = 1f, string name = "play")
    {
        var p = on.AddComponent<ClipPlayer>();
        p.PlayAutomatically = false;
        p.Clip = name;
        p.Clips.Add(new AnimationClipData
        {
            Name = name, Length = length,
            Tracks = { new AnimationTrackData { Property = "localPosition.x", Keys = { new() { Time = 0, Value = [0] }, new() { Time = length, Value = [1] } } } },
        });
        return p;
    }

    protected static SpriteRenderer Sprite(SceneObject on, Color? color = null)
    {
        var r = on.AddComponent<SpriteRenderer>();
        r.Sprite = Tessera.Sprite.Create(Texture.White, pixelsPerUnit: 1);
        if (color is { } c) r.Color = c;
        return r;
    }

    /// <summary>A theme of type <typeparamref name="T"/> on an inactive root, activated after <paramref name="setup"/>.</summary>
    protected static T Theme<T>(Action<T, SceneObject>? setup = null) where T : ThemeController, new()
    {
        var root = new SceneObject("Theme");
        root.SetActive(false);
        var theme = root.AddComponent<T>();
        setup?.Invoke(theme, root);
        root.SetActive(true);
        return theme;
    }

    protected static ParticleSystem Particles(SceneObject parent, string name, bool active = false)
    {
        var o = new SceneObject(name, parent.Transform);
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.RateOverTime = 200;
        ps.StartLifetime = new FloatRange(5);
        ps.MaxParticles = 1000;
        o.SetActive(active);
        return ps;
    }

    protected static Vector3 V(float x, float y, float z = 0) => new(x, y, z);
}
