namespace Game.Online;

/// <summary>The game's one session with the battle server: it picks the transport on every call, connects,
/// sends typed requests and hands typed replies back, and holds the current battle's state.</summary>
public sealed partial class AvNetworkManager : Keymoor.SingletonMonoDontDestroy<AvNetworkManager>
{
}
