using System;
using Game.Themes;
using Tessera;

namespace Game.Gameplay;

/// <summary>What the older themes that share a look do with their decor: the plain classes and their re-skins
/// answer the same phases.</summary>
public static class OlderDecor
{
    /// <summary>Seconds a goal plays before it stops and its picture dims.</summary>
    public const float GoalSeconds = 5f;
    /// <summary>Seconds of each fade of the audience pictures.</summary>
    public const float AudienceFade = 2f;

    public static void BirdsAndWaves(int phase, SceneObject? chim, SceneObject? song, SceneObject? botbien)
    {
        switch (phase)
        {
            case 1: ThemeFx.Show(chim); break;
            case 3: ThemeFx.Show(song); ThemeFx.Show(botbien); break;
        }
    }

    public static void LeavesAndBirds(int phase, SceneObject? effectLacay, SceneObject? effectChim)
    {
        switch (phase)
        {
            case 1: ThemeFx.Show(effectLacay); break;
            case 3: ThemeFx.Show(effectChim); break;
        }
    }

    public static void FlamesAndNotes(int phase, SceneObject? fireUp, SceneObject? musicNote1, SceneObject? musicNote2)
    {
        switch (phase)
        {
            case 1: ThemeFx.Show(fireUp); break;
            case 3: ThemeFx.Show(musicNote1); ThemeFx.Show(musicNote2); break;
        }
    }

    public static void Summer(Component owner, int phase, SceneObject? chim, CloudsMove[] clouds, ClipPlayer? ballAnm,
        float speed1StarClouds, Color colorClouds, ref bool ballLooping)
    {
        switch (phase)
        {
            case 1:
                // one ball loop, however often the first star is heard
                if (ballAnm != null && !ballLooping)
                {
                    ballLooping = true;
                    Loop(owner, 8f, 20f, () => { if (!ballAnm.IsDestroyed) ballAnm.Play(); });
                }
                foreach (var c in clouds)
                {
                    if (c == null) continue;
                    c.speed = speed1StarClouds;
                    c.randomDelay = speed1StarClouds - 5f;
                }
                break;
            case 2:
                ThemeFx.Show(chim);
                break;
            case 3:
                foreach (var c in clouds)
                    if (c?.rend != null) c.rend.Color = colorClouds;
                break;
        }
    }

    /// <summary>Waits a random <paramref name="min"/> to <paramref name="max"/> real seconds, plays, and again, for
    /// as long as <paramref name="owner"/> exists.</summary>
    public static void Loop(Component owner, float min, float max, Action play) => new DecorLoop(owner, min, max, play).Next();

    /// <summary>One loop's turns through one delegate, so a turn in the middle of a play makes nothing.</summary>
    sealed class DecorLoop
    {
        readonly Component _owner;
        readonly float _min, _max;
        readonly Action _play, _turn;

        public DecorLoop(Component owner, float min, float max, Action play)
        {
            (_owner, _min, _max, _play) = (owner, min, max, play);
            _turn = Turn;
        }

        public void Next() => Delayed.Call(ThemeServices.Range(_min, _max), _turn, realTime: true);

        void Turn()
        {
            if (_owner.IsDestroyed) return;
            _play();
            Next();
        }
    }

    /// <summary>The goal of the football themes: it plays, and after 5 real seconds stops and its picture dims.</summary>
    public static void WorldCup(Component owner, int phase, ClipPlayer? goal, SpriteRenderer? goalRend,
        SceneObject? cloud1, SceneObject? cloud2, SceneObject? smoke1, SceneObject? smoke2)
    {
        goal?.Play();
        ThemeFx.After(owner, GoalSeconds, () =>
        {
            if (goal != null && !goal.IsDestroyed) goal.Stop();
            DimGoal(goalRend);
        });
        switch (phase)
        {
            case 1: ThemeFx.Show(cloud1); ThemeFx.Show(cloud2); break;
            case 2: ThemeFx.Show(smoke1); ThemeFx.Show(smoke2); break;
        }
    }

    public static void DimGoal(SpriteRenderer? goalRend)
    {
        if (goalRend != null && !goalRend.IsDestroyed) ThemeFx.Fade(goalRend, 0.1f, 0.1f);
    }

    // ---- the rock audience ----

    public static void StartAudience(Component owner, SpriteRenderer[] effects, ref Tween? tween)
    {
        // a theme shown again runs one cycle
        StopAudience(ref tween);
        AudienceStep(owner, effects, 0, ref tween);
    }

    public static void StopAudience(ref Tween? tween)
    {
        tween?.Kill();
        tween = null;
    }

    /// <summary>Picture <paramref name="k"/> fades in over 2 s, then the one before it (the last before the first)
    /// fades out over 2 s, then the step runs with the next picture.</summary>
    public static void AudienceStep(Component owner, SpriteRenderer[] effects, int k, ref Tween? tween)
    {
        if (effects.Length == 0 || owner.IsDestroyed) return;
        if (k > effects.Length - 1 || k < 0) k = 0;
        int prev = k == 0 ? effects.Length - 1 : k - 1;
        var seq = Tween.Sequence().SetTarget(owner);
        if (effects[k] is { } lit) seq.Append(ThemeFx.Fade(lit, 1f, AudienceFade));
        else seq.AppendInterval(AudienceFade);
        if (effects[prev] is { } dim) seq.Append(ThemeFx.Fade(dim, 0f, AudienceFade));
        else seq.AppendInterval(AudienceFade);
        int next = k + 1;
        seq.OnComplete(() =>
        {
            switch (owner)
            {
                case RockThemesActionThemes r: r.PlayEffectAudience(next); break;
                case RockReskinThemesActionThemes r: r.PlayEffectAudience(next); break;
            }
        });
        tween = seq;
    }

    // ---- the popular themes ----

    public static void HideBlurs(SpriteRenderer[] blurEffect)
    {
        foreach (var r in blurEffect) if (r != null) r.Enabled = false;
    }

    /// <summary>Background phase <paramref name="phase"/>: the switcher takes it, every blur picture fades away over
    /// 2 s, and when the last one's fade ends only that phase's decor shows.</summary>
    public static void BackgroundPhase(int phase, StateSwitcher? bgVS, SpriteRenderer[] blurEffect, SceneObject[] effectsPhase)
    {
        bgVS?.SetState(phase);
        void ShowPhase()
        {
            for (int i = 0; i < effectsPhase.Length; i++)
                if (effectsPhase[i] is { IsDestroyed: false } o) o.SetActive(i == phase);
        }
        if (blurEffect.Length == 0) { ShowPhase(); return; }
        for (int i = 0; i < blurEffect.Length; i++)
        {
            var r = blurEffect[i];
            bool last = i == blurEffect.Length - 1;
            if (r == null) { if (last) ShowPhase(); continue; }
            r.Enabled = true;
            var fade = ThemeFx.Fade(r, 0f, PopularActionPhaseThemes.FADE_DURATION);
            if (last) fade.OnComplete(ShowPhase);
        }
    }

    /// <summary>The popular themes' blurred background: every blur picture fades in; once the last one is in, the
    /// main background hides and <paramref name="completed"/> runs, once.</summary>
    public static void ShowBlurs(ActionPhaseBGMainGameController theme, SpriteRenderer[] blurEffect, Action? completed)
    {
        theme.perfectImg?.Transform.SetParent(theme.Transform);
        void Done()
        {
            if (theme.bgMain is { IsDestroyed: false } main) main.SetActive(false);
            completed?.Invoke();
        }
        int last = -1;
        for (int i = 0; i < blurEffect.Length; i++) if (blurEffect[i] != null) last = i;
        if (last < 0) { Done(); return; }
        for (int i = 0; i <= last; i++)
        {
            var r = blurEffect[i];
            if (r == null) continue;
            r.Enabled = true;
            var fade = ThemeFx.Fade(r, 1f, theme.fadeOutDuration);
            if (i == last) fade.OnComplete(Done);
        }
    }

    /// <summary>Sets the held-tile effect's extra height when it changes.</summary>
    public static void RaiseLong(EffectTouchPopularController? effectTouch, ref float curY, float y)
    {
        if (y == curY) return;
        curY = y;
        if (effectTouch != null) effectTouch.AddYNoMulti = y;
    }
}
