using System;
using Tessera;

namespace Game.Themes;

/// <summary>Small moves the themes and their decor share.</summary>
public static class ThemeFx
{
    /// <summary>Fades a sprite renderer's alpha from where it stands when the fade starts (game clock).</summary>
    public static Tweener Fade(SpriteRenderer rend, float to, float duration) =>
        Tween.To(() => rend.Alpha, a => rend.Alpha = a, to, duration).SetTarget(rend);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of real time, unless
    /// <paramref name="owner"/> has been destroyed by then.</summary>
    public static void After(Component owner, float seconds, Action action) =>
        Delayed.Call(seconds, () => { if (!owner.IsDestroyed) action(); }, realTime: true);

    public static void Show(SceneObject? o, bool show = true) => o?.SetActive(show);

    /// <summary>Changes a particle system's cap; a running system takes it at once.</summary>
    public static void SetMaxParticles(ParticleSystem ps, int max)
    {
        ps.MaxParticles = max;
        if (ps.IsPlaying)
        {
            ps.Stop(withChildren: false, clear: false);
            ps.Play(withChildren: false);
        }
    }

    /// <summary>Shows a particle system's object and plays it.</summary>
    public static void ShowAndPlay(ParticleSystem? ps)
    {
        if (ps == null) return;
        ps.SceneObject.SetActive(true);
        ps.Play();
    }
}
