/*
 * Boots the hub once per language, waits for the countdown, checks the dot, the glyphs and a
 * translated label, then renders one frame to a PNG, so a broken text fails before any picture of
 * it is written.
 */
using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.Menu;

/// <summary>The overlay as a window draws it, over the hub, with the countdown running and a red dot shown:
/// pictures in the temp folder's "menu-shots".</summary>
public sealed class MenuWindowTests : MenuTestBase
{
    [Game.Tests.Framework.DisplayFact]
    public void The_overlay_over_the_hub_with_a_countdown_and_a_badge()
    {
        var dir = Path.Combine(Path.GetTempPath(), "menu-shots");
        Directory.CreateDirectory(dir);
        foreach (var language in new[] { "English", "Japanese" })
        {
            HubStart("shots-" + language, language);
            WaitFor(() => Bar("TopBar/Life/Countdown").ActiveSelf, "the countdown to the next life");
            Assert.True(Bar("BottomBar/Social/Dot").ActiveSelf, "the social dot");
            // The font in effect is checked against the text actually shown, since Japanese needs
            // characters that a Latin font lacks.
            foreach (var t in Overlay.GetComponentsInChildren<TextBri>())
                Assert.True(!t.EffectiveFont!.MissingCharacters(t.Value).Any(), $"'{t.Value}' has characters its font cannot draw");
            Assert.Equal(Localization.Get("MENU_SOCIAL"), Bar("BottomBar/Social/Label").GetComponent<Text>()!.Value);
            using var window = new WindowHost("menu overlay", 540, 960, audio: false);
            var file = Path.Combine(dir, $"hub-{language.ToLowerInvariant()}.png");
            window.Frame(file, 1f / 60f);
            // A size floor only catches an empty or cut-off picture; its content is not compared.
            Assert.True(new FileInfo(file).Length > 1000, file);
        }
    }
}
