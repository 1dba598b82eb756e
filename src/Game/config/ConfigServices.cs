namespace Game.Config;

/// <summary>
/// Hooks the configuration uses until the framework connects its own: the main-thread queue and the
/// tagged log. Both default to something that works headless.
/// </summary>
public static class ConfigServices
{
    /// <summary>Runs an action on the main thread (the framework connects its main-thread queue); inline by default.</summary>
    public static Action<Action> PostToMainThread = a => a();

    /// <summary>Tagged log line (the framework connects its logger).</summary>
    public static Action<string, string> Log = (tag, msg) => System.Diagnostics.Debug.WriteLine("[" + tag + "] " + msg);
}

