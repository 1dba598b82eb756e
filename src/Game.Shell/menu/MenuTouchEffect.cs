using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Assets;
using Game.Framework;
using Tessera;

namespace Game.Menu;

/// <summary>A short burst of particles at every new touch while the player is in the menus (never over a play).</summary>
public sealed class MenuTouchEffect : Component
{
    /// <summary>Built-in effects are templates under this folder.</summary>
    public const string BuiltInRoot = "templates/";

    public SceneObject? effectTouch;
    public Dictionary<int, TouchCover> dicTouchCover = new();
    public Transform? parentSpawn;
    public Camera? touchCamera;
    public Vector3 localScale = new(2, 2, 2);
    public string linkEffectTouch = "effects/prefabs/touch_effect";

    /// <summary>The template instance kept as the pool's original (inactive, never shown).</summary>
    static SceneObject? _loaded;
    static MenuTouchEffect() => Engine.Resetting += () => _loaded = null;

    protected override void OnEnable()
    {
        StartRoutine(KeepCameraDepth());
        if (_loaded is { IsDestroyed: false }) { effectTouch = _loaded; return; }
        Resources2.Load_Resource(BuiltInRoot + linkEffectTouch)
            .Set_OnComplete(o =>
            {
                if (IsDestroyed || o is not Template t) return;
                if (_loaded is not { IsDestroyed: false })
                {
                    _loaded = t.Instantiate();
                    _loaded.SetActive(false);
                    SceneObject.DontDestroyOnLoad(_loaded);
                }
                effectTouch = _loaded;
            })
            .Set_OnError(why => Log.Warn("touch effect: " + why));
    }

    protected override void Update()
    {
        if (SceneManager.CurrentScene == Game.Framework.ProjectConstants.Scenes.GamePlay) return;
        var touches = Input.Pointers;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!dicTouchCover.TryGetValue(touch.FingerId, out var cover))
                dicTouchCover[touch.FingerId] = cover = new TouchCover(touch.FingerId);
            cover.position = new Vector3(touch.Position, 0);
            cover.phase = (TouchCoverPhase)touch.Phase;
            if (effectTouch == null || cover.phase != TouchCoverPhase.Began || touchCamera == null) continue;
            var fx = effectTouch.Spawn(parentSpawn);
            fx.Transform.LocalScale = localScale;
            fx.Transform.Position = touchCamera.ScreenToWorldPoint(cover.position);
        }
    }

    IEnumerator KeepCameraDepth()
    {
        for (int i = 0; i < 30; i++)
        {
            if (touchCamera != null && touchCamera.Depth != 0) touchCamera.Depth = 0;
            yield return new WaitForSeconds(0.05f);
        }
    }
}

/// <summary>Gives a pooled effect back to its pool once its particles have ended, so touches never pile up
/// effects.</summary>
public sealed class PooledEffectLife : Component
{
    public ParticleSystem? particles;
    bool _seenAlive;

    protected override void OnEnable()
    {
        _seenAlive = false;
        particles ??= GetComponent<ParticleSystem>();
        particles?.Stop(true, true);
        particles?.Play();
    }

    protected override void LateUpdate()
    {
        if (particles == null) return;
        if (particles.IsAlive) { _seenAlive = true; return; }
        if (_seenAlive) SceneObject.Recycle();
    }
}

/// <summary>Draws the particles of the particle system on its object inside a canvas, as soft squares.</summary>
public sealed class UIParticleGraphic : Graphic
{
    public ParticleSystem? particles;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // the rectangle only places the effect for the canvas; the particles are drawn instead
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.X, r.Y, r.XMax, r.YMax, 0, 0, 1, 1, Color);
    }

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) => false;

    protected override void Draw(IGraphics g, VertexHelper mesh, in Matrix3x2 toWindow, float alpha)
    {
        var ps = particles ??= GetComponent<ParticleSystem>();
        if (ps == null) return;
        float scale = MathF.Sqrt(MathF.Abs(toWindow.GetDeterminant()));
        foreach (ref readonly var p in ps.Particles)
        {
            var at = Vector2.Transform(p.Position, toWindow);
            float s = p.Size * scale;
            var c = p.Color * Color;
            g.FillRect(at.X - s / 2, at.Y - s / 2, s, s, new Color(c.R, c.G, c.B, c.A * alpha));
        }
    }
}
