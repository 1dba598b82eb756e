using App.Commands;
using Tessera;

namespace Game.Tests.Themes;

/// <summary>A shipped song played by the board dressed in each shipped theme, hearing the star levels 1 to 6 (one at
/// each section end, three sections a loop), headless.</summary>
public class ShippedThemeAutoplayTests : IDisposable
{
    readonly string _oldData = Storage.DataPath;
    readonly string _data = Path.Combine(Path.GetTempPath(), "tessera-theme-play-" + Guid.NewGuid().ToString("N"));

    public ShippedThemeAutoplayTests()
    {
        Storage.DataPath = _data;
        Resources2.BundleBaseUrl = ThemeBundles.BuiltInBaseUrl;
        ThemeTemplates.ClearCache();
    }

    public void Dispose()
    {
        Resources2.BundleBaseUrl = null;
        Storage.DataPath = _oldData;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    // What each level shows, as the theme's fields report it (levels after the last listed repeat it).
    public static readonly Dictionary<string, string[][]> Expected = new()
    {
        ["default"] =
        [
            ["bgVS=state 1", "effectsPhase=shown 1", "blurEffect=alpha 0"],
            ["bgVS=state 2", "effectsPhase=shown 2", "blurEffect=alpha 0"],
        ],
        ["normal"] =
        [
            ["bgAnimator=state Star", "particleBubble=playing max 10"],
            ["bgAnimator=state Star", "particleBubble=playing max 10", "particleSnow=playing max 260"],
            ["bgAnimator=state Star", "particleBubble=playing max 100", "particleSnow=playing max 260"],
            ["bgAnimator=state FirstCrown", "particleBubble=playing max 100", "particleStarFly=playing max 80"],
            ["bgAnimator=state SecondCrown", "particleBubble=playing max 100", "particleSnow=playing max 260", "particleStarFly=playing max 80"],
        ],
        ["bluesky"] = [["chim=shown"], ["chim=shown"], ["chim=shown", "song=shown", "botbien=shown"]],
        ["rockconcert"] = [["fireUp=shown"], ["fireUp=shown"], ["fireUp=shown", "musicNote1=shown", "musicNote2=shown"]],
        ["summer"] =
        [
            ["clouds=" + Clouds("#FFFFFF")],
            ["chim=shown", "clouds=" + Clouds("#FFFFFF")],
            ["chim=shown", "clouds=" + Clouds("#FFC9A3")],
        ],
        ["valley"] = [["effectLacay=shown"], ["effectLacay=shown"], ["effectLacay=shown", "effectChim=shown"]],
    };

    static string Clouds(string colour) => string.Join(", ", Enumerable.Repeat($"speed 15 delay 10 colour {colour}", 3));

    public static TheoryData<string> Ids => new(Expected.Keys);

    [Theory]
    [MemberData(nameof(Ids))]
    public void EachShippedTheme_AnswersTheStarLevelsAsItsKindSays(string id)
    {
        var level = Gameplay.ShippedSongAutoplayTests.LoadShipped();
        var report = ThemeCommand.PlayHeadless(level, id, seed: 4);
        Assert.Null(report.error);
        Assert.False(report.lost);
        Assert.Equal(ShippedThemeTests.Variants[id].Name, report.variant);
        Assert.Equal([1, 2, 3, 4, 5, 6], report.levels.Select(l => l.level));
        Assert.True(report.levels.Zip(report.levels.Skip(1)).All(p => p.Second.at > p.First.at));
        var expected = Expected[id];
        foreach (var l in report.levels)
        {
            var want = expected[Math.Min(l.level, expected.Length) - 1].ToHashSet();
            var got = l.shown.Where(kv => kv.Key != "effects").Select(kv => kv.Key + "=" + kv.Value).ToHashSet();
            Assert.True(want.SetEquals(got), $"{id} at level {l.level}: expected [{string.Join("; ", want)}], got [{string.Join("; ", got)}]");
        }
        if (id == "rockconcert")
        {
            Assert.True(report.framesSpectrumHit > 60, "the spectrum never followed the presses");
            // The audience layers light in turn: over the play every layer has been fully lit (watched every frame,
            // not only at the star levels, whose moments may fall on the same layer of the cycle).
            int layers = report.levels[0].shown["effects"]["alpha ".Length..].Split(',').Length;
            Assert.Equal(Enumerable.Range(0, layers), report.effectLayersLit);
        }
    }
}
