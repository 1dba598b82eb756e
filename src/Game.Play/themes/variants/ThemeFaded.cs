using System;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Themes;

/// <summary>A theme whose background changes phase at the first and second star: the background switches state,
/// the blur layers fade away over it, and then the decor of that phase shows.</summary>
public class ThemeFaded : ThemeController
{
    public const float FADE_DURATION = 2f;

    public StateSwitcher? bgVS;
    /// <summary>Decor of each phase, by phase.</summary>
    public SceneObject[] effectsPhase = Array.Empty<SceneObject>();
    public SpriteRenderer[] blurEffect = Array.Empty<SpriteRenderer>();

    protected override void OnEnable()
    {
        foreach (var r in blurEffect) if (r != null) r.Enabled = false;
        base.OnEnable();
    }

    public override void OnChangeActionPhase(Message m)
    {
        switch (StarLevel(m))
        {
            case 1: OnChangeBGPhase(1); break;
            case 2: OnChangeBGPhase(2); break;
        }
    }

    public void OnChangeBGPhase(int phase)
    {
        bgVS?.SetState(phase);
        int last = -1;
        for (int i = 0; i < blurEffect.Length; i++) if (blurEffect[i] != null) last = i;
        // With no blur layer there is no fade to wait for.
        if (last < 0) { OnActiveEffect(phase); return; }
        for (int i = 0; i <= last; i++)
        {
            var r = blurEffect[i];
            if (r == null) continue;
            r.Enabled = true;
            var fade = ThemeFx.Fade(r, 0f, FADE_DURATION);
            if (i == last) fade.OnComplete(() => OnActiveEffect(phase));
        }
    }

    /// <summary>Shows the decor of <paramref name="phase"/> and hides the others.</summary>
    public void OnActiveEffect(int phase)
    {
        for (int i = 0; i < effectsPhase.Length; i++) effectsPhase[i]?.SetActive(i == phase);
    }
}

/// <summary>One design shared by the themes named after songs: a background layer per phase, the new one fading in
/// over the previous one (held by the blur layer) at the first and second star.</summary>
public abstract class SongPhaseTheme : ThemeController
{
    public const float FADE_DURATION = 3f;

    /// <summary>One background layer per phase.</summary>
    public SpriteRenderer[] effectsPhase = Array.Empty<SpriteRenderer>();
    public SpriteRenderer? blurEffect;

    /// <summary>Whether a layer keeps its own colour when it starts fading in (else it starts from white).</summary>
    protected virtual bool KeepsLayerColour => false;

    protected override void OnEnable()
    {
        blurEffect?.SceneObject.SetActive(false);
        base.OnEnable();
    }

    public override void OnChangeActionPhase(Message m)
    {
        switch (StarLevel(m))
        {
            case 1: OnChangeBGPhase(1); break;
            case 2: OnChangeBGPhase(2); break;
        }
    }

    public void OnChangeBGPhase(int phase)
    {
        int n = effectsPhase.Length;
        if (n == 0) return;
        int a = Math.Clamp(phase, 0, n - 1);
        int b = Math.Clamp(phase - 1, 0, n - 1);
        var layer = effectsPhase[a];
        if (layer != null)
        {
            Tween.Kill(layer);
            layer.Color = KeepsLayerColour ? layer.Color.WithAlpha(0f) : Color.White.WithAlpha(0f);
            layer.SceneObject.SetActive(true);
            ThemeFx.Fade(layer, 1f, FADE_DURATION).OnComplete(() => onFadeComplete(a));
        }
        if (blurEffect != null && effectsPhase[b] != null)
        {
            blurEffect.Sprite = effectsPhase[b].Sprite;
            blurEffect.Enabled = true;
            blurEffect.SceneObject.SetActive(true);
        }
    }

    /// <summary>The new layer is in: the blur layer goes, and only that layer stays shown.</summary>
    public void onFadeComplete(int phase)
    {
        blurEffect?.SceneObject.SetActive(false);
        for (int i = 0; i < effectsPhase.Length; i++) effectsPhase[i]?.SceneObject.SetActive(i == phase);
    }
}

public class ShapeOfYouTheme : SongPhaseTheme { }

public class ThinkingOutLoudTheme : SongPhaseTheme
{
    protected override bool KeepsLayerColour => true;
}

public class LetItGoTheme : SongPhaseTheme { }

public class XmasTheme : SongPhaseTheme { }
