/*
 * Builds one theme as a tree of nodes and saves the pictures that it refers to. Build creates the
 * root, adds sky, lights, rig, spectrum, crowd, flames and notes, then passes the tree to
 * Kit.Build with the colours and an icon painter. The private methods paint pictures into an Img,
 * and Art.Save turns each into a path that sprite components use. The theme object collects
 * references to nodes by path, so a node must hang in the tree before it is referred to. Sorting
 * orders in this scenery run from the sky at -100 to the notes at -30.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tessera;
using static ThemeArt.Shapes;

namespace ThemeArt;

/// <summary>"Rock concert": a dark stage under moving spotlights, a bar spectrum that jumps with the presses and an
/// audience lit in turn; flames at the first star, flying notes at the third.</summary>
static class RockTheme
{
    public static readonly Palette Tiles = new(
        TileTop: Hex("#23202B"), TileBottom: Hex("#060509"), TileEdge: Hex("#FF4FB8", 0.9f), Gloss: Hex("#FFFFFF", 0.12f),
        BodyTop: Hex("#1E1B26"), BodyBottom: Hex("#0A090E"),
        Fill1: Hex("#FF3CAC"), Fill2: Hex("#2BD2FF"), Glow: Hex("#FFB3E6"),
        StartTop: Hex("#FF4FB8"), StartBottom: Hex("#9B1068"), StartIcon: Hex("#FFFFFF"),
        CheckTop: Hex("#FFC447"), CheckBottom: Hex("#C8601A"),
        Lane: Hex("#FF7BD5", 0.18f), Perfect: Hex("#FF7BE5"), Lose: Hex("#FF2A2A"));

    public static Node Build(Art art)
    {
        var (root, theme) = Program.Root("ThemeRock", "ThemeRock", canSwitch: true);
        // The gradient is 4 pixels wide, so 4 / W pixels per unit gives it a natural width of W
        // units.
        var sky = art.Save("stage", Scenery.Gradient((0, Hex("#030108")), (0.5f, Hex("#14052A")), (0.85f, Hex("#2E0A45")), (1, Hex("#4A1258"))), ppu: 4 / Scenery.W);
        var bg = Scenery.Background(root, theme, sky);

        // Spotlights from the rig, breathing out of step.
        var cone = art.Save("cone", Cone(), ppu: 40);
        (float x, float rot, Color c, float delay, float speed)[] spots =
            [(-3.6f, -24, Hex("#FF3CAC", 0.8f), 0.5f, 1.2f), (3.6f, 24, Hex("#2BD2FF", 0.8f), 1.4f, 1.6f), (0, 0, Hex("#FFC75F", 0.6f), 2.2f, 2.2f)];
        var lights = bg.Child("Spotlights");
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, rot, c, delay, speed) = spots[i];
            var s = lights.Child("Spot" + i, x, 9.6f);
            s.Rot = rot;
            // The offset is half the beam's height of 15, so a picture centred on its node has its
            // narrow top at the parent's origin, and the parent's rotation swings the beam about
            // the lamp.
            var beam = s.Child("Beam", 0, -7.5f);
            beam.Add("SpriteRenderer", J.Sprite(cone, -96, 5.5f, 15f, c));
            Scenery.Breathe(beam, delay, speed, 0.25f);
        }
        var rig = art.Save("rig", Rig(), ppu: 50, padY: true);
        Scenery.Picture(bg, "Rig", rig, 0, 9.0f, Scenery.W, 1.3f, -94);

        BuildSpectrum(root, theme, art);

        // The audience: a dark crowd, and three lit layers that take turns.
        var crowd = root.Child("Audience", 0, -7.6f);
        Scenery.Picture(crowd, "Crowd", art.Save("crowd", Crowd(0, dark: true), ppu: 50, padY: true), 0, 0, Scenery.W, 4.2f, -40);
        Color[] wash = [Hex("#FF3CAC"), Hex("#2BD2FF"), Hex("#FFC75F")];
        var layers = new List<Node>();
        // Order -41 puts the lit layers behind the dark crowd at -40, so their light shows around
        // the heads. They start at alpha 0, and seeds 1 to 3 give each layer its own raised hands.
        for (int i = 0; i < 3; i++)
            layers.Add(Scenery.Picture(crowd, "Lit" + i, art.Save("crowd_lit" + i, Crowd(i + 1, dark: false, wash[i]), ppu: 50, padY: true), 0, 0.2f, Scenery.W, 4.6f, -41, Color.White.WithAlpha(0)));
        theme["effects"] = J.Refs(layers, "SpriteRenderer");

        // First star: flames from the stage's corners.
        var flame = art.Save("flame", Kit.SoftDot(Hex("#FFD27A"), 48, 1.3f), ppu: 100);
        // The group is written inactive and exposed as fireUp, so the flames stay hidden until
        // something activates it.
        var fire = root.Child("FireUp", active: false);
        foreach (var (name, x) in new[] { ("Left", -4.5f), ("Right", 4.5f) })
        {
            // Both passes save identical pixels under one name, so the two nodes share a file. The
            // node names must differ, because Child throws on a duplicate.
            var glow = Scenery.Picture(fire, "Glow" + name, art.Save("fire_glow", Kit.SoftDot(Hex("#FF7A2E", 0.7f), 128, 1.4f), ppu: 50), x, -7.4f, 4f, 4f, -37);
            Scenery.Breathe(glow, 0.2f, 0.35f, 0.55f);
            // Negative gravity makes the flames speed up as they rise. At 110 a second and a life
            // of at most 1.05 seconds, about 116 are alive at once, well under the limit of 240.
            Scenery.Particles(fire, "Flames" + name, x, -8.6f, flame, -36,
                Scenery.System(110, 0.55f, 1.05f, 0.18f, 0.5f, 0.4f, 1.2f, -0.75f, 0.35f, 240, Color.White,
                    (0, Hex("#FFF8D0", 0.95f)), (0.3f, Hex("#FFB53A", 0.9f)), (0.7f, Hex("#F0451E", 0.55f)), (1, Hex("#701010", 0))));
        }
        theme["fireUp"] = J.Ref(fire);

        // Third star: notes fly up.
        var note1 = art.Save("note1", Note(false), ppu: 100);
        var note2 = art.Save("note2", Note(true), ppu: 100);
        for (int g = 1; g <= 2; g++)
        {
            var group = root.Child("MusicNote" + g, active: false);
            // Group 1 keeps to the left side, x from -5 to -0.5, and group 2 to the right, from
            // 0.5 to 5. The four notes of a group share its two corner markers.
            var (bl, tr) = Scenery.Area(group, "Area", g == 1 ? -5f : 0.5f, -6f, g == 1 ? -0.5f : 5f, 8f);
            for (int i = 0; i < 4; i++)
            {
                var n = group.Child("Note" + i);
                n.Add("SpriteRenderer", J.Sprite(g == 1 ? note1 : note2, -30, 0.75f, 0.85f, g == 1 ? Hex("#FFB3E6") : Hex("#A8F0FF")));
                Scenery.Drift(n, bl, tr, 0.2f, 2.5f, 1.6f, 3.2f);
            }
            theme["musicNote" + g] = J.Ref(group);
        }

        // The icon is a beam, two stems and two note heads in one white, overlapping so that no
        // seams show.
        Kit.Build(root, theme, art, Tiles, icon =>
        {
            icon.Fill(Polygon(new(50, 30), new(86, 22), new(86, 30), new(50, 38)), Color.White);
            icon.Fill(Capsule(52, 34, 52, 84, 3.5f), Color.White);
            icon.Fill(Capsule(84, 26, 84, 76, 3.5f), Color.White);
            icon.Fill(Ellipse(44, 86, 11, 8), Color.White);
            icon.Fill(Ellipse(76, 78, 11, 8), Color.White);
        }, Hex("#9B1068"));
        return root;
    }

    static void BuildSpectrum(Node root, JsonObject theme, Art art)
    {
        const int columns = 16, cells = 4;
        const float spacing = 0.66f, cellGap = 0.24f;
        var spectrum = root.Child("Spectrum", 0, 4.3f);
        // The float divisor keeps k / 3 from being whole-number division, so the cells step evenly
        // from cyan at the centre line to pink at the outer end.
        var cellPics = Enumerable.Range(0, cells).Select(k => art.Save("cell" + k, Cell(Mix(Hex("#33E6FF"), Hex("#FF3CAC"), k / (cells - 1f))), ppu: 100)).ToArray();
        var content = new List<Node>();
        for (int i = 0; i < columns; i++)
        {
            // Columns are centred on the parent: 16 of them at 0.66 apart run from -4.95 to 4.95.
            var col = spectrum.Child("Column" + i, (i - (columns - 1) / 2f) * spacing, 0);
            var top = new List<Node>();
            var bot = new List<Node>();
            for (int k = 0; k < cells; k++)
            {
                // Top and bottom cells mirror each other about y = 0, and both lists run outwards
                // from the centre, so index k is the same height in each. A cell 0.2 high at steps
                // of 0.24 leaves a gap of 0.04.
                var t = col.Child("Top" + k, 0, 0.14f + k * cellGap);
                t.Add("SpriteRenderer", J.Sprite(cellPics[k], -50, 0.52f, 0.2f));
                top.Add(t);
                var b = col.Child("Bot" + k, 0, -0.14f - k * cellGap);
                b.Add("SpriteRenderer", J.Sprite(cellPics[k], -50, 0.52f, 0.2f, Color.White.WithAlpha(0.6f)));
                bot.Add(b);
            }
            col.Add("SpectrumContent", new JsonObject { ["listTop"] = J.Refs(top, "SpriteRenderer"), ["listBot"] = J.Refs(bot, "SpriteRenderer") });
            content.Add(col);
        }
        spectrum.Add("SpectrumController", new JsonObject { ["listContent"] = J.Refs(content, "SpectrumContent"), ["size"] = J.F(spacing) });
        theme["spectrum"] = J.Ref(spectrum, "SpectrumController");
    }

    static Img Cone()
    {
        const int w = 120, h = 300;
        var img = new Img(w, h);
        img.Each((x, y) =>
        {
            float v = y / (float)h;
            // The half width grows from 4 pixels at the lamp to almost 58 at the bottom, inside
            // the 60 available, so the picture's sides do not cut the beam.
            float half = 4 + v * (w / 2f - 6);
            float u = MathF.Abs(x + 0.5f - w / 2f) / half;
            // Leaving here also keeps 1 - u positive for the fractional power below, which would
            // give NaN for a negative base.
            if (u >= 1) return Color.Clear;
            float a = MathF.Pow(1 - u, 1.2f) * MathF.Pow(1 - v, 0.6f) * 0.7f;
            return Color.White.WithAlpha(a);
        });
        return img;
    }

    static Img Rig()
    {
        const int w = 540, h = 66;
        var img = new Img(w, h);
        img.Fill(RoundRect(0, 12, w, 30, 2), Hex("#1B1424"));
        for (int x = 0; x < w; x += 36) img.Fill(Capsule(x, 14, x + 36, 28, 1.5f), Hex("#2C2138"));
        for (int i = 0; i < 9; i++)
        {
            // Nine lamps at x = 30, 90 and so on up to 510, which is symmetric in the 540 pixel
            // width.
            float x = 30 + i * 60;
            img.Fill(RoundRect(x - 9, 28, x + 9, 46, 4), Hex("#2A2233"));
            img.Glow(x, 46, 16, i % 3 == 0 ? Hex("#FF6BD0") : i % 3 == 1 ? Hex("#6BE5FF") : Hex("#FFD27A"), 1.6f);
            img.Fill(Circle(x, 45, 4), Color.White);
        }
        return img;
    }

    /// <summary>A crowd seen from behind: heads and shoulders, some hands raised; the lit layers add a coloured
    /// back light and their own raised hands.</summary>
    static Img Crowd(int seed, bool dark, Color? light = null)
    {
        const int w = 540, h = 230;
        var img = new Img(w, h);
        // A fixed seed keeps the pictures repeatable. The figures draw from one sequence, so
        // adding, removing or reordering a NextDouble call changes those painted after it.
        var rnd = new Random(seed * 17 + 3);
        if (!dark && light is { } l)
        {
            // A band of light centred on y = 118 that falls to about 37% of its peak 48 pixels
            // away. The noise varies along x only, scaling the band between 0.55 and 1.
            img.Each((x, y) => l.WithAlpha(MathF.Exp(-Img.Sq((y - 118f) / 48f)) * 0.6f * (0.55f + 0.45f * Noise(x / 50f, 1, seed))));
            for (int i = 0; i < 9; i++)
            {
                float x = 20 + (float)rnd.NextDouble() * (w - 40), baseY = 120 + (float)rnd.NextDouble() * 30;
                float tilt = ((float)rnd.NextDouble() - 0.5f) * 40;
                img.Fill(Capsule(x, baseY, x + tilt * 0.4f, baseY - 70 - (float)rnd.NextDouble() * 25, 6), Hex("#07030C"));
                img.Fill(Circle(x + tilt * 0.45f, baseY - 80 - (float)rnd.NextDouble() * 10, 9), Hex("#07030C"));
            }
            return img;
        }
        // The back row is painted first, smaller and higher, so that the larger front row overlaps
        // it.
        for (int row = 0; row < 2; row++)
        {
            float y0 = row == 0 ? 125 : 165, r = row == 0 ? 19 : 24;
            var c = row == 0 ? Hex("#120A1C") : Hex("#07040C");
            // Starting left of the picture and running past its right side leaves figures cut by
            // the edges instead of gaps.
            for (float x = -10; x < w + 20; x += r * 2.1f + (float)rnd.NextDouble() * 10)
            {
                float jx = x + (float)rnd.NextDouble() * 8, jy = y0 + (float)rnd.NextDouble() * 10;
                img.Fill(Circle(jx, jy - r * 1.2f, r * 0.72f), c);
                img.Fill(Ellipse(jx, jy + r * 0.9f, r * 1.35f, r * 1.2f), c);
                if (rnd.NextDouble() < 0.22)
                {
                    float side = rnd.NextDouble() < 0.5 ? -1 : 1;
                    img.Fill(Capsule(jx + side * r, jy, jx + side * r * 1.5f, jy - r * 3.2f, r * 0.3f), c);
                }
            }
            // Fills everything below the row's shoulders, as the distance turns negative once y
            // passes y0 + r: from 144 for the back row and 189 for the front.
            img.Fill((x, y) => (y0 + r) - y, c);
        }
        return img;
    }

    static Img Cell(Color c)
    {
        var img = new Img(56, 22);
        img.Glow(28, 11, 27, c.WithAlpha(0.5f), 1.5f);
        img.Fill(RoundRect(4, 5, 52, 17, 5), Mix(c, Color.White, 0.25f));
        return img;
    }

    static Img Note(bool beamed)
    {
        var img = new Img(64, 72);
        // The glow goes down first so that the note stays crisp on top; the picture is all white,
        // leaving the hue to the sprite colour set in Build.
        img.Glow(32, 40, 31, Color.White.WithAlpha(0.35f), 2f);
        if (!beamed)
        {
            img.Fill(Ellipse(24, 56, 11, 8), Color.White);
            img.Fill(Capsule(34, 56, 34, 12, 3f), Color.White);
            img.Fill(Polygon(new(34, 10), new(50, 22), new(48, 30), new(34, 20)), Color.White);
        }
        else
        {
            img.Fill(Ellipse(18, 58, 10, 7), Color.White);
            img.Fill(Ellipse(46, 52, 10, 7), Color.White);
            img.Fill(Capsule(27, 58, 27, 16, 2.8f), Color.White);
            img.Fill(Capsule(55, 52, 55, 10, 2.8f), Color.White);
            img.Fill(Polygon(new(25, 12), new(57, 6), new(57, 14), new(25, 20)), Color.White);
        }
        return img;
    }
}
