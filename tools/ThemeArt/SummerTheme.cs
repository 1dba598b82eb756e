/*
 * Builds the beach scene as a node tree and paints the pictures it shows. Build lays the backdrop
 * from far to near, adds the drifting clouds, ball and birds, stores references to them on the
 * theme node, and hands the same root and theme to Kit.Build before returning the root. The
 * private painters each return a fresh Img, which Build saves through art and places. Painters
 * work in pixels with y growing downward, while scene positions have y growing upward. Random
 * generators use fixed seeds, so repeated builds draw the same numbers.
 */
using System.Text.Json.Nodes;
using Tessera;
using static ThemeArt.Shapes;

namespace ThemeArt;

/// <summary>"Summer": a sunny beach; the first star sets the clouds drifting faster and a beach ball bouncing now
/// and then, the second brings birds, the third turns the clouds to evening gold.</summary>
static class SummerTheme
{
    /// <summary>
    /// Build passes this palette to Kit.Build only. The scenery picks its own colours inline, so a
    /// change here leaves the beach itself as it was.
    /// </summary>
    public static readonly Palette Tiles = new(
        TileTop: Hex("#0F5A72"), TileBottom: Hex("#06303F"), TileEdge: Hex("#FFE7A6", 0.9f), Gloss: Hex("#FFFFFF", 0.2f),
        BodyTop: Hex("#0E5269"), BodyBottom: Hex("#073544"),
        Fill1: Hex("#FF9A76"), Fill2: Hex("#6DE0F5"), Glow: Hex("#FFF5D6"),
        StartTop: Hex("#FF7A6B"), StartBottom: Hex("#D9443A"), StartIcon: Hex("#FFFFFF"),
        CheckTop: Hex("#FFD15C"), CheckBottom: Hex("#D98A1A"),
        Lane: Hex("#FFFFFF", 0.28f), Perfect: Hex("#FFF5C2"), Lose: Hex("#E0203C"));

    public static Node Build(Art art)
    {
        var (root, theme) = Program.Root("ThemeSummer", "ThemeSummer", canSwitch: true);
        // At 4 / Scenery.W pixels per unit, four pixels span exactly Scenery.W units. The last two
        // stops share one colour, so the gradient stays flat from 0.7 down.
        var sky = art.Save("sky", Scenery.Gradient((0, Hex("#1E88E5")), (0.4f, Hex("#4FC3F7")), (0.62f, Hex("#B3ECFF")), (0.7f, Hex("#FFF4D0")), (1, Hex("#FFF4D0"))), ppu: 4 / Scenery.W);
        var bg = Scenery.Background(root, theme, sky);
        var sun = Scenery.Picture(bg, "Sun", art.Save("sun", Scenery.Sun(220, Hex("#FFE58A"), Hex("#FFFFF0", 0.8f)), ppu: 50), 2.9f, 6.9f, 6f, 6f, -96);
        Scenery.Breathe(sun, 0.5f, 2f, 0.8f);
        // The last number is the drawing order, and higher values cover lower ones. The sea spans
        // y -5.8 to -1.4 and the sand -10 to -5.6, so the two overlap by 0.2 units with the sand
        // in front. Move or resize them together.
        Scenery.Picture(bg, "Sea", art.Save("sea", Sea(), ppu: 50, padY: true), 0, -3.6f, Scenery.W, 4.4f, -93);
        Scenery.Picture(bg, "Sand", art.Save("sand", Sand(), ppu: 50, padY: true), 0, -7.8f, Scenery.W, 4.4f, -92);
        Scenery.Picture(bg, "Palm", art.Save("palm", Palm(), ppu: 50), -4.2f, -3.4f, 4.4f, 8.4f, -60);
        Scenery.Picture(bg, "Umbrella", art.Save("umbrella", Umbrella(), ppu: 50), 3.7f, -6.4f, 3.2f, 3.6f, -59);

        var cloudPics = new[]
        {
            art.Save("cloud1", Scenery.Cloud(260, 120, Color.White, Hex("#E3EEF8"), 11), ppu: 50),
            art.Save("cloud2", Scenery.Cloud(220, 100, Color.White, Hex("#DDE9F5"), 12), ppu: 50),
        };
        // Far clouds that stay, so the sky is never empty while the drifting ones wait to come in.
        var farCloud = art.Save("cloud_far", Scenery.Cloud(240, 110, Hex("#FFFFFF", 0.85f), Hex("#E4EEF8", 0.85f), 21), ppu: 50);
        Scenery.Picture(bg, "FarCloud0", farCloud, -3.0f, 8.0f, 3.0f, 1.38f, -95, Color.White.WithAlpha(0.7f));
        Scenery.Picture(bg, "FarCloud1", farCloud, 3.6f, 4.4f, 2.4f, 1.10f, -95, Color.White.WithAlpha(0.7f));

        var cloudsNode = root.Child("Clouds");
        var clouds = new List<Node>();
        (float y, float w, float speed, float delay)[] lanes = [(8.3f, 5f, 40, 1), (5.6f, 3.8f, 32, 5), (3.0f, 3f, 48, 9)];
        for (int i = 0; i < lanes.Length; i++)
        {
            // Lanes differ in height, width, speed and delay. The picture index i % 2 gives 0, 1,
            // 0, so a longer lane table still works with two pictures.
            var (y, w, speed, delay) = lanes[i];
            var c = cloudsNode.Child("Cloud" + i, -9, y);
            // The 0.46 factor keeps roughly the proportions of the painted clouds, 120/260 and
            // 100/220, so they are not squashed.
            c.Add("SpriteRenderer", J.Sprite(cloudPics[i % 2], -90, w, w * 0.46f));
            // Half the cloud's width is added at both ends so it starts and finishes wholly beyond
            // x = ±5.4. The i * 2 term staggers the starts: the lanes begin at x = -7.9, -9.3 and
            // -10.9.
            c.Add("CloudsMove", new JsonObject
            {
                ["startPos"] = J.V(-5.4f - w / 2 - i * 2, y), ["endPos"] = J.V(5.4f + w / 2 + 0.5f, y), ["speed"] = J.F(speed),
                ["randomDelay"] = J.F(delay), ["rend"] = J.Ref(c, "SpriteRenderer"), ["clounds"] = J.Strings(cloudPics),
            });
            clouds.Add(c);
        }
        theme["clouds"] = J.Refs(clouds, "CloudsMove");
        theme["colorClouds"] = "#FFC9A3";
        theme["speed_1_star_clouds"] = 15;

        // The beach ball crosses the sand in bounces when its loop plays it.
        var ball = root.Child("Ball", -7f, -7.2f);
        ball.Add("SpriteRenderer", J.Sprite(art.Save("ball", Ball(), ppu: 100), -55, 1.1f, 1.1f));
        var keys = new List<(float, float[])>();
        // Four bounces take 24 steps, so each gets six. Keys 0, 6, 12, 18 and 24 fall on the
        // ground and keys 3, 9, 15 and 21 on the peaks. Another step count should stay a multiple
        // of eight, or the peaks are clipped.
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            float x = -7f + 14f * t;
            // Abs folds the sine's negative halves upward into bounces, and the bracket lowers
            // them as the ball travels: the first peak is 1.65 units at t = 0.125, the last 0.75
            // at t = 0.875.
            float hop = MathF.Abs(MathF.Sin(t * MathF.PI * 4)) * (1.8f - 1.2f * t);
            keys.Add((t * 4.5f, [x, -7.2f + hop]));
        }
        // The rotation makes two full turns over the same 4.5 seconds as the last position key.
        // Keep both lengths equal to the clip's when retiming.
        var clip = J.Clip("bounce", 4.5f, false, ("", "localPosition", keys.ToArray()),
            ("", "localRotation", [(0, [0]), (4.5f, [-720])]));
        Scenery.Player(ball, clip, auto: false);
        theme["ballAnm"] = J.Ref(ball, "ClipPlayer");

        // Created inactive, so the flock stays hidden until something switches on the node
        // referenced by theme["chim"].
        var chim = root.Child("Birds", active: false);
        var bird = art.Save("bird", Scenery.Bird(Hex("#3A4A5C")), ppu: 100);
        var flock = chim.Child("Flock", -8, 5f);
        Scenery.Player(flock, J.Clip("cross", 18, true, ("", "localPosition", [(0, [-8, 5]), (9, [0, 6.2f]), (18, [8, 5.4f])])), auto: true);
        var rnd = new Random(3);
        for (int i = 0; i < 5; i++)
        {
            // Negative x offsets make the later birds trail the first, since the flock flies to
            // the right. Each bird takes three random numbers in turn, for height, size and
            // flapping, so an extra draw here changes all the birds after it.
            var b = flock.Child("Bird" + i, -i * 0.8f, (float)rnd.NextDouble() * 1.4f - 0.7f);
            float s = 0.45f + (float)rnd.NextDouble() * 0.3f;
            b.Add("SpriteRenderer", J.Sprite(bird, -88, 1.1f * s, 0.55f * s));
            Scenery.Player(b, Scenery.Flap(0.45f + (float)rnd.NextDouble() * 0.3f), auto: true);
        }
        theme["chim"] = J.Ref(chim);

        // The callback paints the icon, glow first so that the solid disc lies on top of it.
        Kit.Build(root, theme, art, Tiles, icon =>
        {
            icon.Glow(64, 64, 46, Hex("#FFE27A", 0.9f), 1.2f);
            icon.Fill(Circle(64, 64, 20), Hex("#FFF2B3"));
        }, Hex("#FF9A76"));
        return root;
    }

    /// <summary>
    /// Paints water from deep blue at the horizon to pale green at the shore. Streaks reach 4
    /// pixels to each side at the top and nearly 20 at the bottom, which makes the lower water look
    /// closer.
    /// </summary>
    static Img Sea()
    {
        const int w = 270, h = 110;
        var img = new Img(w, h);
        img.Each((x, y) => Ramp(y / (float)h, (0, Hex("#1AA3C9")), (0.6f, Hex("#28C7D8")), (1, Hex("#7FE6DD"))));
        var rnd = new Random(8);
        for (int i = 0; i < 70; i++)
        {
            float y = (float)rnd.NextDouble() * h, x = (float)rnd.NextDouble() * w, len = 4 + 16 * y / h;
            img.Fill(Capsule(x - len, y, x + len, y, 0.7f), Color.White.WithAlpha(0.25f));
        }
        // Shape functions are negative inside, so this fills only the top 1.5 rows as a bright
        // horizon line.
        img.Fill((x, y) => y - 1.5f, Hex("#E9FBFF", 0.8f));
        // Foam is a band of 3 pixels either side of a wave around row 102. It stays within rows 96
        // to 108 of 110, close to the sand's edge.
        img.Fill((x, y) => MathF.Abs(y - (h - 8 + 3 * MathF.Sin(x / 11f))) - 3f, Color.White.WithAlpha(0.85f), soft: 1.5f);
        return img;
    }

    static Img Sand()
    {
        const int w = 270, h = 110;
        var img = new Img(w, h);
        img.Each((x, y) =>
        {
            var c = Ramp(y / (float)h, (0, Hex("#FBE6B8")), (1, Hex("#F0BC7C")));
            // Dividing x by 18 but y by 9 stretches the noise sideways, which gives flat ripples
            // instead of round blotches.
            return Mix(c, Hex("#E2A560"), Noise(x / 18f, y / 9f, 5) * 0.35f);
        });
        var rnd = new Random(14);
        for (int i = 0; i < 90; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = 8 + (float)rnd.NextDouble() * (h - 8);
            img.Fill(Circle(x, y, 0.5f + (float)rnd.NextDouble() * 0.7f), (i % 2 == 0 ? Hex("#C98A4A") : Hex("#FFF6DE")).WithAlpha(0.6f));
        }
        // Trims the top to a wave between rows 1 and 7, with the 0.5 centring the soft step on the
        // edge. It runs last so that it cuts everything painted before it.
        img.Mask((x, y) => y - (4 + 3 * MathF.Sin(x / 13f)) + 0.5f);
        return img;
    }

    /// <summary>A palm: a curved, ringed trunk and drooping fronds of thin leaflets.</summary>
    static Img Palm()
    {
        const int w = 220, h = 420;
        var img = new Img(w, h);
        // The trunk runs from (60, 416) at t = 0 to (130, 116) at t = 1. Squaring t keeps the base
        // upright and bends the top.
        System.Numerics.Vector2 Curve(float t) => new(60 + 70 * t * t, h - 4 - t * 300);
        for (int i = 0; i <= 60; i++)
        {
            float t = i / 60f;
            var p = Curve(t);
            float r = 13 - 6 * t;
            // The shade goes from 0 at the disc's left rim to 1 at its right, so the overlapping
            // discs read as one round trunk lit from the left.
            img.Fill(Circle(p.X, p.Y, r), (x, y) => Mix(Hex("#8A6238"), Hex("#5C3E22"), (x - p.X + r) / (2 * r)));
            if (i % 4 == 0) img.Fill(Capsule(p.X - r + 1, p.Y, p.X + r - 1, p.Y - 2, 1.1f), Hex("#4A301A", 0.7f));
        }
        var crown = Curve(1);
        for (int k = 0; k < 8; k++)
        {
            // Negative angles point up because y grows downward. The extra 14 degrees from k = 4
            // opens a gap around straight up, between -104 and -63.
            float a = (-185 + k * 27 + (k > 3 ? 14 : 0)) * MathF.PI / 180f;
            float len = 88 + 14 * MathF.Sin(k * 1.7f);
            // The t * t term bends the frond down by up to 46 pixels at its tip.
            System.Numerics.Vector2 Spine(float t) => new(crown.X + MathF.Cos(a) * len * t, crown.Y + MathF.Sin(a) * len * t + 46 * t * t);
            for (int j = 1; j <= 16; j++)
            {
                float t = j / 16f;
                var p = Spine(t);
                var d = System.Numerics.Vector2.Normalize(Spine(t) - Spine(t - 0.05f));
                var n = new System.Numerics.Vector2(-d.Y, d.X);
                float leaf = 24 * (1 - t * 0.75f);
                var col = Mix(Hex("#2F9E47"), Hex("#1D6B30"), t * 0.8f);
                foreach (var side in new[] { 1f, -1f })
                {
                    // Each leaflet goes sideways from the spine, leans back toward the crown and
                    // sags a little.
                    var tip = p + (n * side * 0.8f - d * 0.55f + new System.Numerics.Vector2(0, 0.5f)) * leaf;
                    img.Fill(Capsule(p.X, p.Y, tip.X, tip.Y, 2.6f * (1 - t * 0.5f)), col);
                }
            }
            // Drawn after the leaflets so that the midrib covers their bases. Dividing by 20, not
            // 16, keeps the tip's thickness above zero.
            for (int j = 0; j < 16; j++)
            {
                var p0 = Spine(j / 16f);
                var p1 = Spine((j + 1) / 16f);
                img.Fill(Capsule(p0.X, p0.Y, p1.X, p1.Y, 2.4f * (1 - j / 20f)), Hex("#1B5E2B"));
            }
        }
        img.Fill(Circle(crown.X - 7, crown.Y + 9, 7), Hex("#5A3A1A"));
        img.Fill(Circle(crown.X + 6, crown.Y + 11, 7), Hex("#4E3216"));
        return img;
    }

    static Img Umbrella()
    {
        const int w = 160, h = 180;
        var img = new Img(w, h);
        img.Fill(Capsule(84, 40, 70, 175, 3.5f), Hex("#F5F0E6"));
        // The subtracted half-plane is negative below row 62, which leaves only the dome.
        var canopy = Subtract(Ellipse(80, 62, 74, 46), (x, y) => 62 - y);
        // Stripes fan out from (80, 120), below the canopy. Straight above it the angle gives 3.5,
        // hence stripe 3, which is cream.
        img.Fill(canopy, (x, y) => ((int)((MathF.Atan2(y - 120, x - 80) + MathF.PI) * 7 / MathF.PI) % 2 == 0) ? Hex("#FF5A5F") : Hex("#FFF7E8"));
        return img;
    }

    static Img Ball()
    {
        var img = new Img(64, 64);
        img.Fill(Circle(32, 32, 29), (x, y) =>
        {
            float a = MathF.Atan2(y - 32, x - 32);
            // Atan2 can return π itself, which would give segment 6; the remainder wraps it to 0.
            int seg = (int)((a + MathF.PI) / (MathF.PI / 3)) % 6;
            return seg switch { 0 => Hex("#FF5A5F"), 1 => Color.White, 2 => Hex("#FFC93C"), 3 => Color.White, 4 => Hex("#2E9BE0"), _ => Color.White };
        });
        img.Fill(Circle(32, 32, 6), Color.White);
        img.Fill(Ellipse(22, 20, 8, 5), Color.White.WithAlpha(0.5f));
        img.Fill(Ring(32, 32, 29, 2), Hex("#8A5A3A", 0.5f));
        return img;
    }
}
