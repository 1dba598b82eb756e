using Brivelo.Keymoors;
using Game.Config;
using Game.Gameplay;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Gameplay.Oldest;

/// <summary>The shipped game with the olderPlay setting on the oldest engine: the hub's first song opens the
/// oldest play screen, is played by presses to its first star, lost, offered a continue, and ends in the result
/// screen, which shows the star.</summary>
[Trait("Uses", "servers")]
public sealed class OldestPlayShippedTests : ShippedGameTest
{
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    static MainGameSceneController? Play => SceneObject.FindObjectOfType<MainGameSceneController>();

    [Fact]
    public void The_hubs_first_song_plays_on_the_oldest_engine_to_a_result_screen_with_its_star()
    {
        NewWorld("oldest-play", LocalServers.Ensure().Settings());
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped(replace: () => World.Override(Game.OlderPlayWiring.For(LaunchOptions.OlderPlayOldest)));
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        WaitFor(() => !SmoothSwichScene.BlocksInput, "the cover to clear over the hub");
        Tap(Game.Tests.Hub.HubSongRows.PlayButton(Host, Fingers));
        WaitFor(() => Play is { currentState: UIState.TransitioningToGamePlay }, "the oldest play to be loaded", 40);
        WaitFor(() => !SmoothSwichScene.BlocksInput, "the cover to clear over the play");
        var play = Play!;
        var board = play.gamelogic!.ui!;
        var presses = new OldestBoardPresses(Fingers, () => Host.Step(), () => board);
        presses.Tap(board.startObj!.Transform.LocalPosition + new System.Numerics.Vector3(136f, 240f, 0f));
        Assert.Equal(GameState.Playing, play.gamelogic.CurrentGameStage);

        presses.PlayUntil(() => KeymoorGameplayData.Instance.star >= 1, 60f);
        Assert.Equal(1, KeymoorGameplayData.Instance.star);
        // no more presses: a tile leaves the board, the continue is offered and its countdown runs out
        WaitFor(() => IsOpen(Scenes.ContinuePopupABApr1), "the continue offer", 20);
        WaitFor(() => OnTop == nameof(Scenes.ResultUI), "the result screen", 40);
        var result = (ResultSceneController)SSSceneManager.CurrentScreen!.Controller!;
        WaitFor(() => result.starBar.Count > 0 && result.starBar[0].Enabled, "the result's stars");
        Assert.Equal(1, result.star);
        Assert.NotEqual(result.starAndCrownHideColor, result.starBar[0].Color);
        Assert.Equal(result.starAndCrownHideColor, result.starBar[1].Color);
    }
}
