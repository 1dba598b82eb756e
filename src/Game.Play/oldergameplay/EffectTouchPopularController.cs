using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Tessera;

namespace Game.Gameplay;

/// <summary>The action-phase themes' touch effects: a short flash where a tile is tapped, and an effect that
/// follows each held long tile until it ends.</summary>
public sealed class EffectTouchPopularController : Component
{
    /// <summary>Seconds a tap's flash shows, whatever the game's time scale.</summary>
    public const float SimpleSeconds = 0.4f;

    /// <summary>The camera of the note board.</summary>
    public Camera? myCam;
    public List<SceneObject> effectSimpleNotes = new();
    public List<SceneObject> effectMultiNotes = new();
    /// <summary>Each long-tile effect and the tile it follows (-1: free).</summary>
    [NonSerialized] public Dictionary<SceneObject, int> dicLong = new();
    public bool scaleSimpleEffectFlowParrent;
    public SceneObject? targetScale;
    /// <summary>Height added to a long-tile effect (the themes set it).</summary>
    public float AddYNoMulti;

    protected override void Start() => FillLong();

    /// <summary>Shows an effect: at viewport point <paramref name="vPos"/> for a long tile, bound to
    /// <paramref name="tileIndex"/>; at screen point <paramref name="vPos"/> for a simple tile.</summary>
    public void ShowEffectTouch(Vector3 vPos, int tileIndex, bool isLongNote)
    {
        if (!isLongNote)
        {
            if (effectSimpleNotes.Count == 0) return;
            var world = myCam != null ? myCam.ScreenToWorldPoint(vPos) : vPos;
            var effect = effectSimpleNotes.FirstOrDefault(e => e != null && !e.ActiveInHierarchy) ?? effectSimpleNotes[0];
            if (effect == null) return;
            effect.Transform.Position = world;
            effect.SetActive(true);
            Delayed.Call(SimpleSeconds, () => { if (!effect.IsDestroyed) effect.SetActive(false); }, realTime: true);
            return;
        }

        FillLong();
        SceneObject? free = null;
        foreach (var (obj, index) in dicLong)
        {
            if (index < 0 && obj != null && !obj.IsDestroyed) { free = obj; break; }
        }
        // every long-tile effect is busy: this tile shows none
        if (free == null) return;
        free.Transform.Position = myCam != null ? myCam.ViewportToWorldPoint(vPos) : vPos;
        if (AddYNoMulti != 0f) free.Transform.LocalPosition += new Vector3(0f, AddYNoMulti, 0f);
        free.SetActive(true);
        dicLong[free] = tileIndex;
    }

    /// <summary>Frees the long-tile effect that follows tile <paramref name="index"/>.</summary>
    public void EndedEffectLong(int index)
    {
        SceneObject? bound = null;
        foreach (var (obj, i) in dicLong)
        {
            if (i == index) { bound = obj; break; }
        }
        if (bound == null) return;
        if (!bound.IsDestroyed) bound.SetActive(false);
        dicLong[bound] = -1;
    }

    public List<SceneObject> getListMulti() => effectMultiNotes;

    void FillLong()
    {
        if (dicLong.Count > 0) return;
        foreach (var effect in effectMultiNotes)
            if (effect != null) dicLong.TryAdd(effect, -1);
    }
}
