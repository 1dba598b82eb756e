/*
 * Builds the node tree of a sea-and-sky theme and the pictures it uses. Build saves each picture
 * through art, which gives back the name the nodes refer to, and stacks the scenery by order
 * number, from the sun at -96 to the gulls at -88. Gulls, waves and foam are created inactive and
 * handed to the theme object under the keys chim, song and botbien, while the rest shows from the
 * start. Flock, Sea, Crest and Foam supply the parts, and Kit.Build gets the same root, theme and
 * palette at the end.
 */
using System.Text.Json.Nodes;
using Tessera;
using static ThemeArt.Shapes;

namespace ThemeArt;

/// <summary>"Blue sky": a bright sky over the open sea with drifting clouds; gulls at the first star, waves and
/// sea foam at the third.</summary>
static class BlueSkyTheme
{
    public static readonly Palette Tiles = new(
        TileTop: Hex("#21508F"), TileBottom: Hex("#0C274D"), TileEdge: Hex("#DDF3FF", 0.9f), Gloss: Hex("#FFFFFF", 0.2f),
        BodyTop: Hex("#1D4A85"), BodyBottom: Hex("#0E2C57"),
        Fill1: Hex("#55D3FF"), Fill2: Hex("#FFD54F"), Glow: Hex("#FFFFFF"),
        StartTop: Hex("#FFB347"), StartBottom: Hex("#E0702A"), StartIcon: Hex("#FFFFFF"),
        CheckTop: Hex("#FFD15C"), CheckBottom: Hex("#D98A1A"),
        Lane: Hex("#FFFFFF", 0.3f), Perfect: Hex("#FFFFFF"), Lose: Hex("#FF3B5C"));

    /// <summary>
    /// Height of the horizon. Island, sea and waves are placed from it, so they move together when
    /// it changes; the foam has its own fixed height.
    /// </summary>
    public const float SeaTop = -3.2f;

    public static Node Build(Art art)
    {
        var (root, theme) = Program.Root("ThemeBlueSky", "ThemeBlueSky", canSwitch: true);
        // At 4 / Scenery.W pixels per unit, four pixels cover the full scene width.
        var sky = art.Save("sky", Scenery.Gradient((0, Hex("#1F6FE0")), (0.45f, Hex("#4DB2F5")), (0.66f, Hex("#A9E3FF")), (1, Hex("#DFF6FF"))), ppu: 4 / Scenery.W);
        var bg = Scenery.Background(root, theme, sky);

        var sun = Scenery.Picture(bg, "Sun", art.Save("sun", Scenery.Sun(200, Hex("#FFF6C8"), Hex("#FFFFFF", 0.75f)), ppu: 50), -2.8f, 6.6f, 5.2f, 5.2f, -96);
        Scenery.Breathe(sun, 1f, 2.5f, 0.8f);

        // Far island, then the sea (its top edge is the horizon).
        Scenery.Picture(bg, "Island", art.Save("island", Scenery.Ridge(540, 60, u => 0.95f - 0.75f * MathF.Exp(-Img.Sq((u - 0.72f) / 0.1f)) - 0.4f * MathF.Exp(-Img.Sq((u - 0.86f) / 0.06f)),
            Hex("#5E8FB8"), Hex("#7FAFD1")), ppu: 50, padY: true), 0, SeaTop + 0.55f, Scenery.W, 1.2f, -94);
        var sea = art.Save("sea", Sea(), ppu: 50, padY: true);
        // Placed by its centre: 6.6 high and 3.3 below SeaTop puts the top edge exactly on the
        // horizon. The island's foot reaches 0.05 lower and is hidden behind the sea.
        Scenery.Picture(bg, "Sea", sea, 0, SeaTop - 3.3f, Scenery.W, 6.6f, -93);

        // Clouds drift across the sky without end.
        var cloudPics = new[]
        {
            art.Save("cloud1", Scenery.Cloud(260, 120, Color.White, Hex("#DCEBFA"), 1), ppu: 50),
            art.Save("cloud2", Scenery.Cloud(200, 100, Color.White, Hex("#D5E6F7"), 2), ppu: 50),
        };
        // Far clouds that stay, so the sky is never empty while the drifting ones wait to come in.
        var farCloud = art.Save("cloud_far", Scenery.Cloud(240, 110, Hex("#FFFFFF", 0.85f), Hex("#E4EEF8", 0.85f), 21), ppu: 50);
        // These keep to order -95, behind the drifting clouds at -90, and are fainter to look
        // farther away.
        Scenery.Picture(bg, "FarCloud0", farCloud, 3.2f, 8.9f, 3.4f, 1.56f, -95, Color.White.WithAlpha(0.7f));
        Scenery.Picture(bg, "FarCloud1", farCloud, -3.6f, 6.3f, 2.6f, 1.20f, -95, Color.White.WithAlpha(0.7f));

        var clouds = root.Child("Clouds");
        (float y, float w, float speed, float delay)[] lanes = [(7.8f, 5.2f, 38, 2), (4.6f, 4f, 30, 6), (1.8f, 3.2f, 46, 10)];
        for (int i = 0; i < lanes.Length; i++)
        {
            var (y, w, speed, delay) = lanes[i];
            var c = clouds.Child("Cloud" + i, -9, y);
            // Lanes 0 and 2 start with the first cloud picture, lane 1 with the second. The height
            // of 0.46 times the width stays close to the pictures' own proportions.
            c.Add("SpriteRenderer", J.Sprite(cloudPics[i % 2], -90, w, w * 0.46f, Color.White.WithAlpha(0.95f)));
            // Both ends lie half a cloud's width beyond 5.4, so a cloud enters and leaves whole.
            // Lane 0 runs from -8.0 to 8.5; each later lane starts another 2.5 further out.
            c.Add("CloudsMove", new JsonObject
            {
                ["startPos"] = J.V(-5.4f - w / 2 - (i * 2.5f), y), ["endPos"] = J.V(5.4f + w / 2 + 0.5f, y), ["speed"] = J.F(speed),
                ["randomDelay"] = J.F(delay), ["rend"] = J.Ref(c, "SpriteRenderer"), ["clounds"] = J.Strings(cloudPics),
            });
        }

        // First star: gulls. Third star: waves and foam.
        var gull = art.Save("gull", Scenery.Bird(Hex("#FFFFFF")), ppu: 100);
        var chim = root.Child("Gulls", active: false);
        // The flocks cross in opposite directions at different heights and speeds, and their
        // different seeds give them different formations.
        Flock(chim, gull, "flyA", -8.5f, 8.5f, 5.5f, 16f, 0, Hex("#FFFFFF"));
        Flock(chim, gull, "flyB", 8.5f, -8.5f, 8.2f, 22f, 3, Hex("#F2F8FF"));
        theme["chim"] = J.Ref(chim);

        var song = root.Child("Waves", active: false);
        var crest = art.Save("crest", Crest(), ppu: 50);
        for (int i = 0; i < 3; i++)
        {
            // Three rows at y = -4.1, -6.0 and -7.9, with opacity falling from 0.75 to 0.45.
            float y = SeaTop - 0.9f - i * 1.9f;
            var wave = Scenery.Picture(song, "Wave" + i, crest, 0, y, Scenery.W + 2, 0.9f, -91 + i, Color.White.WithAlpha(0.75f - i * 0.15f));
            // Neighbouring rows sway in opposite directions. The picture is 1 unit wider than the
            // scene on each side, so a shift of 0.9 never uncovers its end.
            float shift = i % 2 == 0 ? 0.9f : -0.9f;
            // Periods of 4, 5 and 6 seconds keep the rows from moving in step. The first and last
            // keys are equal, so the loop closes without a jump.
            Scenery.Player(wave, J.Clip("swell", 4f + i, true,
                ("", "localPosition", [(0, [0, y]), ((4f + i) / 2, [shift, y + 0.12f]), (4f + i, [0, y])])), auto: true);
        }
        theme["song"] = J.Ref(song);

        var foam = art.Save("foam", Foam(), ppu: 100);
        // Order -19 puts the foam in front of the scenery.
        var botbien = Scenery.Particles(root, "Foam", 0, -9.2f, foam, -19,
            Scenery.System(18, 3, 6, 0.12f, 0.4f, 0.2f, 0.7f, -0.05f, 5.5f, 140, Color.White.WithAlpha(0.9f), Scenery.FadeInOut(0.1f, 0.7f)), active: false);
        theme["botbien"] = J.Ref(botbien);

        Kit.Build(root, theme, art, Tiles, icon =>
        {
            icon.Glow(44, 44, 30, Hex("#FFF3B0", 0.9f), 1.5f);
            // Filled as one union, so the overlapping circles read as a single cloud. It comes
            // after the glow in order to cover part of it.
            icon.Fill(Union(Circle(62, 76, 14), Circle(80, 70, 17), Circle(98, 78, 12), Capsule(56, 86, 104, 86, 8)), Color.White);
        }, Hex("#4DB2F5"));
        return root;
    }

    /// <summary>A flock crossing the sky from <paramref name="x0"/> to <paramref name="x1"/> over and over.</summary>
    static void Flock(Node parent, string gull, string name, float x0, float x1, float y, float seconds, int seed, Color tint)
    {
        var flock = parent.Child(name, x0, y);
        // Only the parent is moved, so the gulls keep their formation. The loop jumps from x1 back
        // to x0, so both have to lie out of view.
        Scenery.Player(flock, J.Clip("cross", seconds, true,
            ("", "localPosition", [(0, [x0, y]), (seconds * 0.5f, [(x0 + x1) / 2, y + 0.8f]), (seconds, [x1, y + 0.2f])])), auto: true);
        var rnd = new Random(seed);
        for (int i = 0; i < 4; i++)
        {
            // The sign works out to the direction of flight, so later gulls sit further ahead of
            // the parent. In a flock starting at -8.5 the leader begins between -5.8 and -5.5,
            // which matters when x0 is moved inwards.
            var b = flock.Child("Gull" + i, i * 0.9f * MathF.Sign(x0 - x1) * -1 + (float)rnd.NextDouble() * 0.3f, (float)rnd.NextDouble() * 1.2f - 0.6f);
            float s = 0.55f + (float)rnd.NextDouble() * 0.35f;
            b.Add("SpriteRenderer", J.Sprite(gull, -88, 1.1f * s, 0.55f * s, tint));
            // A flap time of 0.5 to 0.8 for each bird keeps the wings from beating together.
            Scenery.Player(b, Scenery.Flap(0.5f + (float)rnd.NextDouble() * 0.3f), auto: true);
        }
    }

    static Img Sea()
    {
        const int w = 270, h = 320;
        var img = new Img(w, h);
        img.Each((x, y) => Ramp(y / (float)h, (0, Hex("#2F8FD8")), (0.25f, Hex("#1C6DB8")), (1, Hex("#083A75"))));
        var rnd = new Random(4);
        for (int i = 0; i < 120; i++)
        {
            // The power of 1.6 crowds the glints towards the horizon: a draw of 0.5 lands at about
            // a third of the height.
            float y = (float)Math.Pow(rnd.NextDouble(), 1.6) * h, x = (float)rnd.NextDouble() * w;
            // Half the glint's length, from 6 at the horizon to 34 at the bottom. Width grows
            // likewise while opacity drops from 0.30 to 0.12, which gives the sea its depth.
            float len = 6 + 28 * (y / h);
            img.Fill(Capsule(x - len, y, x + len, y, 0.6f + 1.2f * y / h), Color.White.WithAlpha(0.12f + 0.18f * (1 - y / h)));
        }
        // Negative values count as inside, so this fills the top 2.5 rows as a bright horizon
        // line, over any glints there.
        img.Fill((x, y) => y - 2.5f, Hex("#E8F7FF", 0.7f));
        return img;
    }

    static Img Crest()
    {
        const int w = 300, h = 40;
        var img = new Img(w, h);
        // Distance to a sine curve minus half the thickness gives a line about 6.4 pixels thick.
        // Exactly four waves fit into 300 pixels, so the left and right ends meet at the same
        // height.
        img.Fill((x, y) => MathF.Abs(y - (20 + 7 * MathF.Sin(x / 300f * MathF.PI * 8))) - 3.2f, Color.White.WithAlpha(0.9f), soft: 1.6f);
        img.Fill((x, y) => MathF.Abs(y - (27 + 5 * MathF.Sin(x / 300f * MathF.PI * 8 + 1.2f))) - 1.4f, Color.White.WithAlpha(0.5f));
        return img;
    }

    static Img Foam()
    {
        var img = new Img(32, 32);
        // A faint disc under a bright rim makes the particle read as a bubble.
        img.Fill(Circle(16, 16, 13), Color.White.WithAlpha(0.25f));
        img.Fill(Ring(16, 16, 12, 2), Color.White.WithAlpha(0.9f));
        return img;
    }
}
