using System.Collections.Generic;
using System.Linq;

namespace Platform.Messaging;

/// <summary>
/// The push-message sender of the desktop: no message leaves the machine, so each push identity the game asks it
/// to reach is recorded, in order, where tests and the developer tools read it.
/// </summary>
public sealed class PushSenderStandIn
{
    readonly List<string> _sent = new();
    readonly object _gate = new();

    /// <summary>The push identities reached so far, oldest first.</summary>
    public IReadOnlyList<string> Sent { get { lock (_gate) return _sent.ToArray(); } }

    /// <summary>Sends one push to each non-empty identity.</summary>
    public void Send(IEnumerable<string>? pushIds)
    {
        if (pushIds == null) return;
        lock (_gate) _sent.AddRange(pushIds.Where(id => !string.IsNullOrEmpty(id)));
    }
}
