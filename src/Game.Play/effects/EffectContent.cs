using System.Collections.Generic;
using System.Numerics;
using Tessera;

namespace Game.Gameplay;

/// <summary>A piece of hit feedback that can be shown with a number and hidden again.</summary>
public class EffectContent : Component
{
    /// <summary>Its own object (cached when first shown).</summary>
    public SceneObject? mine;
    /// <summary>Its own placement (cached when it is created).</summary>
    public Transform? tf;

    protected override void Awake() => tf = Transform;

    public virtual void OnShowEffect(int perfect) => mine ??= SceneObject;

    public virtual void OnHideEffect()
    {
        var o = mine ??= SceneObject;
        if (o.ActiveSelf) o.SetActive(false);
    }

    public Transform GetTransform() => tf ??= Transform;
}

/// <summary>An effect that only shows itself (the COOL and GREAT feedback).</summary>
public class EffectNormal : EffectContent
{
    public override void OnShowEffect(int perfect)
    {
        base.OnShowEffect(perfect);
        mine!.SetActive(true);
    }
}

/// <summary>The PERFECT feedback with the streak number beside it.</summary>
public class EffectPerfect : EffectContent
{
    public ClipPlayer? anm;
    public PerfectContinuity? perShow;

    public override void OnShowEffect(int perfect)
    {
        base.OnShowEffect(perfect);
        perShow?.ShowPerfect(perfect);
        mine!.SetActive(true);
        anm?.Play();
    }

    public override void OnHideEffect()
    {
        anm?.Stop();
        base.OnHideEffect();
    }
}

/// <summary>The coin counter of the perfect-streak bonus: "+n" in digit sprites at the board's right edge.</summary>
public class EffectCoin : EffectContent
{
    /// <summary>Distance from the board's right edge.</summary>
    public float posXWithRatio = 1.2f;
    /// <summary>Digits 0 to 9.</summary>
    public Sprite?[] numbers = new Sprite?[10];
    public Sprite? plus;
    /// <summary>Digit places, the least significant first.</summary>
    public List<SpriteRenderer> rers = new();
    public ClipPlayer? anim;

    bool _placed;

    public override void OnShowEffect(int add)
    {
        base.OnShowEffect(add);
        if (!_placed)
        {
            _placed = true;
            var core = GamePlayCore.GetInstance(false);
            if (core?.right != null)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(core.right.Position.X - posXWithRatio, p.Y, p.Z);
            }
        }
        // a negative amount shows the plus sign alone
        if (add == 0 || add >= 1000) return;
        int i = 0;
        for (int v = add; v > 0 && i < rers.Count; v /= 10, i++)
            if (rers[i] != null) rers[i].Sprite = numbers[v % 10];
        if (i < rers.Count && rers[i] != null) rers[i++].Sprite = plus;
        for (; i < rers.Count; i++) if (rers[i] != null) rers[i].Sprite = null;
        mine!.SetActive(true);
        anim?.Stop();
        anim?.Play();
    }
}
