using System;
using System.Numerics;
using Tessera;

namespace Game.Widgets;

/// <summary>Pictures painted in code from a shape: each pixel's alpha is the share of 4×4 samples inside it.</summary>
public static class ShapeArt
{
    const int Samples = 4;

    /// <summary>A <paramref name="size"/>-pixel square picture of <paramref name="color"/> where
    /// <paramref name="inside"/> (u, v in 0..1, v upward) holds.</summary>
    public static Sprite Paint(string name, int size, Func<float, float, bool> inside, Color color, Vector4 border = default)
    {
        var t = new Texture(size, size, name: name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        // texture rows run from the top
                        if (inside((x + (sx + 0.5f) / Samples) / size, 1f - (y + (sy + 0.5f) / Samples) / size)) hits++;
                t.SetPixel(x, y, color.WithAlpha(color.A * hits / (float)(Samples * Samples)));
            }
        t.Apply();
        return Sprite.Create(t, border: border, name: name);
    }
}
