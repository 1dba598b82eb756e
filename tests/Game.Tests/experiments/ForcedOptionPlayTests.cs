using Brivelo.Keymoors;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Experiments;

/// <summary>The shipped game started with an A/B option forced the way the App's --ab does it: the play a player
/// reaches from the hub shows that option's variant.</summary>
public sealed class ForcedOptionPlayTests : ShippedGameTest
{
    static GamePlaySceneController? Play => SceneObject.FindObjectOfType<GamePlaySceneController>();

    /// <summary>Boots to the hub of a returning player whose best on the first song reached two stars, and presses Play.</summary>
    GamePlaySceneController PlayFromTheHub(params string[] args)
    {
        World.Override(App.RunOptions.Parse(args).Launch!);
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        BootShipped();
        WaitFor(() => SSSceneManager.Top?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        var song = ConfigManager.Instance.configSongData!.records[0];
        var p = PlayerDataService.Instance!.GetPlayerData();
        p.UpdateSongDataScore(song.id, 0, 2, 400);
        p.SaveSongCheckpoint(song.id, 400, 2);
        WaitFor(() => !SmoothSwichScene.BlocksInput, "the hub to take presses");
        Tap(HubSongRows.PlayButton(Host, Fingers));
        WaitFor(() => Play is { currentTheme: not null }, "the play to be set up", 40);
        return Play!;
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void The_checkpoint_option_puts_the_checkpoint_start_tile_beside_the_start_tile(int option, bool checkpoint)
    {
        var play = PlayFromTheHub("--ab", $"AB_TEST_CHECKPOINT={option}");
        Assert.Equal(option, AbTestServices.GetOptionAb(ABName.AB_TEST_CHECKPOINT));
        Assert.Equal(checkpoint, play.startTileCheckPoint is { } cp && cp.SceneObject.ActiveInHierarchy);
        if (checkpoint)
        {
            Assert.Equal(1, play.startTile!.lane);
            Assert.Equal(3, play.startTileCheckPoint!.lane);
        }
        // option 1 moves the song title to the bottom; option 2 does too
        Assert.True(SceneObject.FindObjectOfType<SongTitleManager>()!.ShowSongPanelOnBottom);
        Assert.Empty(Errors);
    }
}
