using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>A reward box's pop: it grows in where it was collected and rises, and is ready again after
/// <see cref="Seconds"/>.</summary>
public sealed class BoxAnimation : Component
{
    public const float Seconds = 1.2f;

    /// <summary>Idle: free to pop.</summary>
    public bool canPlay = true;
    /// <summary>How far the box rises while it pops, in local units.</summary>
    public float rise = 160f;

    public void PlayAnm()
    {
        canPlay = false;
        Tween.Kill(this);
        SceneObject.SetActive(true);
        var start = Transform.LocalPosition;
        Transform.LocalScale = Vector3.Zero;
        Tween.Sequence().SetTarget(this)
            .Append(Transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack))
            .Join(Transform.TweenLocalMove(start + new Vector3(0f, rise, 0f), Seconds).SetEase(Ease.OutQuad))
            .OnComplete(() =>
            {
                if (IsDestroyed) return;
                SceneObject.SetActive(false);
                canPlay = true;
            });
    }
}

/// <summary>The in-level pop of a collected event box, with the banner that counts the boxes of this game.</summary>
public sealed class EventBoxInGameController : Component
{
    public List<BoxAnimation> listAnm = new();
    /// <summary>The collected-box banner; <see cref="showState"/> is its pop.</summary>
    public Animator? showBoxCollected;
    public string showState = "Show";
    /// <summary>The banner's count.</summary>
    public SpriteRenderer? text;
    /// <summary>The count pictures, by the number of boxes collected.</summary>
    public List<Sprite?> sps = new();

    /// <summary>Pops a box at <paramref name="startPos"/> and shows the banner with this game's box count.</summary>
    public void PlayAnimation(Vector3 startPos)
    {
        var box = listAnm.FirstOrDefault(a => a != null && a.canPlay) ?? listAnm.FirstOrDefault(a => a != null);
        if (box != null)
        {
            box.Transform.Position = startPos;
            box.PlayAnm();
        }
        if (showBoxCollected != null)
        {
            showBoxCollected.SceneObject.SetActive(true);
            showBoxCollected.Play(showState);
        }
        if (text != null && sps.Count > 0) text.Sprite = sps[BannerIndex(GlobalService.BoxEventInGame, sps.Count)];
    }

    /// <summary>The count picture for <paramref name="boxes"/>: its own, or picture 1 past the last one.</summary>
    public static int BannerIndex(int boxes, int pictures) => boxes >= 0 && boxes < pictures ? boxes : Math.Min(1, pictures - 1);
}
