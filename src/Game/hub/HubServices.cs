/// <summary>What the hub asks of other subsystems: the analytics events it logs.</summary>
public static class HubServices
{
    /// <summary>An analytics event with one parameter.</summary>
    public static Action<string, string, string> LogNormalAnalytic { get; set; } = NotBuilt.Action<string, string, string>("hub analytics");

    /// <summary>The social login's analytics event, with where it was asked from.</summary>
    public static Action<string> LogFBLoginAll { get; set; } = NotBuilt.Action<string>("hub analytics");

    static HubServices() => Tessera.Engine.Resetting += static () =>
    {
        LogNormalAnalytic = NotBuilt.Action<string, string, string>("hub analytics");
        LogFBLoginAll = NotBuilt.Action<string>("hub analytics");
    };
}
