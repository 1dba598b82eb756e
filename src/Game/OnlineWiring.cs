using Game.Startup;

namespace Game;

/// <summary>The battle session: start-up's final step starts it once, as the transport flag then stands.</summary>
public static class OnlineWiring
{
    public static void Wire() => StartupServices.OnlineSession = new OnlineSessionStartup();

    sealed class OnlineSessionStartup : IStartupService
    {
        public void Init() => AvNetworkManager.Instance?.Init();
    }
}
