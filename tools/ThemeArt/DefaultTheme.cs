/*
 * Builds the node tree and theme data for a night sky that has three phases. Build gets a root
 * node and its JsonObject from Program.Root, paints and saves the pictures, hangs background
 * phases, a veil, a moon and decor for each phase under the root, and records references in the
 * theme object. Kit.Build then adds tiles, lines and icon to the same two objects before the root
 * is returned. Sky and Moon only paint, and random placement uses fixed seeds, so a layout can be
 * repeated.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tessera;
using static ThemeArt.Shapes;

namespace ThemeArt;

/// <summary>"Midnight": a night sky that deepens into twilight at the first star and lights an aurora at the
/// second (background phases with a fading veil), with twinkling stars and a moon.</summary>
static class DefaultTheme
{
    public static readonly Palette Tiles = new(
        TileTop: Hex("#262C52"), TileBottom: Hex("#0B0E22"), TileEdge: Hex("#8FB0FF", 0.75f), Gloss: Hex("#FFFFFF", 0.16f),
        BodyTop: Hex("#20264A"), BodyBottom: Hex("#10142E"),
        Fill1: Hex("#35C8FF"), Fill2: Hex("#FF5FD2"), Glow: Hex("#A8E4FF"),
        StartTop: Hex("#33E0B0"), StartBottom: Hex("#12806A"), StartIcon: Hex("#FFFFFF"),
        CheckTop: Hex("#FFC447"), CheckBottom: Hex("#D0701A"),
        Lane: Hex("#A9BFFF", 0.22f), Perfect: Hex("#7FD8FF"), Lose: Hex("#FF3B5C"));

    public static Node Build(Art art)
    {
        var (root, theme) = Program.Root("ThemeDefault", "ThemeFaded", canSwitch: false);

        // Sky paints 180 pixels across, so a ppu of 180 / Scenery.W makes each picture Scenery.W
        // wide; the 180 must follow w in Sky.
        var skies = new[]
        {
            art.Save("sky_night", Sky(Hex("#070B1E"), Hex("#16224F"), Hex("#2B3C7C"), Hex("#5C4B9B", 0.35f), 1, aurora: false), ppu: 180f / Scenery.W),
            art.Save("sky_twilight", Sky(Hex("#0E0824"), Hex("#3A1C6B"), Hex("#8A3F86"), Hex("#FF8A7A", 0.45f), 2, aurora: false), ppu: 180f / Scenery.W),
            art.Save("sky_aurora", Sky(Hex("#04101E"), Hex("#0D2F4E"), Hex("#2D5D86"), Hex("#6EF2C8", 0.25f), 3, aurora: true), ppu: 180f / Scenery.W),
        };
        var bg = root.Child("Background", z: 0.5f);
        var phases = new List<Node>();
        for (int i = 0; i < 3; i++)
        {
            var p = bg.Child("Phase" + i, active: i == 0);
            p.Add("SpriteRenderer", J.Sprite(skies[i], -100, Scenery.W, Scenery.H));
            phases.Add(p);
        }
        bg.Add("ScaleToFill", new JsonObject { ["spriteRenderers"] = new JsonArray(J.Ref(phases[0], "SpriteRenderer")) });
        // State names are the phase indexes "0" to "2", and DefaultState "0" matches the one phase
        // created active above.
        bg.Add("StateSwitcher", new JsonObject
        {
            ["States"] = new JsonArray(phases.Select((p, i) => (JsonNode)new JsonObject { ["Name"] = i.ToString(), ["Active"] = new JsonArray(J.Ref(p)) }).ToArray()),
            ["DefaultState"] = "0",
        });
        // The veil: the night sky laid over the new phase, fading away.
        var veil = bg.Child("Veil", z: -0.01f);
        veil.Add("SpriteRenderer", J.Sprite(skies[0], -99, Scenery.W, Scenery.H));
        theme["scale"] = J.Ref(bg, "ScaleToFill");
        theme["bgVS"] = J.Ref(bg, "StateSwitcher");
        theme["blurEffect"] = new JsonArray(J.Ref(veil, "SpriteRenderer"));

        var moon = Scenery.Picture(root, "Moon", art.Save("moon", Moon(), ppu: 50), 3.3f, 7.2f, 2.6f, 2.6f, -90);
        Scenery.Breathe(moon, 2f, 3f, 0.75f);

        var twinkle = art.Save("twinkle", Scenery.Sparkle(Hex("#CFE3FF"), 40), ppu: 100);
        var decor = new List<Node>();
        // The fixed seed repeats the layout on each run. Each star draws x, y, duration and
        // scaleTo in that order, so an added or moved draw shifts everything after it.
        var rnd = new Random(7);
        for (int phase = 0; phase < 3; phase++)
        {
            var d = root.Child("Decor" + phase, active: phase == 0);
            int stars = 10 + phase * 4;
            for (int i = 0; i < stars; i++)
            {
                // x falls in -5 to 5 and y in -1.5 to 9.5, which leaves the lower part of the view
                // free of these stars.
                float x = (float)(rnd.NextDouble() * 10 - 5), y = (float)(rnd.NextDouble() * 11 - 1.5);
                var s = d.Child("Star" + i, x, y);
                s.Add("SpriteRenderer", J.Sprite(twinkle, -80, 0.4f, 0.4f));
                s.Add("starEffect", new JsonObject { ["duration"] = J.F(0.6f + (float)rnd.NextDouble() * 0.6f), ["scaleTo"] = J.F(0.8f + (float)rnd.NextDouble() * 0.9f) });
            }
            if (phase >= 1)
            {
                var (bl, tr) = Scenery.Area(d, "Rise", -5f, -9f, 5f, 8f);
                var mote = art.Save("mote" + phase, Kit.SoftDot(phase == 1 ? Hex("#FFB8E6") : Hex("#9CFFE0"), 32), ppu: 100);
                for (int i = 0; i < 7; i++)
                {
                    var m = d.Child("Mote" + i);
                    m.Add("SpriteRenderer", J.Sprite(mote, -75, 0.35f, 0.35f));
                    Scenery.Drift(m, bl, tr, 0.2f, 3f, 0.8f, 2f);
                }
            }
            decor.Add(d);
        }
        theme["effectsPhase"] = J.Refs(decor);

        Kit.Build(root, theme, art, Tiles, icon =>
        {
            // Cutting a smaller circle, shifted right and up, out of the first leaves a crescent
            // that is thickest at its lower left.
            icon.Fill(Subtract(Circle(70, 52, 26), Circle(82, 44, 22)), Hex("#FFF3C4"));
            foreach (var (x, y, r) in new[] { (38f, 40f, 3f), (30f, 74f, 2f), (58f, 92f, 2.5f), (92f, 84f, 2f) }) icon.Fill(Circle(x, y, r), Color.White);
        }, Hex("#2B3C7C"));
        return root;
    }

    /// <summary>A soft sky: gradient, faint nebula clouds, a glow at the horizon, a field of little stars.</summary>
    static Img Sky(Color top, Color mid, Color bottom, Color horizon, int seed, bool aurora)
    {
        const int w = 180, h = 320;
        var img = new Img(w, h);
        img.Each((x, y) => Ramp(y / (float)h, (0, top), (0.55f, mid), (1, bottom)));
        img.Each((x, y) =>
        {
            float n = Noise(x / 40f, y / 40f, seed) * 0.6f + Noise(x / 14f, y / 14f, seed + 9) * 0.4f;
            // The clouds are strongest at 0.35 of the height, row 112, and 80 rows away are down
            // to about 37 percent.
            float band = MathF.Exp(-Img.Sq((y / (float)h - 0.35f) / 0.25f));
            // Noise at or below 0.45 gives no cloud; 0.65 at the band's centre gives an alpha of
            // 0.1.
            return Mix(mid, Hex("#8C7BFF"), 0.5f).WithAlpha(MathF.Max(0, n - 0.45f) * 0.5f * band);
        });
        // The centre lies just under the picture, at row 326 of 320, so only the upper part of the
        // glow shows.
        img.Glow(w / 2f, h * 1.02f, w * 0.9f, horizon, 1.6f);
        if (aurora)
        {
            img.Each((x, y) =>
            {
                float wave = h * (0.32f + 0.08f * MathF.Sin(x / 22f + 0.6f) + 0.03f * MathF.Sin(x / 7f));
                float d = (y - wave) / 26f;
                // Noise is sampled along x alone, so brightness changes by column and the band
                // looks like hanging curtains.
                float a = MathF.Exp(-d * d) * (0.35f + 0.35f * Noise(x / 10f, 0.5f, 4));
                // Twenty rows below the wave is pure green, twenty above pure violet, the wave
                // itself an even mix.
                var c = Mix(Hex("#6EF2C8"), Hex("#8A7BFF"), Math.Clamp((wave - y) / 40f + 0.5f, 0, 1));
                return c.WithAlpha(a * 0.8f);
            });
        }
        var rnd = new Random(seed * 31);
        for (int i = 0; i < 90; i++)
        {
            int x = rnd.Next(w), y = rnd.Next((int)(h * 0.75f));
            float b = 0.3f + (float)rnd.NextDouble() * 0.6f;
            img.Blend(x, y, Color.White.WithAlpha(b));
        }
        return img;
    }

    static Img Moon()
    {
        var img = new Img(130, 130);
        img.Glow(65, 65, 64, Hex("#FFF1C2", 0.45f), 2.4f);
        var disc = Subtract(Circle(65, 65, 30), Circle(80, 55, 26));
        // The ramp runs over rows 35 to 95, the full height of the disc of radius 30 centred at
        // 65.
        img.Fill(disc, (x, y) => Mix(Hex("#FFF8DC"), Hex("#F2D58A"), (y - 35) / 60f));
        return img;
    }
}
