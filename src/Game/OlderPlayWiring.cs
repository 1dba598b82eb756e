using Brivelo.Keymoors;
using Game.Config;
using Game.Gameplay;
using Game.Online;
using Game.Session;
using Tessera;

namespace Game;

/// <summary>A maintainer's way onto the older play generations, which no current screen opens: while the
/// developer setting <c>olderPlay</c> names one, the play scenes carry that generation's scenes.</summary>
public static class OlderPlayWiring
{
    public static void Register(ServiceContainer c) => c.Add(c => For(c.Get<DeveloperSettings>().OlderPlay));

    /// <summary>The play scene builders of a generation, one arm each; an unknown or absent one keeps the
    /// current scenes.</summary>
    public static PlaySceneBuilders For(string? generation) => generation switch
    {
        null => new(),
        LaunchOptions.OlderPlaySyncOp3 => new(GamePlay: MainGameSceneControllerSyncOp3.Build, GamePlayOnline: OnlMainGameControllerSyncOp3.Build),
        LaunchOptions.OlderPlayOldest => new(GamePlay: MainGameSceneController.Build, GamePlayOnline: OnlMainGameController.Build),
        _ => Unknown(generation),
    };

    static PlaySceneBuilders Unknown(string generation)
    {
        Log.Warn($"older play: no scenes for the generation '{generation}'; the current ones are used");
        return new();
    }
}
