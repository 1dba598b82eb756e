using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;

namespace App;

/// <summary>The work of each frame (the frame step and drawing, not the wait for the next frame), printed as
/// percentiles when the game exits (--frame-stats).</summary>
public sealed class FrameStats
{
    readonly List<double> _ms = new(1 << 16);

    public void Add(double ms) => _ms.Add(ms);

    public void Print(TextWriter to, string where)
    {
        if (_ms.Count == 0) { to.WriteLine($"frame work ({where}): no frames"); return; }
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        double P(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        to.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame work ({where}): {sorted.Length} frames, p50 {P(0.5):F2} ms, p90 {P(0.9):F2} ms, p99 {P(0.99):F2} ms, p99.9 {P(0.999):F2} ms, worst {sorted[^1]:F2} ms, mean {_ms.Average():F2} ms"));
    }
}
