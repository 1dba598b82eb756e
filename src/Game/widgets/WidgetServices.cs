using Tessera;

namespace Game.Widgets;

/// <summary>What the shared widgets ask of services other subsystems own; the composition root points each at
/// the real thing. A reset of the engine puts the defaults back.</summary>
public static class WidgetServices
{
    /// <summary>Whether the hub-theme experiment gives this player the fourth option (the moving menu).</summary>
    public static Func<bool> HubThemeIsOp4 = static () => false;

    /// <summary>An experiment's option for this player; -1 while unassigned.</summary>
    public static Func<ABName, int> GetOptionAb = static _ => -1;

    /// <summary>Loads an asset by id from the bundles and hands it over (null when it fails).</summary>
    public static Action<string, Action<object?>> LoadAsset = static (_, done) => done(null);

    /// <summary>Logs the attempt of a social-network login and starts it, with the source that offered it.</summary>
    public static Action<string> LoginFacebook = static _ => NotBuilt("the social-network login");

    static readonly HashSet<string> Warned = new();

    static WidgetServices() => Engine.Resetting += () =>
    {
        HubThemeIsOp4 = static () => false;
        GetOptionAb = static _ => -1;
        LoadAsset = static (_, done) => done(null);
        LoginFacebook = static _ => NotBuilt("the social-network login");
        lock (Warned) Warned.Clear();
    };

    /// <summary>Logs once that a service the widgets reach is not built.</summary>
    public static void NotBuilt(string what)
    {
        lock (Warned) if (!Warned.Add(what)) return;
        Log.Warn($"widgets: {what} is not built");
    }
}
