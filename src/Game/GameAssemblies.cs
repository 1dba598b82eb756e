using System.Collections.Generic;
using System.Reflection;
using Brivelo.Utils.MessageBus;
using Game.Gameplay;
using Game.Hub;
using Game.PlayerData;

namespace Game;

/// <summary>The game's assemblies, lowest first. The engine finds a template's component types only in the
/// assemblies already loaded, so the composition loads them all before the first template is read.</summary>
public static class GameAssemblies
{
    public static readonly IReadOnlyList<Assembly> All =
    [
        typeof(MessageBus).Assembly,
        typeof(PlayerDataService).Assembly,
        typeof(GamePlayCore).Assembly,
        typeof(MergeSceneUGUI).Assembly,
        typeof(GameComposition).Assembly,
    ];
}
