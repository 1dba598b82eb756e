using App.Commands;
using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.Themes;

/// <summary>A play allocates nothing frame after frame: a shipped song played by the board with the play layer
/// (score, stars and crowns, hit effects, streak, banner) in each shipped theme, with a score of thousands.</summary>
public class PlayAllocationTests : IDisposable
{
    readonly string _oldData = Storage.DataPath;
    readonly string _data = Path.Combine(Path.GetTempPath(), "tessera-play-alloc-" + Guid.NewGuid().ToString("N"));

    public PlayAllocationTests()
    {
        Storage.DataPath = _data;
        Resources2.BundleBaseUrl = ThemeBundles.BuiltInBaseUrl;
        ThemeTemplates.ClearCache();
    }

    public void Dispose()
    {
        GameConsts.isPlayAuto = false;
        Resources2.BundleBaseUrl = null;
        Storage.DataPath = _oldData;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [MemberData(nameof(ShippedThemeAutoplayTests.Ids), MemberType = typeof(ShippedThemeAutoplayTests))]
    public void SixHundredFramesOfPlayInEachShippedThemeAllocateNothing(string id)
    {
        var level = Gameplay.ShippedSongAutoplayTests.LoadShipped();
        using var host = new HeadlessHost(540, 960) { FrameTime = AutoplayCommand.FrameTime };
        GameConsts.isPlayAuto = true;
        var (layer, dressed, error) = ThemeCommand.Prepare(level, id, seed: 4, () => host.Step());
        Assert.True(dressed != null, error);
        var core = layer.Board.Core;
        host.Step(2);
        ThemeCommand.PressStart(layer.Board, dressed!);
        Assert.True(host.StepWithin(() => core.FirstHit, 10f));
        // well into the song, every effect and twinkle seen at least once (pools grown, code compiled)
        host.StepSeconds(40f);
        Counter.score = 9_000;
        host.Step(60);
        // A steady allocation shows in every round; a one-off from the runtime under a loaded machine does not.
        long fewest = long.MaxValue;
        for (int round = 0; round < 3 && fewest > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(600);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.False(core.isEnded, "the play was lost");
        Assert.True(core.KeepsToMusic, "the song ended before the frames were measured");
        Assert.True(Counter.score > 9_000);
        Assert.Equal(0, fewest);
    }
}
