using Brivelo.Keymoors;
using Platform.Device;

namespace Game.Tests.Gameplay.Older;

/// <summary>The free space the device stand-in reports, which the older loader checks a download against.</summary>
public class DeviceFreeSpaceTests
{
    [Theory]
    // the setting, what the device reports (null: the drive's own, which is some)
    [InlineData("0", 0L)]
    [InlineData("12", 12L)]
    [InlineData(null, null)]
    [InlineData("-5", null)]
    [InlineData("lots", null)]
    public void TheFreeSpace_IsThePinnedAmount_ElseTheDataFoldersDrive(string? setting, long? expected)
    {
        var settings = DeviceSettings.Load(name => name == DeviceSettings.FreeSpaceEnv ? setting : null,
            Path.Combine(Path.GetTempPath(), "no-such-config-" + Guid.NewGuid().ToString("N")));
        long free = new DeviceStandIn(settings).FreeSpaceMegabytes(Path.GetTempPath());

        if (expected is { } pinned) Assert.Equal(pinned, free);
        else Assert.True(free > 0, $"the drive reports {free} MB");
    }

    [Fact]
    public void TheShippedLinks_AskTheDevice()
    {
        long free = LevelLoaderLinks.Shipped().FreeSpaceMegabytes();
        Assert.True(free > 0, $"{free} MB");
    }
}
