namespace Game.Tests.Social;

// The reply of the share server as the game reads it: the members the client's record carries, by the JSON names the
// server sends. The game's own record replaces this one as it is built.

public sealed class IResultShareRequest
{
    public string image = "";
    public string link = "";
    public string title = "";
    public string description = "";
}
