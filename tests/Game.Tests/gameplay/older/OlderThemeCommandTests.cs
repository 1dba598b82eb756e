/*
 * Runs the app once with the theme command for VALLEY and reads the JSON it prints. The test first
 * needs a zero exit code, then checks the theme's class, its note templates and what each named
 * step left showing.
 */
using System.Text.Json;
using Game.Tests.Run;

namespace Game.Tests.Gameplay.Older;

/// <summary>The theme command's older form, as ./run.sh runs it: headless, it prints what the theme showed.</summary>
public class OlderThemeCommandTests
{
    [Fact]
    public void TheValleyTheme_ReportsItsPhasesTouchesAndSpeeds()
    {
        var (code, output, error) = AppRunner.Run(false, "theme", "--id", "VALLEY", "--older");
        Assert.True(code == 0, $"exit {code}: {error}");
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal("ValleyReskinThemesActionThemes", root.GetProperty("variant").GetString());
        // the theme carries its own tap and long tiles, so the tile-set chooser is offered
        Assert.Equal(2, root.GetProperty("noteTemplates").GetInt32());
        Assert.True(root.GetProperty("chooserShown").GetBoolean());
        // Steps are looked up by their label, and ToDictionary throws on a repeated one, so a step
        // reported twice fails the test. A part that is not showing has no entry at all, hence
        // ContainsKey for the hidden ones.
        var steps = root.GetProperty("steps").EnumerateArray()
            .ToDictionary(s => s.GetProperty("what").GetString()!, s => s.GetProperty("shown").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()));
        Assert.False(steps["phase 0"].ContainsKey("effectLacay"));
        Assert.Equal("shown", steps["phase 1"]["effectLacay"]);
        Assert.False(steps["phase 2"].ContainsKey("effectChim"));
        Assert.Equal("shown", steps["phase 3"]["effectChim"]);
        Assert.Equal("taps 2 holds 0 raise 0", steps["two taps"]["effectTouch"]);
        Assert.Equal("taps 0 holds 1 raise 0", steps["hold"]["effectTouch"]);
        Assert.Equal("taps 0 holds 0 raise 0", steps["hold ended"]["effectTouch"]);
        // Each speed lies inside a different height band: 2400 gives 340, 2620 gives 440, 3400
        // gives 640 and 5200 gives 740.
        Assert.Equal("340", steps["speed 2400"]["curY"]);
        Assert.Equal("440", steps["speed 2620"]["curY"]);
        Assert.Equal("640", steps["speed 3400"]["curY"]);
        Assert.Equal("740", steps["speed 5200"]["curY"]);
    }
}
