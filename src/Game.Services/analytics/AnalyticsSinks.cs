using System;
using System.Collections.Generic;
using Game.Framework;
using Platform.Analytics;

namespace Game.Analytics;

/// <summary>The Firebase analytics wrapper as the hub hands it events and user properties.</summary>
public interface IFirebaseAnalytics
{
    /// <summary>An event with up to two text pairs (empty keys: fewer).</summary>
    void LogNormal(string name, string key, string value, string key2, string value2);
    /// <summary>An event with its parameters, in their order.</summary>
    void LogNormalDic(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
    /// <summary>Sets a user property.</summary>
    void SegmentProperties(string name, string value);
    /// <summary>The user-property set of an app start.</summary>
    void InitialSegmentInGame();
    void SegmentTimePlayStart();
    void SegmentTimePlayEnd();
}

/// <summary>The result-screen recommendation counters: every event Firebase gets is counted.</summary>
public interface IRecommendationCounters
{
    void CountEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>The game's own analytics client, as the hub starts it.</summary>
public interface IOwnAnalyticsClient
{
    /// <summary>The client's master switch.</summary>
    void SetEnabled(bool on);
    /// <summary>Configures the client with the collector and sends the player's profile a little later.</summary>
    void Start();
}

/// <summary>The services one analytics event reaches, in the hub's order: the engine's analytics service, Facebook
/// app events, the Firebase wrapper with the recommendation counters, and the attribution services. The seams
/// whose subsystems are not built say so once.</summary>
public sealed record AnalyticsSinks
{
    public required IEngineAnalyticsService Engine { get; init; }
    public required IFacebookAppEvents Facebook { get; init; }
    public IFirebaseAnalytics Firebase { get; init; } = NotBuiltAnalytics.Shared;
    public IRecommendationCounters Counters { get; init; } = NotBuiltAnalytics.Shared;
    public IOwnAnalyticsClient OwnClient { get; init; } = NotBuiltAnalytics.Shared;
    public required IAppsFlyerSdk AppsFlyer { get; init; }
    public required ITapstreamSdk Tapstream { get; init; }

    /// <summary>The application's package identifier, the attribution service's app id (a setting).</summary>
    public string AppPackageId { get; init; } = "";

    /// <summary>The desktop's stand-ins of the four outside services, recording under the data folder, with the
    /// seams left to their defaults.</summary>
    public static AnalyticsSinks StandIns(AnalyticsSettings settings, string dataFolder, Func<DateTime>? utcNow = null) => new()
    {
        Engine = new EngineAnalyticsStandIn(settings.Engine, dataFolder, utcNow),
        Facebook = new FacebookAppEventsStandIn(settings.Facebook, dataFolder, utcNow),
        AppsFlyer = new AppsFlyerStandIn(settings.AppsFlyer, dataFolder, utcNow),
        Tapstream = new TapstreamStandIn(settings.Tapstream, dataFolder, utcNow),
        AppPackageId = settings.AppPackageId,
    };
}

/// <summary>The analytics seams whose subsystems are not built: each says so once.</summary>
public sealed class NotBuiltAnalytics : IFirebaseAnalytics, IRecommendationCounters, IOwnAnalyticsClient
{
    public const string Firebase = "firebase analytics";
    public const string Counters = "recommendation counters";
    public const string OwnClient = "own analytics client";

    public static readonly NotBuiltAnalytics Shared = new();

    public void LogNormal(string name, string key, string value, string key2, string value2) => NotBuilt.Say(Firebase);
    public void LogNormalDic(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => NotBuilt.Say(Firebase);
    public void SegmentProperties(string name, string value) => NotBuilt.Say(Firebase);
    public void InitialSegmentInGame() => NotBuilt.Say(Firebase);
    public void SegmentTimePlayStart() => NotBuilt.Say(Firebase);
    public void SegmentTimePlayEnd() => NotBuilt.Say(Firebase);
    public void CountEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => NotBuilt.Say(Counters);
    public void SetEnabled(bool on) => NotBuilt.Say(OwnClient);
    public void Start() => NotBuilt.Say(OwnClient);
}
