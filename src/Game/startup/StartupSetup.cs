using System;
using Game.Config;

namespace Game.Startup;

/// <summary>How start-up reaches the world outside the game and how long it waits for it; the composition root
/// registers the shipped values, a test its own.</summary>
public sealed record StartupSetup
{
    /// <summary>Seconds the remote configuration is waited for (polled every 0.25 s); then the cached or default
    /// record carries on.</summary>
    public float RemoteConfigWaitSeconds { get; init; } = 3f;

    /// <summary>Seconds all of start-up's downloads may take together, on the network clock from the versions
    /// file's start (<see cref="StartupDownloads"/>): the menu opens soon whatever the content server does.</summary>
    public float DownloadBudgetSeconds { get; init; } = 4f;

    /// <summary>Shortest time from the process's start (real seconds) before the splash gives way to the menu.</summary>
    public float MinimumSplashSeconds { get; init; } = 1.5f;

    /// <summary>Downloads configuration files; null: the content server over HTTP.</summary>
    public ConfigFetch? Fetch { get; init; }

    /// <summary>Free bytes on the drive of a folder; -1 when unknown.</summary>
    public Func<string, long> FreeSpaceBytes { get; init; } = GameInitializerUGUI.DriveFreeBytes;
}
