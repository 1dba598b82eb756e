using System.Collections.Generic;
using Tessera;

namespace Game.Gameplay;

/// <summary>The perfect-streak number in digit sprites, in one of three colours by its size, with a symbol
/// after the last digit.</summary>
public class PerfectContinuity : Component
{
    public const int SYMBOL = 10;

    /// <summary>Digits 0 to 9 and the symbol at 10: below 50, 50 to 99, 100 and more.</summary>
    public List<Sprite?> phase_1 = new();
    public List<Sprite?> phase_2 = new();
    public List<Sprite?> phase_3 = new();
    /// <summary>Digit places, the rightmost first.</summary>
    public List<SpriteRenderer> mainRendr = new();
    /// <summary>Digits of the number shown, least significant first.</summary>
    public List<int> numSplit = new(4);
    public int test = 199;

    public void testFun() => ShowPerfect(test);

    /// <summary>The sprite set for a streak value.</summary>
    public List<Sprite?> SetFor(int add) => add < 50 ? phase_1 : add < 100 ? phase_2 : phase_3;

    public void ShowPerfect(int add)
    {
        if (add < 1)
        {
            for (int i = 0; i < mainRendr.Count; i++) if (mainRendr[i] != null) mainRendr[i].Sprite = null;
            return;
        }
        if (add > 9999) return;
        var set = SetFor(add);
        numSplit.Clear();
        for (int v = add; v > 0; v /= 10) numSplit.Add(v % 10);
        for (int i = 0; i < mainRendr.Count; i++)
        {
            var r = mainRendr[i];
            if (r == null) continue;
            int k = i < numSplit.Count ? numSplit[i] : i == numSplit.Count ? SYMBOL : -1;
            r.Sprite = k >= 0 && k < set.Count ? set[k] : null;
        }
    }
}
