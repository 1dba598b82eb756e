using System;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Brivelo.Keymoors;

/// <summary>What the older level loader asks of the rest of the game: the song to load, whether the player is
/// new, the analytics hub, the network, the free space, and the note generator. <see cref="Shipped"/> reaches the
/// game's own services; a test builds its own.</summary>
public sealed class LevelLoaderLinks
{
    public LevelLoaderLinks(Func<ConfigSongDataItem?> currentSong, Func<bool> isNewUser, Func<IAnalytics> analytics,
        Func<string, bool> isReachable, Func<long> freeSpaceMegabytes, Func<MidiNoteGenerator>? generator = null)
    {
        CurrentSong = currentSong ?? throw new ArgumentNullException(nameof(currentSong));
        IsNewUser = isNewUser ?? throw new ArgumentNullException(nameof(isNewUser));
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        IsReachable = isReachable ?? throw new ArgumentNullException(nameof(isReachable));
        FreeSpaceMegabytes = freeSpaceMegabytes ?? throw new ArgumentNullException(nameof(freeSpaceMegabytes));
        Generator = generator ?? (() => new MidiNoteGenerator(currentSong));
    }

    /// <summary>The song of the current play (null when there is none).</summary>
    public Func<ConfigSongDataItem?> CurrentSong { get; }
    /// <summary>Whether the profile was made on this run: the first-run funnel is logged only then.</summary>
    public Func<bool> IsNewUser { get; }
    /// <summary>The analytics hub the funnel events go to.</summary>
    public Func<IAnalytics> Analytics { get; }
    /// <summary>Whether the device can fetch an address now.</summary>
    public Func<string, bool> IsReachable { get; }
    /// <summary>Free space for the game's files, in whole MB, as the device reports it.</summary>
    public Func<long> FreeSpaceMegabytes { get; }
    /// <summary>A note generator for one load.</summary>
    public Func<MidiNoteGenerator> Generator { get; }

    /// <summary>The game's own: the current song and new-user flag of the global service, and the run's analytics
    /// hub and level-load device (the engine's reachability, the device stand-in's free space).</summary>
    public static LevelLoaderLinks Shipped() => new(
        static () => GlobalService.CurrentSongPlay,
        GlobalService.IsNewUser,
        static () => Engine.Services.Get<IAnalytics>(),
        static url => Engine.Services.Get<ILevelLoadDevice>().IsReachable(url),
        static () => Engine.Services.Get<ILevelLoadDevice>().FreeSpaceMegabytes());
}
