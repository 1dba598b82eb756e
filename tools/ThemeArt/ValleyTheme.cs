/*
 * Builds the valley scene as a node tree and paints its meadow and leaf pictures. Build stacks the
 * sky, sun, four generated ridges and meadow from far to near, then adds falling leaves and two
 * bird flocks, both inactive at first and referenced from the theme node. Kit.Build finally
 * receives the same root and theme, and Build returns the root. Pixel y grows downward and scene y
 * upward, so the ridge code converts between the two.
 */
using System.Text.Json.Nodes;
using Tessera;
using static ThemeArt.Shapes;

namespace ThemeArt;

/// <summary>"Valley": layered green hills under a morning sky; leaves begin to fall at the first star and birds
/// cross at the third.</summary>
static class ValleyTheme
{
    /// <summary>
    /// Used by Build only as an argument to Kit.Build; the hills, sky and meadow carry their own
    /// colours.
    /// </summary>
    public static readonly Palette Tiles = new(
        TileTop: Hex("#244A33"), TileBottom: Hex("#0E2417"), TileEdge: Hex("#D6FAD0", 0.85f), Gloss: Hex("#FFFFFF", 0.16f),
        BodyTop: Hex("#204530"), BodyBottom: Hex("#10291A"),
        Fill1: Hex("#9BE15D"), Fill2: Hex("#FFD166"), Glow: Hex("#FFFDE0"),
        StartTop: Hex("#FFB74D"), StartBottom: Hex("#E07B1A"), StartIcon: Hex("#FFFFFF"),
        CheckTop: Hex("#FFD15C"), CheckBottom: Hex("#D98A1A"),
        Lane: Hex("#FFFFFF", 0.25f), Perfect: Hex("#FFF8C2"), Lose: Hex("#E0203C"));

    public static Node Build(Art art)
    {
        var (root, theme) = Program.Root("ThemeValley", "ThemeValley", canSwitch: true);
        var sky = art.Save("sky", Scenery.Gradient((0, Hex("#4F8FE8")), (0.4f, Hex("#8EC8F5")), (0.62f, Hex("#FFE9C7")), (1, Hex("#FFE9C7"))), ppu: 4 / Scenery.W);
        var bg = Scenery.Background(root, theme, sky);
        var sun = Scenery.Picture(bg, "Sun", art.Save("sun", Scenery.Sun(240, Hex("#FFE08A"), Hex("#FFF1C9", 0.9f)), ppu: 50), -1.6f, 5.2f, 6.6f, 6.6f, -97);
        Scenery.Breathe(sun, 1f, 3f, 0.85f);

        // Each layer of hills reaches down to the bottom of the view, so the nearer ones always cover the farther.
        (string name, float crest, float amp, Color top, Color bottom, float phase, float freq, int order)[] ridges =
        [
            ("Mountains", 2.6f, 1.6f, Hex("#8FA8D6"), Hex("#B7C8E6"), 5.3f, 4.2f, -95),
            ("FarHills", -0.6f, 0.9f, Hex("#7DBB7A"), Hex("#9BD08F"), 2.1f, 5.6f, -94),
            ("MidHills", -3.3f, 0.8f, Hex("#4E9A55"), Hex("#66B56A"), 0.7f, 4.8f, -93),
            ("NearHills", -6.2f, 0.7f, Hex("#2F7440"), Hex("#2A6A3E"), 3.7f, 6.3f, -92),
        ];
        int seed = 1;
        const float bottomY = -9.85f;
        foreach (var (name, crest, amp, top, bottom, phase, freq, order) in ridges)
        {
            // The copy gives each ridge's closure its own number. Capturing seed itself would let
            // later passes of the loop change what an earlier closure reads.
            int sd = seed++;
            // The 0.2 leaves headroom above the highest crest. For Mountains, topY is 4.4 and
            // height 14.25, which makes a picture 570 pixels tall at 40 per unit.
            float topY = crest + amp + 0.2f, height = topY - bottomY;
            // The weights 0.55, 0.3 and 0.15 add up to 1, so with noise between 0 and 1 the crest
            // stays within amp of its base height. Raise one weight and the hill may outgrow the
            // headroom.
            Func<float, float> crestAt = u => crest + amp * (0.55f * MathF.Sin(u * freq + phase) + 0.3f * MathF.Sin(u * freq * 2.7f + sd) + 0.15f * (Noise(u * 24, 0.3f, sd) * 2 - 1));
            // The callback turns a scene height into a fraction measured down from the picture's
            // top, so a higher crest gives a smaller value.
            var pic = Scenery.Ridge(432, (int)(height * 40), u => (topY - crestAt(u)) / height, top, bottom);
            Scenery.Picture(bg, name, art.Save(name.ToLowerInvariant(), pic, ppu: 40, padY: true), 0, (topY + bottomY) / 2, Scenery.W, height, order);
        }
        // Order -91 puts the meadow in front of NearHills at -92.
        Scenery.Picture(bg, "Meadow", art.Save("meadow", Meadow(), ppu: 50, padY: true), 0, -8.4f, Scenery.W, 3f, -91);

        // First star: leaves drifting down from the top.
        var leafPic = art.Save("leaf", Leaf(), ppu: 100);
        var leaves = Scenery.Particles(root, "Leaves", 0, 10f, leafPic, -20,
            Scenery.System(5, 9, 12, 0.35f, 0.6f, 0.3f, 0.9f, 0.025f, 5.5f, 60, Color.White, Scenery.FadeInOut(0.08f, 0.85f)), active: false);
        theme["effectLacay"] = J.Ref(leaves);

        // Third star: a flock crossing.
        var chim = root.Child("Birds", active: false);
        var bird = art.Save("bird", Scenery.Bird(Hex("#2C3A33")), ppu: 100);
        foreach (var (name, x0, x1, y, secs, n) in new[] { ("FlockA", -8f, 8f, 6.5f, 20f, 5), ("FlockB", 8f, -8f, 3.8f, 26f, 3) })
        {
            var flock = chim.Child(name, x0, y);
            Scenery.Player(flock, J.Clip("cross", secs, true, ("", "localPosition", [(0, [x0, y]), (secs / 2, [0, y + 1]), (secs, [x1, y + 0.3f])])), auto: true);
            // The seed is the length of the name, so renaming a flock to another length changes
            // its birds.
            var rnd = new Random(name.Length);
            for (int i = 0; i < n; i++)
            {
                // The sign of x0 places the followers behind the leader in either direction: to
                // the left for FlockA, which flies right, and to the right for FlockB.
                var b = flock.Child("Bird" + i, i * 0.8f * MathF.Sign(x0), (float)rnd.NextDouble() * 1.2f - 0.6f);
                float s = 0.4f + (float)rnd.NextDouble() * 0.3f;
                b.Add("SpriteRenderer", J.Sprite(bird, -88, 1.1f * s, 0.55f * s));
                Scenery.Player(b, Scenery.Flap(0.5f + (float)rnd.NextDouble() * 0.3f), auto: true);
            }
        }
        theme["effectChim"] = J.Ref(chim);

        Kit.Build(root, theme, art, Tiles, icon =>
        {
            // Negative means inside, so each shape fills everything below its wave, limited to the
            // 128-pixel box. The far hill comes first so that the near one covers it.
            icon.Fill((x, y) => (74 + 10 * MathF.Sin(x / 14f)) - y, Hex("#7DBB7A"), 0, 0, 128, 128);
            icon.Fill((x, y) => (90 + 8 * MathF.Sin(x / 10f + 2)) - y, Hex("#2F7440"), 0, 0, 128, 128);
            // Keeps only what lies inside a circle of radius 60. It must follow both fills, or the
            // hills would spill past the round edge.
            icon.Mask((x, y) => Circle(64, 64, 60)(x, y) < 0 ? 1 : 0);
        }, Hex("#8EC8F5"));
        return root;
    }

    static Img Meadow()
    {
        const int w = 270, h = 75;
        var img = new Img(w, h);
        // The grass edge waves between rows 3 and 9, and nothing is filled above it, so the hills
        // show through there.
        img.Fill((x, y) => (6 + 3 * MathF.Sin(x / 17f)) - y, (x, y) => Mix(Hex("#2B6B3B"), Hex("#174D2A"), y / h));
        var rnd = new Random(9);
        for (int i = 0; i < 60; i++)
        {
            // Flowers start at row 14 with a radius under 2.2, so they stay clear of the grass
            // edge.
            float x = (float)rnd.NextDouble() * w, y = 14 + (float)rnd.NextDouble() * (h - 16);
            var c = (i % 3) switch { 0 => Hex("#FFF3A8"), 1 => Hex("#FFFFFF"), _ => Hex("#FFB3C7") };
            img.Fill(Circle(x, y, 1.2f + (float)rnd.NextDouble()), c.WithAlpha(0.9f));
        }
        return img;
    }

    static Img Leaf()
    {
        var img = new Img(40, 40);
        var shape = Union(Ellipse(20, 20, 15, 8));
        img.Fill((x, y) =>
        {
            // a leaf turned 35 degrees
            float c = MathF.Cos(0.6f), s = MathF.Sin(0.6f);
            // Turns the sample point about the centre (20, 20) instead of the shape, which tilts
            // the leaf the opposite way, its right end up.
            float u = (x - 20) * c - (y - 20) * s + 20, v = (x - 20) * s + (y - 20) * c + 20;
            return shape(u, v);
        }, (x, y) => Mix(Hex("#F2A541"), Hex("#D9622B"), y / 40f));
        // The vein's slope, 14 up over 20 across, matches the 0.6 radian tilt. Change the two
        // together.
        img.Fill(Capsule(10, 27, 30, 13, 0.8f), Hex("#8A3A12", 0.8f));
        return img;
    }
}
