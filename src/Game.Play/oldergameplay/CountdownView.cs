using System;
using System.Globalization;
using Game.Widgets;
using Tessera;

namespace Game.Gameplay;

/// <summary>The older continue popups' countdown: a number counting down by steps beside a ring that fills over
/// the whole time.</summary>
public sealed class CountdownView : Component
{
    public UILabel? lbCountdown;
    /// <summary>The ring, filled from 0 to 1 as the time runs out.</summary>
    public UIFilledSprite? spriteCountdown;
    /// <summary>Seconds left.</summary>
    public float currentCountdown;

    Sequence? tween;

    /// <summary>Counts <paramref name="duration"/> seconds down by <paramref name="timePerStep"/>, then calls
    /// <paramref name="OnComplete"/>. A countdown already running is stopped first.</summary>
    public void DoCountdown(float duration, float timePerStep, Action? OnComplete)
    {
        StopCountdown();
        currentCountdown = duration;
        SceneObject.SetActive(true);
        Show(currentCountdown);
        if (spriteCountdown != null) spriteCountdown.fillAmount = 0f;

        var seq = Tween.Sequence().SetTarget(this);
        if (spriteCountdown != null) seq.Join(spriteCountdown.TweenFillAmount(1f, duration).SetEase(Ease.Linear));
        // a step that is not a positive time would never end the count: the ring alone then times it
        if (timePerStep > 0f && float.IsFinite(timePerStep) && duration > 0f)
        {
            int steps = (int)Math.Ceiling(duration / timePerStep);
            var step = Tween.Sequence().AppendInterval(timePerStep).AppendCallback(() =>
            {
                currentCountdown -= timePerStep;
                Show(currentCountdown);
            }).SetLoops(steps);
            seq.Join(step);
        }
        else seq.AppendInterval(Math.Max(0f, duration));
        seq.OnComplete(() => OnComplete?.Invoke());
        tween = seq;
    }

    /// <summary>Stops the countdown where it stands; its completion does not run.</summary>
    public void StopCountdown()
    {
        if (tween is { IsPlaying: true }) tween.Kill();
        tween = null;
    }

    void Show(float seconds)
    {
        if (lbCountdown != null) lbCountdown.text = Math.Max(0f, seconds).ToString("0.##", CultureInfo.InvariantCulture);
    }
}
