using System.Collections;
using System.Numerics;
using Tessera;

namespace Game.Hub;

/// <summary>The attention animation on the older menu's online button: a fade in, then a tap.</summary>
public sealed class OnboadingAnimation : Component
{
    public const string TapTrigger = "play";

    public CanvasGroup? group;
    public float fadeSeconds = 0.3f;
    public Animator? animator;

    /// <summary>How many taps it played.</summary>
    public int Taps { get; private set; }

    public void PlayAnimation()
    {
        if (group == null) { TapEffect(); return; }
        Tween.Kill(group);
        group.Alpha = 0;
        group.TweenFade(1, fadeSeconds).SetTarget(group).OnComplete(TapEffect);
    }

    public void TapEffect()
    {
        Taps++;
        animator?.SetTrigger(TapTrigger);
    }
}
