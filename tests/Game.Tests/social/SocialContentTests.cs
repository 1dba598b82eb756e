/*
 * Checks social content on disk and the code that reads it. The picture test takes its countries
 * from the servers' fixtures.json and decodes each expected PNG through Picture. The settings test
 * loads SocialSettings twice, with a dictionary standing for the environment, and the dialog test
 * opens the real template inside a TestWorld.
 */
using System.Text.Json.Nodes;
using Platform.Social;
using Tessera;

namespace Game.Tests.Social;

/// <summary>What the social screens ship and read: a flag for every country of the fixture players, the three
/// medals and the default avatar, the stand-in's shipped settings and its dialog's template.</summary>
public sealed class SocialContentTests
{
    static string Root => Path.GetFullPath(Path.Combine(Storage.ContentPath, ".."));

    /// <summary>
    /// Decodes the whole file instead of only looking for it, so a damaged picture fails as well as
    /// one of the wrong size.
    /// </summary>
    static void Picture(string path, int width, int height)
    {
        Assert.True(File.Exists(path), path + " is missing: run tools/social/make-art.py");
        var p = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (p.Width, p.Height));
    }

    [Fact]
    public void Every_fixture_country_has_a_flag_and_the_medals_and_the_default_avatar_ship()
    {
        var fixtures = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "servers", "social", "fixtures.json")))!;
        var countries = fixtures["countries"]!.AsArray().Select(c => c!.GetValue<string>()).ToList();
        // Ties the players to the countries list, so the loop over that list below covers the
        // flags the players need.
        Assert.All(fixtures["players"]!.AsArray(), p => Assert.Contains(p!["country"]!.GetValue<string>(), countries));
        foreach (var c in countries) Picture(Path.Combine(Storage.ContentPath, "sprites", "social", "flags", c + ".png"), 48, 32);
        for (int place = 1; place <= 3; place++) Picture(Path.Combine(Storage.ContentPath, "sprites", "social", "medals", $"medal_{place}.png"), 64, 64);
        Picture(Path.Combine(Storage.ContentPath, "sprites", "social", "avatars", "default_avatar.png"), 100, 100);
    }

    [Fact]
    public void The_shipped_settings_point_at_the_backends_peer_and_its_picture_host_and_the_environment_wins()
    {
        // The lambdas passed to Load read this dictionary at call time, and a missing key gives
        // null, meaning unset. Entries added later therefore affect only the second Load.
        var env = new Dictionary<string, string?>();
        var shipped = Path.Combine(AppContext.BaseDirectory, SocialSettings.ShippedFileName);
        // A new folder with nothing in it, so the first load has only the shipped file to take its
        // values from.
        var empty = Directory.CreateTempSubdirectory("social-settings").FullName;
        try
        {
            var s = SocialSettings.Load(k => env.GetValueOrDefault(k), empty, shipped);
            Assert.Equal(("http://127.0.0.1:1337/social", "http://127.0.0.1:1337/social/picture", "100001"), (s.Url, s.PictureHost, s.User));
            Assert.Equal((SocialOutcome.Dialog, SocialOutcome.Dialog, false), (s.Login, s.Dialog, s.InitNoAnswer));
            Assert.NotEmpty(s.StoreKey);
            // Keeps the key out of the settings' printed form, which may end up in messages or
            // logs.
            Assert.DoesNotContain(s.StoreKey, s.ToString());

            // The slash at the end is dropped on loading, and the picture host follows the new
            // address: .../social/ gives .../social and .../social/picture.
            env[SocialSettings.UrlEnv] = "http://127.0.0.1:1402/social/";
            env[SocialSettings.LoginEnv] = "cancel";
            env[SocialSettings.DialogEnv] = "2";
            env[SocialSettings.InitEnv] = "none";
            s = SocialSettings.Load(k => env.GetValueOrDefault(k), empty, shipped);
            Assert.Equal(("http://127.0.0.1:1402/social", "http://127.0.0.1:1402/social/picture"), (s.Url, s.PictureHost));
            Assert.Equal((SocialOutcome.Cancel, SocialOutcome.Dialog, true), (s.Login, s.Dialog, s.InitNoAnswer)); // a number is no answer name
            // The id is escaped to stay a single path segment: in "a/b c" the slash becomes %2F
            // and the space %20.
            Assert.Equal("http://127.0.0.1:1402/social/picture/a%2Fb%20c/picture?type=normal", new SocialStandIn(s, empty).PictureAddress("a/b c"));
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void The_dialog_template_loads_with_its_three_buttons()
    {
        using var world = new TestWorld("social-content");
        var dialog = SocialDialog.Open("Title", "Message", "Go", _ => { })!;
        Assert.Equal(("Title", "Message", "Go"), (dialog.lblTitle!.Value, dialog.lblMessage!.Value, dialog.lblOk!.Value));
        foreach (var b in new[] { "Ok", "Cancel", "Error" }) Assert.NotNull(dialog.SceneObject.Find("Panel/" + b)!.GetComponent<Button>());
        // The first dialog is still open at this point, and Open answers null instead of putting a
        // second one over it.
        Assert.Null(SocialDialog.Open("Another", "", "", _ => { }));
    }
}
