using System.Numerics;
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Widgets;

/// <summary>The shared widgets in the game the App boots, pressed through the scripted fingers.</summary>
public sealed class ShippedWidgetPressTests : ShippedGameTest
{

    static GamePlaySceneController? Play => SceneObject.FindObjectOfType<GamePlaySceneController>();

    /// <summary>Held, the start tile shrinks by 0.1 on x and y and fades to half in 0.2 s; the finger sliding off
    /// brings it back, and a press and release there starts the play.</summary>
    [Fact]
    public void The_start_tile_shrinks_and_fades_under_the_finger_and_comes_back()
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.SetString(Localization.PrefLanguage, "English");
        BootShipped();
        WaitFor(() => SplashSceneUGUI.me == null && SSSceneManager.CurrentScreen?.Controller is MergeSceneUGUI, "the menu");
        Tap(HubSongRows.PlayButton(Host, Fingers));
        WaitFor(() => Play?.startTile is { IsActiveAndEnabled: true }, "the start tile");
        var tile = Play!.startTile!;
        var sprite = tile.sprite!;
        Host.StepSeconds(0.5f);
        var rest = tile.Transform.LocalScale;
        var effect = tile.GetComponent<EffectButtonCtrl>();
        Assert.NotNull(effect);
        Assert.Equal((rest, 1f), (effect!.currentScale, sprite.Alpha));

        var at = SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(tile.Transform.Position);
        Fingers.Press(at);
        Host.StepSeconds(0.1f);
        var half = tile.Transform.LocalScale;
        Assert.True(half.X < rest.X && half.X > rest.X - 0.1f, $"half-way at 0.1 s: {half}");
        Host.StepSeconds(0.15f);
        Assert.Equal(rest + new Vector3(-0.1f, -0.1f, 0), tile.Transform.LocalScale);
        Assert.Equal(0.5f, sprite.Alpha, 3);

        // sliding off the tile lets it go
        Fingers.Move(at + new Vector2(0, 300));
        Host.StepSeconds(0.3f);
        Assert.Equal((rest, 1f), (tile.Transform.LocalScale, sprite.Alpha));
        Fingers.Release();
        Host.Step();
        Assert.False(Play.coreGamePlay!.isPlaying, "a release off the tile starts nothing");

        Fingers.Press(at);
        Host.StepSeconds(0.3f);
        Assert.Equal(rest + new Vector3(-0.1f, -0.1f, 0), tile.Transform.LocalScale);
        Fingers.Release(Input.MouseFinger, at);
        Host.StepSeconds(0.3f);
        Assert.True(Play.coreGamePlay!.isPlaying, "the start tile's click starts the play");
        Assert.Equal((rest, 1f), (tile.Transform.LocalScale, sprite.Alpha));
    }
}
