using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>What the level loader asks of the device: whether an address answers, and the free space for the
/// song it caches. A test registers its own.</summary>
public interface ILevelLoadDevice
{
    bool IsReachable(string url);

    /// <summary>Free megabytes where the song is cached.</summary>
    long FreeSpaceMegabytes();
}

/// <summary>The engine's network reachability and the free space the device reports for the data folder.</summary>
public sealed class LevelLoadDevice(Platform.Device.DeviceStandIn device) : ILevelLoadDevice
{
    public bool IsReachable(string url) => Reachability.IsReachable(url);

    public long FreeSpaceMegabytes() => device.FreeSpaceMegabytes(Storage.DataPath);
}

/// <summary>The difficulty of the play the loader made the notes for: the shared play record's, which the note
/// generators read back.</summary>
public static class LevelLoaderServices
{
    public static Difficulty GetPlayDifficulty() => KeymoorGameplayData.Instance.difficult;

    public static void SetPlayDifficulty(Difficulty difficulty) => KeymoorGameplayData.Instance.difficult = difficulty;
}
