/*
 * Paints banner pictures for albums and packs them, with ready-made row pictures read from disk,
 * into one bundle; it also writes a default banner and small icons as loose files for the row
 * template. Run drives it all: Paint draws each banner from an Album entry, the halved PNG goes
 * through a temporary folder into the asset list, and the bundle is written before the manifest,
 * which is built from the folder that holds it. Paint is repeatable, because its random numbers
 * come from the album's seed.
 */
using System.Numerics;
using Tessera;
using static ThemeArt.Shapes;

namespace ThemeArt;

/// <summary>Paints the album pictures of the ALBUM tab and ships them as the bundle "album/atlas_bg" (each album's
/// picture under the asset name "atlas_bg|id"), beside the album row's own default picture.
///   ThemeArt --albums [--root DIR]</summary>
static class AlbumArt
{
    /// <summary>
    /// The bundle's file name, album_atlas_bg.bundle, is spelled out separately in Run, so a rename
    /// has to touch both.
    /// </summary>
    public const string BundleName = "album/atlas_bg";
    public const int W = 1024, H = 300;
    /// <summary>The size the pictures ship at (painted at full size, then halved).</summary>
    public const int Scale = 2;

    /// <summary>
    /// Top and Bottom are the gradient's hex colours. Motif has to match a case in Paint, as an
    /// unknown word simply gives a banner without a motif.
    /// </summary>
    sealed record Album(int Id, string Top, string Bottom, string Motif, int Seed);

    // the albums of content/tables/song_pack.tsv (the first keeps the row's default picture)
    static readonly Album[] Albums =
    [
        new(2, "#C0392B", "#4A0F24", "horns", 2),
        new(3, "#F39C12", "#7A3410", "scrolls", 3),
        new(8, "#F39C12", "#6A1B4D", "hills", 8),
        new(9, "#5C6BC0", "#1A1F4D", "moon", 9),
        new(10, "#D63384", "#4A1350", "roses", 10),
        new(11, "#2E8B57", "#0E3328", "hills", 11),
        new(12, "#2E6FD6", "#14205A", "stars", 12),
        new(13, "#16A3A3", "#083A42", "keys", 13),
    ];

    /// <summary>
    /// Each kind needs both a row_ and a play_ picture in the source folder, ten files in all.
    /// </summary>
    static readonly string[] RowThemes = ["coin", "ruby", "video", "vip", "default"];

    public static int Run(string root)
    {
        var assets = new List<(string Path, byte[] Bytes)>();
        var tmp = Directory.CreateTempSubdirectory("album-art");
        try
        {
            foreach (var a in Albums)
            {
                var file = Path.Combine(tmp.FullName, a.Id + ".png");
                // Painted at 1024 x 300 and halved to 512 x 150, which smooths the edges.
                Paint(a).Downsample(Scale).Save(file);
                assets.Add(($"atlas_bg|{a.Id}.png", File.ReadAllBytes(file)));
            }
        }
        finally { tmp.Delete(recursive: true); }
        // the song rows of an open album take their theme pictures from this bundle too: the same row pictures as
        // the song list's (drawn by tools/songlist/make-row-art.py)
        var rows = Path.Combine(root, "content", "bundle_sources", "mainmenu_album");
        // A missing picture throws here, before anything under content has been written, so the
        // old bundle and manifest stay as they were.
        foreach (var kind in RowThemes)
            foreach (var part in new[] { "row_", "play_" })
                assets.Add(($"atlas_bg|{part}{kind}.png", File.ReadAllBytes(Path.Combine(rows, part + kind + ".png"))));

        var bundles = Path.Combine(root, "content", "bundles", "main");
        var bytes = BundleBuilder.Build(BundleName, assets);
        Storage.WriteAllBytesAtomic(Path.Combine(bundles, "album_atlas_bg.bundle"), bytes);
        // Has to follow the write above, or the manifest would be made from a folder still holding
        // the previous bundle.
        var manifest = BundleGroupManifest.FromFolder(bundles, "main");
        Storage.WriteAllBytesAtomic(Path.Combine(bundles, BundleGroupManifest.FileName), manifest.ToJson());

        // the row's default picture, its rounded buttons and its lock
        var art = Path.Combine(root, "content", "templates", "songlist", "rows", "art");
        Directory.CreateDirectory(art);
        // Album 1 is not in Albums, so its picture goes only to the template folder and not into
        // the bundle.
        Paint(new Album(1, "#6A3FC8", "#22124F", "notes", 1)).Downsample(Scale).Save(Path.Combine(art, "album_default.png"));
        var pill = new Img(128, 128);
        pill.Fill(RoundRect(2, 2, 126, 126, 40), Color.White);
        pill.Save(Path.Combine(art, "album_pill.png"));
        // The corners end 42 pixels in (2 of margin plus a radius of 40), inside the 44-pixel
        // border, so only the straight middle 40 pixels stretch.
        File.WriteAllText(Path.Combine(art, "album_pill.png.json"), "{\"border\":[44,44,44,44]}\n");
        var lockImg = new Img(96, 96);
        // The shackle's centre at y = 38 lies just above the body's top at 40, so the two join
        // without a gap.
        lockImg.Fill(Ring(48, 38, 20, 8), Color.White, 0, 0, 96, 48);
        lockImg.Fill(RoundRect(18, 40, 78, 88, 10), Color.White);
        // The keyhole comes last, since the white body would cover it.
        lockImg.Fill(Circle(48, 62, 7), Hex("#22124F"));
        lockImg.Save(Path.Combine(art, "album_lock.png"));
        var arrow = new Img(64, 64);
        arrow.Fill(Polygon(new Vector2(8, 22), new Vector2(18, 12), new Vector2(32, 28), new Vector2(46, 12), new Vector2(56, 22), new Vector2(32, 48)), Color.White);
        arrow.Save(Path.Combine(art, "album_arrow.png"));
        var gem = new Img(64, 64);
        gem.Fill(Polygon(new Vector2(12, 22), new Vector2(22, 10), new Vector2(42, 10), new Vector2(52, 22), new Vector2(32, 56)), Color.White);
        gem.Save(Path.Combine(art, "album_gem.png"));
        var play = new Img(64, 64);
        play.Fill(Polygon(new Vector2(18, 10), new Vector2(54, 32), new Vector2(18, 54)), Color.White);
        play.Save(Path.Combine(art, "album_play.png"));
        Console.WriteLine($"{BundleName}: {assets.Count} pictures, {bytes.Length / 1024} KiB");
        return 0;
    }

    /// <summary>A banner: the album's gradient, soft lights, its motif along the right, a darker left for the text.</summary>
    static Img Paint(Album a)
    {
        var img = new Img(W, H);
        Color top = Hex(a.Top), bottom = Hex(a.Bottom);
        // A slanted gradient: 0 at the top left, about 0.77 at the bottom left and 1 at the bottom
        // right.
        img.Each((x, y) => Mix(top, bottom, (y + 0.3f * x / W * H) / (1.3f * H)));
        // One generator serves lights and motif. The six lights take 18 numbers first, so changing
        // their count also moves the stars and the moon's dots.
        var rng = new Random(a.Seed);
        for (int i = 0; i < 6; i++)
            img.Glow(W * (0.45f + 0.55f * (float)rng.NextDouble()), H * (float)rng.NextDouble(), 80 + 120 * (float)rng.NextDouble(), Color.White.WithAlpha(0.12f), 2f, additive: true);
        var ink = Color.White.WithAlpha(0.22f);
        switch (a.Motif)
        {
            case "notes":
                for (int i = 0; i < 5; i++) Note(img, 560 + i * 95, 190 - (i % 2) * 60, ink);
                break;
            case "horns":
                // Rings of radius 60 to 225 around a point near the right edge; the larger ones
                // run off the picture and show as arcs.
                for (int i = 0; i < 4; i++) img.Fill(Ring(980, 150, 60 + i * 55, 10), ink);
                break;
            case "scrolls":
                for (int i = 0; i < 3; i++) img.Fill(Ring(650 + i * 140, 150, 55, 14), ink);
                img.Fill(Capsule(560, 230, 960, 230, 6), ink);
                break;
            case "moon":
                // The second circle, shifted right and up, bites into the first and leaves a
                // crescent open to the upper right.
                img.Fill(Subtract(Circle(820, 130, 90), Circle(860, 105, 80)), Color.White.WithAlpha(0.35f));
                for (int i = 0; i < 12; i++) img.Fill(Circle(520 + rng.Next(480), 20 + rng.Next(260), 3 + rng.Next(3)), ink);
                break;
            case "roses":
                for (int i = 0; i < 4; i++)
                {
                    // Four blooms, alternately at y = 110 and 190, each made of three rings with
                    // radii 14, 28 and 42.
                    float cx = 600 + i * 110, cy = 150 + (i % 2 == 0 ? -40 : 40);
                    for (int k = 0; k < 3; k++) img.Fill(Ring(cx, cy, 14 + k * 14, 5), ink);
                }
                break;
            case "hills":
                // two rolling hills along the bottom (inside lies below each crest line)
                img.Fill((x, y) => 190 + 40 * MathF.Sin(x / 90f) - y, Color.White.WithAlpha(0.15f));
                // This crest moves between y = 215 and 265, the first between 150 and 230. Where
                // the hills overlap, the two thin whites add up and the nearer hill looks
                // brighter.
                img.Fill((x, y) => 240 + 25 * MathF.Sin(x / 60f + 1) - y, Color.White.WithAlpha(0.15f));
                break;
            case "stars":
                for (int i = 0; i < 9; i++)
                {
                    float cx = 540 + rng.Next(460), cy = 30 + rng.Next(240), r = 14 + rng.Next(22);
                    // The inner radius is 0.45 of the outer at any size, so small and large stars
                    // keep one shape.
                    img.Fill(Polygon(Star(cx, cy, r, r * 0.45f)), ink);
                }
                break;
            case "keys":
                for (int i = 0; i < 9; i++) img.Fill(RoundRect(560 + i * 50, 40, 600 + i * 50, 260, 6), ink);
                // Dark keys straddle the gaps between the nine light ones. Among 0 to 7 only i = 2
                // is left out, so seven are drawn.
                for (int i = 0; i < 8; i++) if (i % 7 != 2) img.Fill(RoundRect(588 + i * 50, 40, 612 + i * 50, 170, 4), Color.Black.WithAlpha(0.25f));
                break;
        }
        // the left side darkens a little so the album's texts read on it
        img.Each((x, y) => Color.Black.WithAlpha(0.35f * Math.Clamp(1 - x / (W * 0.6f), 0, 1)));
        return img;
    }

    /// <summary>
    /// x and y are the centre of the note's head; stem and flag reach up to 90 above it and 45 to
    /// the right, which limits where a note fits.
    /// </summary>
    static void Note(Img img, float x, float y, Color c)
    {
        img.Fill(Ellipse(x, y, 22, 16), c);
        img.Fill(Capsule(x + 19, y, x + 19, y - 90, 4), c);
        img.Fill(Capsule(x + 19, y - 90, x + 45, y - 70, 5), c);
    }
}
