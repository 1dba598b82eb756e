/*
 * Checks the result screen by its drawn pixels and by a click at a screen position. ThreeStarPlay
 * brings the screen to rest and takes the frame step as a parameter, so the same play can run on
 * Host or in a real window. Centre finds where an object lies, with y pointing up; pixel reads
 * turn that around, because the picture's rows count down.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session.Result;

public sealed class ResultLookTests : ResultTestBase
{
    /// <summary>
    /// Creating a folder that already exists does nothing, so the folder can be asked for again and
    /// again.
    /// </summary>
    public static string ShotFolder
    {
        get
        {
            var d = Path.Combine(Path.GetTempPath(), "result-shots");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    /// <summary>A three-star play of the tutorial song: 180 perfect, 20 great, 6 cool hits, 2,480 points.</summary>
    void ThreeStarPlay(Action step)
    {
        // The stored record of 1900 points and two stars is beaten by this play.
        Profile.level = 3;
        Profile.exp_next_level = 180;
        Profile.SongData[1] = new PlayerSongModel { id = 1, score = 1900, star = 2 };
        StartPlay(1);
        Hits(180, 20, 6, 2480, 3);
        SceneManager.OpenScene(Scenes.ResultUI);
        // Stops after 400 steps, so a screen that does not open fails the test instead of hanging
        // it.
        for (int i = 0; i < 400 && CurrentScreenName != nameof(Scenes.ResultUI); i++) step();
        // the fade cover goes, the score counts up
        for (int i = 0; i < 150; i++) step();
    }

    /// <summary>The centre of a UI object in screen points (y up), as the pointer sees it.</summary>
    static Vector2 Centre(SceneObject o)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre: (100, 200) and
        // (140, 240) give (120, 220), which is row 740 in a picture 960 high.
        Span<Vector3> c = stackalloc Vector3[4];
        o.RectTransform!.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [Fact]
    public void Drawn_headless_the_reached_stars_are_gold_and_the_score_is_on_the_screen()
    {
        ThreeStarPlay(() => Host.Step());
        // one frame drawn in software, once everything has settled
        var g = new SoftwareGraphics(540, 960);
        Host.Graphics = g;
        Host.Step();
        var r = Result!;
        Assert.Equal("2480", r.lbScore!.Value);
        g.SavePng(Path.Combine(ShotFolder, "result-headless.png"));

        // each star's centre, in window pixels (y down)
        for (int i = 0; i < 3; i++)
        {
            var p = Centre(r.starBar[i].SceneObject);
            var px = g.GetPixel((int)p.X, (int)(g.Height - p.Y));
            Assert.True(px.R > 0.85f && px.G > 0.6f && px.B < 0.4f, $"star {i} is gold, not {px}");
        }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Gold needs red above 0.85, so red below 0.5 cannot be a reached star.
    /// </summary>
    [Fact]
    public void A_two_star_play_dims_the_third_slot()
    {
        Play(1, 50, 0, 0, 500, 2);
        var g = new SoftwareGraphics(540, 960);
        Host.Graphics = g;
        Host.Step();
        var r = Result!;
        var p = Centre(r.starBar[2].SceneObject);
        var px = g.GetPixel((int)p.X, (int)(g.Height - p.Y));
        Assert.True(px.R < 0.5f, $"the third slot is dimmed, not {px}");
    }

    /// <summary>
    /// The click goes to a position and not to the button itself, so the screen has to find the
    /// button there.
    /// </summary>
    [Fact]
    public void The_retry_button_answers_a_click()
    {
        var input = new ScriptedInput();
        ThreeStarPlay(() => Host.Step());
        var r = Result!;
        Assert.True(r.retryBtn!.ActiveInHierarchy);
        input.Click(Centre(r.retryBtn));
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.GamePlay), 3f), "the click replays");
        Assert.Equal("replay", Probe(Scenes.GamePlay)!.LastData);
    }

    [DisplayFact]
    public void Screenshot_of_the_result_screen_after_a_three_star_play()
    {
        var file = Path.Combine(ShotFolder, "result-three-stars.png");
        // A picture left by an earlier run must not pass for this one.
        if (File.Exists(file)) File.Delete(file);
        using (var window = new WindowHost("result screen", 540, 960))
        {
            ThreeStarPlay(() => window.Frame(null, 1f / 60f));
            window.Frame(file, 1f / 60f);
        }
        var img = Game.Tests.Run.AppRunner.LoadPng(file);
        Assert.Equal((540, 960), (img.Width, img.Height));
        Assert.Equal((0x1B, 0x1F, 0x3B), Game.Tests.Run.AppRunner.Pixel(img, 5, 480));
    }
}
