using System;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Themes;
using Tessera;

namespace Game.Gameplay;

/// <summary>The normal theme: the background animator follows the first star and the crowns; bubbles, snow and
/// flying stars come with the stars.</summary>
public class NormalActionPhaseThemes : ActionPhaseBGMainGameController
{
    public const string TRIGGER_NORMAL = "Normal";
    public const string TRIGGER_FIRST_STAR = "FirstStar";
    public const string TRIGGER_SECOND_CROWN = "SecondCrown";
    public const string TRIGGER_FIRST_CROWN = "FirstCrown";

    public Animator? bgAnimator;
    public ParticleSystem? particleBubble;
    public ParticleSystem? particleStarDust;
    public ParticleSystem? particleSnow;
    public ParticleSystem? particleStarFly;
    /// <summary>May be absent.</summary>
    public ParticleSystem? particleWinter;

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (!TryPhase(m, out int phase)) return;
        switch (phase)
        {
            case 1:
                bgAnimator?.SetTrigger(TRIGGER_FIRST_STAR);
                if (particleBubble != null)
                {
                    ThemeFx.SetMaxParticles(particleBubble, 10);
                    particleBubble.SceneObject.SetActive(true);
                }
                if (particleWinter != null && ThemeServices.UseSnowInGame()) particleWinter.SceneObject.SetActive(true);
                break;
            case 2:
                ThemeFx.ShowAndPlay(particleSnow);
                break;
            case 3:
                if (particleBubble != null) ThemeFx.SetMaxParticles(particleBubble, 100);
                break;
            case 4:
                bgAnimator?.SetTrigger(TRIGGER_FIRST_CROWN);
                if (particleSnow != null)
                {
                    particleSnow.Stop();
                    particleSnow.SceneObject.SetActive(false);
                }
                ThemeFx.ShowAndPlay(particleStarFly);
                break;
            case 5:
                bgAnimator?.SetTrigger(TRIGGER_SECOND_CROWN);
                ThemeFx.ShowAndPlay(particleSnow);
                break;
        }
    }
}

/// <summary>The piano theme: birds at the first star, the waves and the sea foam at the third.</summary>
public class PianoActionPhaseThemes : ActionPhaseBGMainGameController
{
    public SceneObject? chim;
    public SceneObject? song;
    public SceneObject? botbien;

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase)) OlderDecor.BirdsAndWaves(phase, chim, song, botbien);
    }
}

/// <summary>The blue-sky theme: falling leaves at the first star, birds at the third.</summary>
public class BlueSkyActionPhaseThemes : ActionPhaseBGMainGameController
{
    public SceneObject? effectLacay;
    public SceneObject? effectChim;

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase)) OlderDecor.LeavesAndBirds(phase, effectLacay, effectChim);
    }
}

/// <summary>The summer theme: at the first star the beach ball starts its loop and the clouds drift at their star
/// speed; birds at the second; the clouds take their evening colour at the third.</summary>
public class SummerActionPhaseThemes : ActionPhaseBGMainGameController
{
    public SceneObject? chim;
    public CloudsMove[] clouds = Array.Empty<CloudsMove>();
    /// <summary>May be absent.</summary>
    public ClipPlayer? ballAnm;
    public float speed_1_star_clouds = 15f;
    public Color colorClouds = Color.White;

    [NonSerialized] public bool ballLooping;

    // the summer themes answer without the base's turn
    public override void OnChangeActionPhase(Message? m)
    {
        if (TryPhase(m, out int phase)) OlderDecor.Summer(this, phase, chim, clouds, ballAnm, speed_1_star_clouds, colorClouds, ref ballLooping);
    }
}

/// <summary>The rock-concert theme: flames at the first star, flying notes at the third; the audience pictures light
/// up in turn without end, and the spectrum follows the presses.</summary>
public class RockThemesActionThemes : ActionPhaseBGMainGameController
{
    public SceneObject? fireUp;
    public SceneObject? musicNote1;
    public SceneObject? musicNote2;
    public SpectrumController? spectrum;
    /// <summary>The audience pictures, lit one after another.</summary>
    public SpriteRenderer[] effects = Array.Empty<SpriteRenderer>();
    /// <summary>The running audience sequence.</summary>
    [NonSerialized] public Tween? tween;

    protected override void OnEnable()
    {
        base.OnEnable();
        OlderDecor.StartAudience(this, effects, ref tween);
    }

    protected override void OnDestroy() => OlderDecor.StopAudience(ref tween);

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase)) OlderDecor.FlamesAndNotes(phase, fireUp, musicNote1, musicNote2);
    }

    public override void NoteTouched(bool touchOn, bool endRoundMidi)
    {
        base.NoteTouched(touchOn, endRoundMidi);
        spectrum?.NoteTouch(touchOn, endRoundMidi);
    }

    /// <summary>Lights audience picture <paramref name="index"/>, then dims the one before it, then goes on.</summary>
    public void PlayEffectAudience(int index) => OlderDecor.AudienceStep(this, effects, index, ref tween);
}

/// <summary>The football theme: a goal on every phase; clouds at the first star, smoke at the second.</summary>
public class WorldCupThemesActionThemes : ActionPhaseBGMainGameController
{
    public SceneObject? smoke1;
    public SceneObject? smoke2;
    public SceneObject? cloud1;
    public SceneObject? cloud2;
    public ClipPlayer? goal;
    public SpriteRenderer? goalRend;

    protected override void OnEnable()
    {
        base.OnEnable();
        OlderDecor.DimGoal(goalRend);
    }

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase)) OlderDecor.WorldCup(this, phase, goal, goalRend, cloud1, cloud2, smoke1, smoke2);
    }
}

/// <summary>The independence-day theme: planes now and then from the first star, fireworks from the second.</summary>
public class IndependenceDayAPThemes : ActionPhaseBGMainGameController
{
    public FireworkShow[] fireworks = Array.Empty<FireworkShow>();
    public ClipPlayer? planes;
    public float minRandomFirework = 1f;
    public float maxRandomFirework = 3f;

    [NonSerialized] public bool planesLooping;

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (!TryPhase(m, out int phase)) return;
        switch (phase)
        {
            case 1: RandomPlayPlanes(); break;
            case 2: Fireworks(); break;
        }
    }

    /// <summary>The planes and every firework at once (bound in the template for trying the theme out).</summary>
    public void OnTest()
    {
        RandomPlayPlanes();
        Fireworks();
    }

    void Fireworks()
    {
        foreach (var f in fireworks) f?.ActiveEffect(minRandomFirework, maxRandomFirework);
    }

    /// <summary>Plays the planes every 5 to 14 real seconds for as long as the theme exists (one loop at a time).</summary>
    public void RandomPlayPlanes()
    {
        if (planesLooping) return;
        planesLooping = true;
        OlderDecor.Loop(this, 5f, 14f, () => { if (planes != null && !planes.IsDestroyed) planes.Play(); });
    }
}

/// <summary>A theme whose background changes phase at the first and second star: the background switches state,
/// the blur pictures fade away over it, then the decor of that phase shows. It shows touch effects.</summary>
public class PopularActionPhaseThemes : ActionPhaseBGMainGameController
{
    public const float FADE_DURATION = 2f;

    public StateSwitcher? bgVS;
    /// <summary>The decor of each phase, by phase.</summary>
    public SceneObject[] effectsPhase = Array.Empty<SceneObject>();
    public SpriteRenderer[] blurEffect = Array.Empty<SpriteRenderer>();
    public EffectTouchPopularController? effectTouch;

    // the blur pictures go, the theme's own blur stays as it is
    protected override void OnEnable()
    {
        OlderDecor.HideBlurs(blurEffect);
        SubscribePhases();
    }

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase) && phase is 1 or 2) OlderDecor.BackgroundPhase(phase, bgVS, blurEffect, effectsPhase);
    }

    public override void NoteTouched(Vector3 wPos, int tileIndex, bool isLongNote) => effectTouch?.ShowEffectTouch(wPos, tileIndex, isLongNote);

    public override void NoteEnded(int tileIndex) => effectTouch?.EndedEffectLong(tileIndex);

    public override void EffectShowBlurBG(Action? completedShowBlurBG) =>
        OlderDecor.ShowBlurs(this, blurEffect, completedShowBlurBG);
}

/// <summary>The popular theme's faded form: the same phases, and the held-tile effect rises with the speed.</summary>
public class PopularFadedActionPhaseThemes : ActionPhaseBGMainGameController
{
    public const float FADE_DURATION = 2f;

    public StateSwitcher? bgVS;
    public SceneObject[] effectsPhase = Array.Empty<SceneObject>();
    public SpriteRenderer[] blurEffect = Array.Empty<SpriteRenderer>();
    public EffectTouchPopularController? effectTouch;
    public float curY;

    protected override void OnEnable()
    {
        OlderDecor.HideBlurs(blurEffect);
        SubscribePhases();
    }

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase) && phase is 1 or 2) OlderDecor.BackgroundPhase(phase, bgVS, blurEffect, effectsPhase);
    }

    public override void OnChangeCameraSpeed(float speed) =>
        OlderDecor.RaiseLong(effectTouch, ref curY, Ladder(speed, [2500f, 2600f, 2800f], [0f, 100f, 150f], 200f));

    public override void NoteTouched(Vector3 wPos, int tileIndex, bool isLongNote) => effectTouch?.ShowEffectTouch(wPos, tileIndex, isLongNote);

    public override void NoteEnded(int tileIndex) => effectTouch?.EndedEffectLong(tileIndex);

    public override void EffectShowBlurBG(Action? completedShowBlurBG) =>
        OlderDecor.ShowBlurs(this, blurEffect, completedShowBlurBG);
}

/// <summary>A theme that shows the touch effects of its own effect controller.</summary>
public class IndipendentEffectActionThemes : ActionPhaseBGMainGameController
{
    public EffectTouchPopularController? effectTouch;

    public override void NoteTouched(Vector3 wPos, int tileIndex, bool isLongNote)
    {
        base.NoteTouched(wPos, tileIndex, isLongNote);
        effectTouch?.ShowEffectTouch(wPos, tileIndex, isLongNote);
    }

    public override void NoteEnded(int tileIndex)
    {
        base.NoteEnded(tileIndex);
        effectTouch?.EndedEffectLong(tileIndex);
    }
}

/// <summary>The blue-sky re-skin: birds, waves and foam as the piano theme; the held-tile effect rises with the speed.</summary>
public class BlueSkyReskinThemesActionThemes : IndipendentEffectActionThemes
{
    public SceneObject? chim;
    public SceneObject? song;
    public SceneObject? botbien;
    public float curY;

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase)) OlderDecor.BirdsAndWaves(phase, chim, song, botbien);
    }

    public override void OnChangeCameraSpeed(float speed) =>
        OlderDecor.RaiseLong(effectTouch, ref curY, Ladder(speed, [2500f, 2600f, 2800f], [315f, 415f, 515f], 615f));
}

/// <summary>The valley re-skin: leaves and birds; the held-tile effect rises with the speed.</summary>
public class ValleyReskinThemesActionThemes : IndipendentEffectActionThemes
{
    public SceneObject? effectLacay;
    public SceneObject? effectChim;
    public float curY;

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase)) OlderDecor.LeavesAndBirds(phase, effectLacay, effectChim);
    }

    // the speed bounds rise: each height holds up to its bound
    public override void OnChangeCameraSpeed(float speed) =>
        OlderDecor.RaiseLong(effectTouch, ref curY, Ladder(speed, [2600f, 2650f, 3300f, 3500f], [340f, 440f, 550f, 640f], 740f));
}

/// <summary>The summer re-skin: the summer theme's phases with touch effects.</summary>
public class SummerReskinThemesActionThemes : IndipendentEffectActionThemes
{
    public SceneObject? chim;
    public CloudsMove[] clouds = Array.Empty<CloudsMove>();
    /// <summary>May be absent.</summary>
    public ClipPlayer? ballAnm;
    public float speed_1_star_clouds = 15f;
    public Color colorClouds = Color.White;

    [NonSerialized] public bool ballLooping;

    public override void OnChangeActionPhase(Message? m)
    {
        if (TryPhase(m, out int phase)) OlderDecor.Summer(this, phase, chim, clouds, ballAnm, speed_1_star_clouds, colorClouds, ref ballLooping);
    }
}

/// <summary>The rock re-skin: the rock theme's phases, audience and spectrum with touch effects.</summary>
public class RockReskinThemesActionThemes : IndipendentEffectActionThemes
{
    public SceneObject? fireUp;
    public SceneObject? musicNote1;
    public SceneObject? musicNote2;
    public SpectrumController? spectrum;
    public SpriteRenderer[] effects = Array.Empty<SpriteRenderer>();
    [NonSerialized] public Tween? tween;

    protected override void OnEnable()
    {
        base.OnEnable();
        OlderDecor.StartAudience(this, effects, ref tween);
    }

    protected override void OnDestroy() => OlderDecor.StopAudience(ref tween);

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase)) OlderDecor.FlamesAndNotes(phase, fireUp, musicNote1, musicNote2);
    }

    public override void NoteTouched(bool touchOn, bool endRoundMidi)
    {
        base.NoteTouched(touchOn, endRoundMidi);
        spectrum?.NoteTouch(touchOn, endRoundMidi);
    }

    public void PlayEffectAudience(int index) => OlderDecor.AudienceStep(this, effects, index, ref tween);
}

/// <summary>The football re-skin: the football theme's goal and decor; the held-tile effects' pivot follows the speed.</summary>
public class WorldCupReskinThemesActionThemes : IndipendentEffectActionThemes
{
    public SceneObject? smoke1;
    public SceneObject? smoke2;
    public SceneObject? cloud1;
    public SceneObject? cloud2;
    public ClipPlayer? goal;
    public SpriteRenderer? goalRend;
    public float curPivot = -0.31f;

    protected override void OnEnable()
    {
        base.OnEnable();
        OlderDecor.DimGoal(goalRend);
    }

    public override void OnChangeActionPhase(Message? m)
    {
        base.OnChangeActionPhase(m);
        if (TryPhase(m, out int phase)) OlderDecor.WorldCup(this, phase, goal, goalRend, cloud1, cloud2, smoke1, smoke2);
    }

    public override void OnChangeCameraSpeed(float speed)
    {
        float pivot = speed < 4500f ? -0.19f : speed < 5000f ? -0.15f : -0.13f;
        if (pivot == curPivot) return;
        curPivot = pivot;
        if (effectTouch == null) return;
        foreach (var effect in effectTouch.getListMulti())
        {
            if (effect == null || effect.IsDestroyed) continue;
            foreach (var r in effect.GetComponents<ThemeParticleRenderer>()) r.pivot = new Vector3(0f, pivot, 0f);
        }
    }
}
