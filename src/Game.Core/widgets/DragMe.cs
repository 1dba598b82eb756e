using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Game.Config;
using Tessera;

namespace Game.Widgets;

/// <summary>A floating button the player drags inside its frame; dropped past an edge it glides back to 50 units
/// inside it.</summary>
/// <remarks>Each frame it closes the given fraction of the way to its target, never more than all of it, so a
/// long frame cannot throw it past the finger or the edge.</remarks>
public class DragMe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject? m_DraggingIcon;
    public RectTransform? m_DraggingPlane;
    public bool clockBack;
    public float speedClockBack = 5f;
    public float speedDrag = 25f;
    public Button? btnMe;
    public Vector3 posClock;

    protected override void Start() => btnMe ??= GetComponent<Button>();

    public void OnBeginDrag(PointerEvent e)
    {
        if (btnMe != null) btnMe.Enabled = false;
        m_DraggingIcon = SceneObject;
        SetDraggedPosition(e);
    }

    public void OnDrag(PointerEvent e)
    {
        clockBack = false;
        if (m_DraggingIcon != null) SetDraggedPosition(e);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (m_DraggingPlane != null)
        {
            var p = Transform.LocalPosition;
            var size = m_DraggingPlane.Size;
            float mx = size.X / 2 - 50, my = size.Y / 2 - 50;
            bool outX = 2 * MathF.Abs(p.X) > size.X, outY = 2 * MathF.Abs(p.Y) > size.Y;
            if (outX || outY)
            {
                posClock = new Vector3(outX ? MathF.CopySign(mx, p.X) : p.X, outY ? MathF.CopySign(my, p.Y) : p.Y, p.Z);
                clockBack = true;
            }
        }
        if (btnMe != null) btnMe.Enabled = true;
    }

    void SetDraggedPosition(PointerEvent e)
    {
        if (m_DraggingPlane == null) return;
        var w = UiSpace.ScreenToWorld(m_DraggingPlane, e.Position);
        if (!float.IsFinite(w.X) || !float.IsFinite(w.Y)) return;
        var from = Transform.Position;
        Transform.Position = Vector3.Lerp(from, new Vector3(w, from.Z), Step(speedDrag));
        Transform.Rotation = m_DraggingPlane.Rotation;
    }

    protected override void Update()
    {
        if (!clockBack) return;
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, posClock, Step(speedClockBack));
    }

    /// <summary>The fraction of the way covered this frame: speed × frame time, at most the whole way.</summary>
    public static float Step(float speed) => Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
}

/// <summary>The hub's row of home buttons: lays the visible ones out side by side, and adds the event-map button
/// once its asset loads.</summary>
public class BtnHomeControll : Component
{
    public RectTransform? startPosition;
    public List<RectTransform> lstBtn = new();
    public string eventSagaABName = "";
    public string eventSagaABName2 = "";
    public SceneObject? eventSagaBtn;

    protected override void Start() => loadEventSagaBtn();

    public void loadEventSagaBtn()
    {
        if (eventSagaBtn == null)
        {
            var id = WidgetServices.GetOptionAb(ABName.AB_EVENT_NEWFLOW) == -1 ? eventSagaABName : eventSagaABName2;
            if (!string.IsNullOrEmpty(id)) WidgetServices.LoadAsset(id, OnLoadBtnDone);
        }
        StartRoutine(Refresh());
    }

    IEnumerator Refresh()
    {
        for (int i = 0; i < 5; i++)
        {
            refeshPos();
            yield return new WaitForSeconds(0.5f);
        }
    }

    public void OnLoadBtnDone(object? asset)
    {
        if (IsDestroyed || asset is not Template template) return;
        var btn = template.Instantiate(Transform);
        btn.Transform.LocalPosition = Vector3.Zero;
        if (btn.GetComponent<DragMe>() is { } drag) drag.m_DraggingPlane = RectTransform;
        eventSagaBtn = btn;
        if (btn.Transform is RectTransform rt)
        {
            lstBtn.Add(rt);
            refeshPos();
        }
    }

    /// <summary>Places the active buttons in order from the start position, each one its width further right.</summary>
    public void refeshPos()
    {
        if (lstBtn.Count == 0 || startPosition == null) return;
        var start = startPosition.LocalPosition;
        float x = start.X;
        foreach (var b in lstBtn)
        {
            if (b == null || !b.SceneObject.ActiveSelf) continue;
            b.LocalPosition = new Vector3(x, start.Y, b.LocalPosition.Z);
            x += b.Width;
        }
    }
}
