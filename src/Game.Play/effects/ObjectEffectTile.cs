using System.Numerics;
using Tessera;

namespace Game.Gameplay;

/// <summary>One hit effect of a theme's tile: the first of its renderer, animation controller, particles or
/// object that is set is switched to its resting state when the tile is placed and to its hit state when the
/// tile is hit.</summary>
/// <remarks>A component rather than a plain record, so that a tile copied from its template gets effects that
/// point at the copy's own pieces.</remarks>
public class ObjectEffectTile : Component, ITileHitEffect
{
    public SpriteRenderer? spriteRenderer;
    public Animator? animator;
    public string animationStateName = "";
    public ParticleSystem? particle;
    public SceneObject? gameObject;
    public bool defaultState = true;
    public bool hitState;
    public bool isChildOfCamera;
    public bool shouldSetPositionWhenHit;

    Transform? Target => spriteRenderer?.Transform ?? animator?.Transform ?? particle?.Transform ?? gameObject?.Transform;

    public void Setup(Transform cameraTransform)
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = defaultState;
        else if (animator != null) animator.Enabled = defaultState;
        else if (particle != null) particle.Stop();
        else gameObject?.SetActive(defaultState);
        var target = Target;
        if (isChildOfCamera && target != null && cameraTransform != null) target.SetParent(cameraTransform);
    }

    public void Hit(Vector3 pos)
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = hitState;
        else if (animator != null)
        {
            animator.Enabled = hitState;
            if (!string.IsNullOrEmpty(animationStateName)) animator.Play(animationStateName);
        }
        else if (particle != null) particle.Play();
        else gameObject?.SetActive(hitState);
        if (shouldSetPositionWhenHit && Target is { } t) t.Position = pos;
    }

    public void PlayHit(Vector3 position) => Hit(position);
}

/// <summary>Makes a decoration follow the width of the tile sprite it belongs to, once, when it starts.</summary>
public class ScaleFitTile : Component
{
    public SpriteRenderer? Target;
    public float Width = 1f;
    public float WidthRatio = 1f;

    protected override void Start()
    {
        if (Target == null || Width == 0) return;
        float w = Target.DrawSize.X * Target.Transform.LocalScale.X;
        Transform.LocalScale = new Vector3(WidthRatio * w / Width, 1, 1);
    }
}
