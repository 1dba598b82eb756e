using System;
using Game.Framework;
using Game.Session;
using Game.Widgets;
using Tessera;

namespace Game.Gameplay;

/// <summary>The start tiles a tile look brings.</summary>
public partial class TileSet
{
    public TileStart? tileStart;
    public TileStartCheckPoint? tileStartCheckPoint;
}

/// <summary>One entry of the tile-set chooser: the set's icon and a highlight when it is the one in use.</summary>
public class TileSetItem : Component
{
    public const float FadeTime = 0.5f;

    public TileSet? _tileSet;
    /// <summary>The chooser's answer to a click (the play scene's tile-set change).</summary>
    public Action<TileSetItem>? OnClick;
    public Image? icon;
    public Image? imgSelected;

    public TileSet? TileSet => _tileSet;

    protected override void Awake()
    {
        if (imgSelected != null) imgSelected.Enabled = false;
        if (GetComponent<EffectButtonCtrl>() == null) AddComponent<EffectButtonCtrl>();
    }

    /// <summary>Takes the set and gives it start, checkpoint and lose objects of its own under
    /// <paramref name="parent"/>; shows its icon.</summary>
    public void Setup(TileSet tileSet, Transform parent)
    {
        _tileSet = tileSet;
        if (tileSet.tileStart != null) tileSet.tileStart = Copy(tileSet.tileStart, parent);
        if (tileSet.tileLose != null) tileSet.tileLose = Copy(tileSet.tileLose, parent);
        if (tileSet.tileStartCheckPoint != null) tileSet.tileStartCheckPoint = Copy(tileSet.tileStartCheckPoint, parent);
        if (icon != null) icon.Sprite = tileSet.icon;
    }

    /// <summary>A copy of a template under <paramref name="parent"/> that stays hidden (no hook of it runs)
    /// until the play shows it.</summary>
    public static T Copy<T>(T template, Transform parent) where T : Component
    {
        var source = template.SceneObject;
        bool wasActive = source.ActiveSelf;
        source.SetActive(false);
        try { return SceneObject.Instantiate(source, parent).GetComponent<T>()!; }
        finally { source.SetActive(wasActive); }
    }

    /// <summary>Bound to the entry's button.</summary>
    public void OnClick_Item()
    {
        LogV2.Log(SessionLog.Tag, "OnClick_Item: " + Name);
        OnClick?.Invoke(this);
    }

    public void Select()
    {
        if (imgSelected == null) return;
        var img = imgSelected;
        Tween.Kill(img);
        img.Enabled = true;
        img.Alpha = 0f;
        Tween.Value(0f, 1f, FadeTime, a => img.Alpha = a).SetTarget(img).SetEase(Ease.Linear);
    }

    public void UnSelect()
    {
        if (imgSelected == null) return;
        var img = imgSelected;
        Tween.Kill(img);
        img.Alpha = 1f;
        Tween.Value(1f, 0f, FadeTime, a => img.Alpha = a).SetTarget(img).SetEase(Ease.Linear)
            .OnComplete(() => { if (!img.IsDestroyed) img.Enabled = false; });
    }

    protected override void OnDestroy()
    {
        if (imgSelected != null) Tween.Kill(imgSelected);
    }
}
