using System;
using System.Collections.Generic;
using Game.Config;
using Game.Framework;

namespace Game.Startup;

// What start-up starts in other subsystems. The composition root registers each before the splash scene loads;
// a step whose subsystem is not built holds a placeholder that says so the first time start-up reaches it.

/// <summary>A service that start-up starts once, at its place in the order.</summary>
public interface IStartupService
{
    void Init() { }
}

/// <summary>The table links and file-name suffix of one option of the song-data test.</summary>
public sealed class AbConfigUrlModel
{
    public string ConfigSongData_Link = "";
    public string ConfigUserLevel_Link = "";
    public string ConfigQuest_Link = "";
    public string ConfigGacha_Link = "";
    public string ConfigSongPack_Link = "";
    public string ConfigIAP_Link = "";
    /// <summary>The option's event name: the six local table files get "_" and this name.</summary>
    public string eventName = "";
}

/// <summary>The A/B test engine, run once the remote configuration is in (or its wait ended).</summary>
public interface IAbTestService
{
    /// <summary>The test whose options change the configuration tables.</summary>
    public const string AB_TEST_SONGDATA = "AB_TEST_SONGDATA";

    /// <summary>Assigns the player's options; <paramref name="remoteConfigFetched"/> tells whether a fresh remote
    /// configuration arrived on this start.</summary>
    void RunAbSystem(bool remoteConfigFetched) { }

    /// <summary>Takes the player out of a test.</summary>
    void RemoveAb(string abName) { }

    /// <summary>The table links of the player's option in the song-data test; null outside it.</summary>
    AbConfigUrlModel? GetConfigUrl(string abName) => null;
}

/// <summary>A service whose subsystem is not built: reaching it says so once.</summary>
public sealed class NoStartupService(string name) : IStartupService, IAbTestService
{
    public string Name => name;
    public void Init() => NotBuilt.Say(name);
    public void RunAbSystem(bool remoteConfigFetched) => NotBuilt.Say(name);
    public void RemoveAb(string abName) => NotBuilt.Say(name);
    public AbConfigUrlModel? GetConfigUrl(string abName) { NotBuilt.Say(name); return null; }
}

/// <summary>The services start-up starts, by the place it starts them (start-up keeps the order).</summary>
public enum StartupStep
{
    // step 1: prepare
    GeoLocation,
    SocialNetwork,
    // step 6: the services
    Chart,
    Analytics,
    /// <summary>The attribution SDK, started when the game configuration's enableTapStream is set.</summary>
    TapStream,
    DailyQuests,
    SagaEvent,
    Ads,
    ActionCounters,
    Rankings,
    Store,
    DiscountSongs,
    // the final step
    LocalNotifications,
    Lives,
    RemoteMessages,
    OnlineSession,
    Gacha,
    /// <summary>Asks the ad network for offer-wall credits earned while the game was away.</summary>
    OfferWallCredit,
    /// <summary>Runs as the game is entered (the analytics side segments the player here).</summary>
    EnterGame,
}

/// <summary>The service of each start-up step, registered once by the composition root; a step whose
/// subsystem is not built holds a placeholder.</summary>
public sealed class StartupSteps
{
    readonly Dictionary<StartupStep, IStartupService> _steps = new();

    /// <exception cref="InvalidOperationException">The step has a service already.</exception>
    public void Add(StartupStep step, IStartupService service)
    {
        if (!_steps.TryAdd(step, service)) throw new InvalidOperationException($"start-up step {step} is registered twice");
    }

    public void Add(StartupStep step, Action init) => Add(step, new StartupAction(init));

    /// <summary>Puts <paramref name="placeholder"/> in where nothing registered <paramref name="step"/>.</summary>
    public bool Fill(StartupStep step, IStartupService placeholder) => _steps.TryAdd(step, placeholder);

    /// <summary>The step's service (a do-nothing one where none is registered).</summary>
    public IStartupService this[StartupStep step] => _steps.TryGetValue(step, out var s) ? s : Nothing;

    public IReadOnlyDictionary<StartupStep, IStartupService> All => _steps;

    /// <summary>Starts the step's service.</summary>
    public void Run(StartupStep step) => this[step].Init();

    static readonly IStartupService Nothing = new StartupAction(static () => { });

    sealed class StartupAction(Action init) : IStartupService
    {
        public void Init() => init();
    }
}

/// <summary>What start-up asks of the screen: a resolution and a frame rate (a desktop window keeps the size the
/// player gives it, and the window host paces its own frames).</summary>
public interface IScreenSettings
{
    /// <summary>Applies a clamped screen resolution (width, height, refresh rate).</summary>
    void SetResolution(int width, int height, int refreshRate);

    void SetFrameRate(int fps);
}

/// <summary>
/// When the remote configuration starts: once start-up has reached its versions stage (the content address is
/// known by then) and the Firebase wrapper is ready, whichever comes last; a retried versions stage starts it
/// again. Until then, and in a run where Firebase never becomes ready, the stored copy stands.
/// </summary>
public sealed class RemoteConfigStart
{
    bool _due, _ready;

    /// <summary>Start-up's versions stage: the stored copy now, the fetch as soon as Firebase is ready.</summary>
    public void StartupReached()
    {
        _due = true;
        if (_ready) FireBaseConfigManager.Instance.InitializeFirebase();
        else FireBaseConfigManager.Instance.ApplyStored();
    }

    /// <summary>The Firebase wrapper is ready: the fetch, when start-up has reached its versions stage.</summary>
    public void FirebaseReady()
    {
        if (_ready) return;
        _ready = true;
        if (_due) FireBaseConfigManager.Instance.InitializeFirebase();
    }
}
