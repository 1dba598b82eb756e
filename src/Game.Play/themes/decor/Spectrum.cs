using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Assets;
using Tessera;

namespace Game.Themes;

/// <summary>One column of the bar spectrum: cells above and below its middle, lit from the middle outward.</summary>
public class SpectrumContent : Component
{
    public List<SpriteRenderer> listTop = new();
    public List<SpriteRenderer> listBot = new();
    /// <summary>Cells per half.</summary>
    public int numContent = 4;
    public float lastTime;
    public int showTop;
    public int showBot;

    /// <summary>Lights the column for a wave value in -1..1: mode 1 both halves by its size, mode 0 the half of its
    /// sign, any other mode random heights at most every <paramref name="mode2_delay"/> real seconds.</summary>
    public void Show(float val, int max, int mode, float mode2_delay)
    {
        switch (mode)
        {
            case 1:
                showTop = showBot = (int)Lerp(max, val);
                break;
            case 0:
                showTop = val > 0 ? (int)Lerp(max, val) : 0;
                showBot = val < 0 ? (int)Lerp(max, val) : 0;
                break;
            default:
                float now = Time.RealTime;
                if (now - lastTime > mode2_delay)
                {
                    showTop = ThemeServices.Range(0, max);
                    showBot = ThemeServices.Range(0, max);
                    lastTime = now;
                }
                break;
        }
        PlayEffect(showTop, showBot);
    }

    static float Lerp(int max, float val) => max * Math.Clamp(MathF.Abs(val), 0f, 1f);

    /// <summary>Top cell k is on exactly when k &lt; min(numContent, numShowTop); the bottom likewise.</summary>
    public void PlayEffect(int numShowTop, int numShowBot)
    {
        int top = Math.Min(numContent, numShowTop), bot = Math.Min(numContent, numShowBot);
        for (int k = 0; k < numContent; k++)
        {
            if (k < listTop.Count) Set(listTop[k], k < top);
            if (k < listBot.Count) Set(listBot[k], k < bot);
        }
    }

    static void Set(SpriteRenderer? r, bool on)
    {
        if (r != null && r.Enabled != on) r.Enabled = on;
    }
}

/// <summary>The bar spectrum: a sine wave runs along its columns; a press raises the bars for at least
/// <see cref="hitDuration"/> seconds; every <see cref="changeModeDuration"/> seconds it may change its dance.</summary>
public class SpectrumController : Component
{
    public List<SpectrumContent> listContent = new();
    /// <summary>Spacing of the columns.</summary>
    public float size = 85f;
    public bool isHit;
    public float hitDuration = 1f;
    /// <summary>Degrees.</summary>
    public float angle;
    /// <summary>Degrees a second.</summary>
    public float speed = 20f;
    /// <summary>Degrees between columns.</summary>
    public float step = 40f;
    public int maxTile = 3;
    public int mode = 1;
    public float mode2_delay = 0.5f;
    public float changeModeDuration = 3f;
    public float changeModeElaspedTime;
    public bool shouldRandomMode = true;
    public float cacheTime;

    protected override void Update()
    {
        maxTile = isHit ? 5 : 3;
        for (int i = 0; i < listContent.Count; i++)
        {
            var c = listContent[i];
            if (c == null) continue;
            float val = MathF.Sin((angle + i * step) * MathF.PI / 180f);
            c.Show(val, maxTile, mode, mode2_delay);
        }
        float dt = Time.DeltaTime;
        angle += speed * dt;
        changeModeElaspedTime += dt;
        if (changeModeElaspedTime >= changeModeDuration)
        {
            changeModeElaspedTime = 0f;
            if (shouldRandomMode) mode = ThemeServices.Range(0, 3);
        }
    }

    /// <summary>A press (on), its release (on, forced) or the end of a round (off). Switching off is refused until
    /// the hit state has lasted <see cref="hitDuration"/> seconds, and each refusal starts that wait again.</summary>
    public void NoteTouch(bool touchOn, bool forceEnd)
    {
        float now = Time.GameTime;
        if (forceEnd)
        {
            cacheTime = now;
            isHit = touchOn;
            return;
        }
        if (isHit == touchOn) return;
        if (touchOn)
        {
            cacheTime = now;
            isHit = true;
            return;
        }
        if (now - cacheTime >= hitDuration)
        {
            cacheTime = now;
            isHit = false;
        }
        else cacheTime = now;
    }

    public void PlaySpectrum() => isHit = true;

    public void ChangeMode()
    {
        if (shouldRandomMode) mode = ThemeServices.Range(0, 3);
    }

    /// <summary>Builds 16 columns from the first child: 15 copies through the pool, named after it with 1 to 15,
    /// spaced <see cref="size"/> apart.</summary>
    public void InitContent()
    {
        if (Transform.ChildCount == 0) return;
        var template = Transform.GetChild(0).SceneObject;
        for (int i = 1; i <= 15; i++)
        {
            var copy = template.Spawn(Transform);
            copy.Name = template.Name + i;
            copy.Transform.LocalScale = Vector3.One;
        }
        listContent.Clear();
        listContent.AddRange(GetComponentsInChildren<SpectrumContent>(includeInactive: true));
        float x = template.Transform.LocalPosition.X;
        for (int i = 0; i < listContent.Count; i++)
        {
            var p = listContent[i].Transform.LocalPosition;
            listContent[i].Transform.LocalPosition = new Vector3(x + i * size, p.Y, p.Z);
        }
    }
}
