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

/// <summary>The machine's network reachability and the data folder's free space.</summary>
public sealed class LevelLoadDevice : ILevelLoadDevice
{
    public bool IsReachable(string url) => Reachability.IsReachable(url);

    public long FreeSpaceMegabytes()
    {
        try { return new DriveInfo(Storage.DataPath).AvailableFreeSpace / (1024 * 1024); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return long.MaxValue; }
    }
}

/// <summary>The difficulty of the play the loader made the notes for, kept for the run.</summary>
public static class LevelLoaderServices
{
    static Difficulty _difficulty = Difficulty.Advanced;

    static LevelLoaderServices() => Engine.Resetting += static () => _difficulty = Difficulty.Advanced;

    public static Difficulty GetPlayDifficulty() => _difficulty;

    public static void SetPlayDifficulty(Difficulty difficulty) => _difficulty = difficulty;
}
