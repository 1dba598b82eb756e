using System;
using System.Collections.Generic;

namespace Platform.Firebase;

/// <summary>What the Firebase SDK's dependency check answers.</summary>
public enum FirebaseDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavilableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>
/// The limits Firebase Analytics documents for what it takes: longer names or values, more parameters or more
/// user properties are refused (the stand-in records them as refused). Each is a setting (<c>firebaseMax...</c> /
/// <c>TESSERA_FIREBASE_MAX_...</c>), the documented figure by default.
/// </summary>
public sealed record FirebaseLimits
{
    public int MaxEventNameLength { get; init; } = 40;
    public int MaxParameters { get; init; } = 25;
    public int MaxParameterNameLength { get; init; } = 40;
    public int MaxParameterValueLength { get; init; } = 100;
    public int MaxUserPropertyNameLength { get; init; } = 24;
    public int MaxUserPropertyValueLength { get; init; } = 36;
    public int MaxUserProperties { get; init; } = 25;
    public int MaxUserIdLength { get; init; } = 256;
}

/// <summary>
/// How the Firebase SDK's stand-in behaves: what its dependency check answers (<c>firebaseDependencies</c> /
/// <c>TESSERA_FIREBASE_DEPENDENCIES</c>: "available", else one of the unavailable statuses, or "unavailable"), how
/// late (<c>firebaseDependencyDelayMs</c> / <c>TESSERA_FIREBASE_DEPENDENCY_DELAY_MS</c>), and the service's limits.
/// </summary>
public sealed record FirebaseSettings
{
    public FirebaseDependencyStatus Dependencies { get; init; } = FirebaseDependencyStatus.Available;
    public TimeSpan DependencyDelay { get; init; } = TimeSpan.Zero;
    public FirebaseLimits Limits { get; init; } = new();

    /// <summary>The settings of this run, from the run's services.</summary>
    public static FirebaseSettings Current => Tessera.Engine.Services.Get<FirebaseSettings>();

    public static FirebaseSettings Load(Func<string, string?>? env = null, string? userConfigDir = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        var d = new FirebaseLimits();
        int N(string name, string member, int fallback) => Math.Max(0, s.Number("TESSERA_FIREBASE_MAX_" + name, "firebaseMax" + member, fallback));
        return new FirebaseSettings
        {
            Dependencies = Status(s.Text("TESSERA_FIREBASE_DEPENDENCIES", "firebaseDependencies")),
            DependencyDelay = TimeSpan.FromMilliseconds(Math.Max(0, s.Number("TESSERA_FIREBASE_DEPENDENCY_DELAY_MS", "firebaseDependencyDelayMs", 0))),
            Limits = new FirebaseLimits
            {
                MaxEventNameLength = N("EVENT_NAME_LENGTH", "EventNameLength", d.MaxEventNameLength),
                MaxParameters = N("PARAMETERS", "Parameters", d.MaxParameters),
                MaxParameterNameLength = N("PARAMETER_NAME_LENGTH", "ParameterNameLength", d.MaxParameterNameLength),
                MaxParameterValueLength = N("PARAMETER_VALUE_LENGTH", "ParameterValueLength", d.MaxParameterValueLength),
                MaxUserPropertyNameLength = N("USER_PROPERTY_NAME_LENGTH", "UserPropertyNameLength", d.MaxUserPropertyNameLength),
                MaxUserPropertyValueLength = N("USER_PROPERTY_VALUE_LENGTH", "UserPropertyValueLength", d.MaxUserPropertyValueLength),
                MaxUserProperties = N("USER_PROPERTIES", "UserProperties", d.MaxUserProperties),
                MaxUserIdLength = N("USER_ID_LENGTH", "UserIdLength", d.MaxUserIdLength),
            },
        };
    }

    static FirebaseDependencyStatus Status(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Equals("available", StringComparison.OrdinalIgnoreCase)) return FirebaseDependencyStatus.Available;
        if (Enum.TryParse<FirebaseDependencyStatus>(text, ignoreCase: true, out var status)) return status;
        return FirebaseDependencyStatus.UnavailableOther;
    }
}
