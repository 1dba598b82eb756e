using System;
using System.Numerics;

namespace Game.Widgets;

/// <summary>A list that guides the player's first purchase: where its pointer goes and at which step, and the hook
/// it calls when either changes.</summary>
public interface ITutorialPointerSource
{
    Vector2 posPoint { get; }
    int currentStep { get; }
    Action<Vector2, int>? setPosPointTutorial { get; set; }
}
