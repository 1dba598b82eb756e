using System;
using System.Collections.Generic;
using Tessera;

namespace Game.Gameplay;

/// <summary>The grade label ring: each tap's grade shows on the next label of the ring, so quick taps do not
/// cut each other's animation short.</summary>
public class PerfectControl : Component
{
    /// <summary>Every status shown (the centre-line reactions listen).</summary>
    public Action<int>? onShowStatus;
    public List<PerfectEffect> lstPerfect = new();
    /// <summary>The next label to use.</summary>
    public int count;
    public bool needShow = true;

    /// <summary>Shows a feedback mode (3 PERFECT, 2 GREAT, 1 COOL, 0 none). A ring asked while it is not in
    /// the scene is switched off for good.</summary>
    public void ShowStatus(int status)
    {
        if (!needShow) return;
        if (!SceneObject.ActiveInHierarchy)
        {
            needShow = false;
            return;
        }
        onShowStatus?.Invoke(status);
        if (lstPerfect.Count == 0) return;
        if (count < 0 || count >= lstPerfect.Count) count = 0;
        lstPerfect[count]?.Show(status);
        count = (count + 1) % lstPerfect.Count;
    }
}

/// <summary>One grade label: its picture for the grade (0 plain, 1 COOL, 2 GREAT, 3 PERFECT) and its "Show".</summary>
public class PerfectEffect : Component
{
    public Animator? animator;
    public SpriteRenderer? spriteImage;
    public List<Sprite?> lstSprite = new();

    public void Show(int status)
    {
        int k = status is 0 or 1 or 2 ? status : 3;
        if (spriteImage != null && k < lstSprite.Count) spriteImage.Sprite = lstSprite[k];
        if (k > 0) animator?.SetTrigger("Show");
    }
}

/// <summary>Centre-line reaction that shows the grade's picture (status 0 leaves it).</summary>
public class LineCenterEffectOp1 : Component
{
    public PerfectControl? perfectCtr;
    public Animator? animator;
    public SpriteRenderer? spriteImage;
    public List<Sprite?> lstSprite = new();

    protected override void Start()
    {
        if (perfectCtr is not { } grades) return;
        Subscribe(h => grades.onShowStatus += h, h => grades.onShowStatus -= h, (Action<int>)OnShowStatus, SubscriptionLife.UntilDestroyed);
    }

    public void OnShowStatus(int status)
    {
        if (status is < 1 or > 3) return;
        if (spriteImage != null && status < lstSprite.Count) spriteImage.Sprite = lstSprite[status];
        animator?.SetTrigger("Show");
    }

    public void ShowNormal()
    {
        if (spriteImage != null && lstSprite.Count > 0) spriteImage.Sprite = lstSprite[0];
    }
}

/// <summary>Centre-line reaction that flashes on every status.</summary>
public class LineCenterEffectOp2 : Component
{
    public PerfectControl? perfectCtr;
    public Animator? animator;

    protected override void Start()
    {
        if (perfectCtr is not { } grades) return;
        Subscribe(h => grades.onShowStatus += h, h => grades.onShowStatus -= h, (Action<int>)OnShowStatus, SubscriptionLife.UntilDestroyed);
    }

    public void OnShowStatus(int status) => animator?.SetTrigger("Show");
}

/// <summary>Marks the centre line of the play scene.</summary>
public class LineCenterGamePlay : Component { }
