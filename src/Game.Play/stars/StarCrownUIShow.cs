/*
 * Hides the icons of both lists, spaces those the count calls for around the centre, then turns on
 * the first at once and leaves the rest to a routine.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Tessera;

namespace Game.Gameplay;

/// <summary>The row of star or crown icons popped up when the star count changes: 1 to 3 stars, or 1 to 3
/// crowns for counts 4 to 6, shown one after another on the real clock.</summary>
public class StarCrownUIShow : Component
{
    public float range = 1.0f;
    public float delayPhase = 0.3f;
    public List<SceneObject> stars = new();
    public List<SceneObject> crowns = new();

    public void Show(int star)
    {
        // A routine left from an earlier call would turn icons back on after the hiding below.
        StopAllRoutines();
        foreach (var s in stars) s?.SetActive(false);
        foreach (var c in crowns) c?.SetActive(false);
        if (star <= 0) return;
        var list = star <= 3 ? stars : crowns;
        // A count of 5 gives 2 crowns; a count above 6 still gives 3, and a shorter list lowers
        // that further.
        int count = Math.Min(star <= 3 ? star : star - 3, 3);
        count = Math.Min(count, list.Count);
        for (int i = 0; i < count; i++)
        {
            var o = list[i];
            if (o == null) continue;
            // With range 1, two icons stand at -0.5 and 0.5, three at -1, 0 and 1.
            float x = count switch { 1 => 0f, 2 => (i == 0 ? -range / 2 : range / 2), _ => (i - 1) * range };
            var p = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(x, 0, p.Z);
        }
        if (count > 0 && list[0] != null) list[0].SetActive(true);
        if (count > 1)
        {
            // When inactive, the remaining icons appear together without delay.
            if (IsActiveAndEnabled) StartRoutine(ShowRest(list, count));
            else for (int i = 1; i < count; i++) list[i]?.SetActive(true);
        }
    }

    IEnumerator ShowRest(List<SceneObject> list, int count)
    {
        for (int i = 1; i < count; i++)
        {
            yield return new WaitForSecondsRealtime(delayPhase);
            list[i]?.SetActive(true);
        }
    }
}
