using System.Collections.Generic;
using Tessera;

namespace Game.Recommendations;

/// <summary>The result screen's recommendation buttons.</summary>
public class GroupBtnEmloControll : Component
{
    public virtual void SetupItem(List<int>? list) { }
    public virtual void LogEventWhenLeft() { }
}
