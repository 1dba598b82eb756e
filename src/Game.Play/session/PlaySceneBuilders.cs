using System;
using Tessera;

namespace Game.Session;

/// <summary>The builders of the play scenes when a maintainer's setting puts an older play generation in them:
/// <see cref="GamePlay"/> for the single-player play, <see cref="GamePlayOnline"/> for the battle. A null one
/// leaves the current generation's scene.</summary>
public sealed record PlaySceneBuilders(Action<Scene>? GamePlay = null, Action<Scene>? GamePlayOnline = null)
{
    /// <summary>The builders of this run, as the composition root registered them (none: the current scenes).</summary>
    public static PlaySceneBuilders Current => Engine.Services.Find<PlaySceneBuilders>() ?? new();
}
