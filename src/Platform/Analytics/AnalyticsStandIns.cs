using System;
using System.Collections.Generic;

namespace Platform.Analytics;

/// <summary>The game engine's analytics service: custom events and store transaction reports.</summary>
public interface IEngineAnalyticsService
{
    void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters);
    void Transaction(string productId, decimal amount, string currency);
}

/// <summary>The Facebook SDK's app events.</summary>
public interface IFacebookAppEvents
{
    bool IsInitialized { get; }
    void LogAppEvent(string name, float? valueToSum, IEnumerable<KeyValuePair<string, object>>? parameters);
}

/// <summary>The AppsFlyer SDK: its start and its rich events.</summary>
public interface IAppsFlyerSdk
{
    void Start(string devKey, string appId, string callbackObject, string onConversionData, string onConversionError);
    void SendEvent(string name, IEnumerable<KeyValuePair<string, string>> values);
    /// <summary>The SDK's id of this device; empty before it started.</summary>
    string GetAppsFlyerId() => "";
}

/// <summary>The Tapstream SDK: its tracker and its events.</summary>
public interface ITapstreamSdk
{
    void Create(string accountName, string sdkSecret);
    void FireEvent(string name, bool oneTimeOnly);
}

/// <summary>A stand-in service's call that fails as its settings ask (the SDK call would throw).</summary>
public sealed class AnalyticsServiceException(string service, string failure) : Exception(service + ": " + failure);

/// <summary>What the analytics stand-ins share: the record file, the settings and the forced failure.</summary>
public abstract class AnalyticsStandIn : IDisposable
{
    private protected AnalyticsStandIn(string service, AnalyticsServiceSettings settings, string dataFolder, Func<DateTime>? utcNow)
    {
        Settings = settings;
        Record = new AnalyticsRecordFile(dataFolder, service, utcNow);
    }

    public AnalyticsServiceSettings Settings { get; }
    public AnalyticsRecordFile Record { get; }
    public string Service => Record.Service;

    private protected void FailWhenAsked()
    {
        if (Settings.Failure.Length > 0) throw new AnalyticsServiceException(Service, Settings.Failure);
    }

    /// <summary>Appends the waiting lines of the record now.</summary>
    public void Flush() => Record.Flush();

    public void Dispose() => Record.Dispose();
}

/// <summary>The game engine's built-in analytics service: custom events with a parameter map, and store
/// transaction reports. Not started (its setting), it takes nothing, as a disabled engine service.</summary>
public sealed class EngineAnalyticsStandIn(AnalyticsServiceSettings settings, string dataFolder, Func<DateTime>? utcNow = null)
    : AnalyticsStandIn(FileName, settings, dataFolder, utcNow), IEngineAnalyticsService
{
    public const string FileName = "engine";

    public bool IsStarted => Settings.Started;

    public void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        FailWhenAsked();
        if (!IsStarted) return;
        Record.Write("event", (name, parameters), static (w, s) =>
        {
            w.WriteString("name", s.name);
            AnalyticsRecordFile.WriteParameters(w, "parameters", s.parameters);
        });
    }

    public void Transaction(string productId, decimal amount, string currency)
    {
        FailWhenAsked();
        if (!IsStarted) return;
        Record.Write("transaction", (productId, amount, currency), static (w, s) =>
        {
            w.WriteString("productId", s.productId);
            w.WriteNumber("amount", s.amount);
            w.WriteString("currency", s.currency);
        });
    }
}

/// <summary>The Facebook SDK's app events. The SDK reports itself initialised as its setting says; an event
/// logged before that is the caller's mistake and is refused.</summary>
public sealed class FacebookAppEventsStandIn(AnalyticsServiceSettings settings, string dataFolder, Func<DateTime>? utcNow = null)
    : AnalyticsStandIn(FileName, settings, dataFolder, utcNow), IFacebookAppEvents
{
    public const string FileName = "facebook";

    public bool IsInitialized => Settings.Started;

    /// <param name="parameters">None: the event carries no parameters.</param>
    public void LogAppEvent(string name, float? valueToSum, IEnumerable<KeyValuePair<string, object>>? parameters)
    {
        FailWhenAsked();
        if (!IsInitialized) throw new InvalidOperationException("facebook: app event logged before the SDK is initialised");
        Record.Write("event", (name, valueToSum, parameters), static (w, s) =>
        {
            w.WriteString("name", s.name);
            if (s.valueToSum is { } sum) w.WriteNumber("valueToSum", sum);
            if (s.parameters != null) AnalyticsRecordFile.WriteParameters(w, "parameters", s.parameters);
        });
    }
}

/// <summary>The AppsFlyer attribution SDK: started with a developer key and the app id, it takes rich events
/// (a name and text values). It does not start without a key; before it starts it takes nothing. The key is
/// never recorded.</summary>
public sealed class AppsFlyerStandIn(AnalyticsServiceSettings settings, string dataFolder, Func<DateTime>? utcNow = null)
    : AnalyticsStandIn(FileName, settings, dataFolder, utcNow), IAppsFlyerSdk
{
    public const string FileName = "appsflyer";

    public bool IsStarted { get; private set; }

    /// <summary>The install's id (one per data folder), once started.</summary>
    public string GetAppsFlyerId() => IsStarted ? _id : "";

    readonly string _id = "af-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(dataFolder)))[..16];

    /// <summary>Starts the SDK, which then hands conversion data to the named receiver's two methods.</summary>
    public void Start(string devKey, string appId, string callbackObject, string onConversionData, string onConversionError)
    {
        FailWhenAsked();
        bool keyed = !string.IsNullOrWhiteSpace(devKey);
        IsStarted = keyed && Settings.Started;
        Record.Write("start", (appId, callbackObject, onConversionData, onConversionError, started: IsStarted,
            why: !keyed ? "no developer key" : !Settings.Started ? "not started (setting)" : ""), static (w, s) =>
        {
            w.WriteString("appId", s.appId);
            w.WriteString("callbackObject", s.callbackObject);
            w.WriteStartArray("callbacks");
            w.WriteStringValue(s.onConversionData);
            w.WriteStringValue(s.onConversionError);
            w.WriteEndArray();
            w.WriteBoolean("started", s.started);
            if (s.why.Length > 0) w.WriteString("reason", s.why);
        });
    }

    public void SendEvent(string name, IEnumerable<KeyValuePair<string, string>> values)
    {
        FailWhenAsked();
        if (!IsStarted) return;
        Record.Write("event", (name, values), static (w, s) =>
        {
            w.WriteString("name", s.name);
            AnalyticsRecordFile.WriteParameters(w, "parameters", s.values);
        });
    }
}

/// <summary>The Tapstream attribution SDK: a tracker made with the account name and its secret, which fires
/// named events. Without both it makes no tracker; before one is made it takes nothing. The secret is never
/// recorded.</summary>
public sealed class TapstreamStandIn(AnalyticsServiceSettings settings, string dataFolder, Func<DateTime>? utcNow = null)
    : AnalyticsStandIn(FileName, settings, dataFolder, utcNow), ITapstreamSdk
{
    public const string FileName = "tapstream";

    public bool IsCreated { get; private set; }

    public void Create(string accountName, string sdkSecret)
    {
        FailWhenAsked();
        bool keyed = !string.IsNullOrWhiteSpace(accountName) && !string.IsNullOrWhiteSpace(sdkSecret);
        IsCreated = keyed && Settings.Started;
        Record.Write("create", (accountName, created: IsCreated,
            why: !keyed ? "no account or secret" : !Settings.Started ? "not started (setting)" : ""), static (w, s) =>
        {
            w.WriteString("account", s.accountName);
            w.WriteBoolean("started", s.created);
            if (s.why.Length > 0) w.WriteString("reason", s.why);
        });
    }

    public void FireEvent(string name, bool oneTimeOnly)
    {
        FailWhenAsked();
        if (!IsCreated) return;
        Record.Write("event", (name, oneTimeOnly), static (w, s) =>
        {
            w.WriteString("name", s.name);
            w.WriteBoolean("oneTimeOnly", s.oneTimeOnly);
        });
    }
}
