using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Saga;

/// <summary>Pictures of the saga's screens drawn in a window (under xvfb-run), into the temp folder's "saga-shots":
/// the hub with its saga button, the map with its stages, the goal bar in a play, the result with its reward
/// popup, and the revive popup in the middle of its countdown.</summary>
[Trait("Uses", "servers")]
public sealed class SagaScreenshotTests : SagaGameTest
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "saga-shots");

    // one window for all the pictures of the run, opened at the first
    WindowHost? _window;

    public override void Dispose()
    {
        _window?.Dispose();
        base.Dispose();
    }

    string Shot(string name)
    {
        WaitFor(() => SmoothSwichScene.Alpha == 0f, "the cover to clear before the picture " + name);
        var window = _window ??= new WindowHost("saga", 540, 960, audio: false);
        for (int i = 0; i < 3; i++) window.Frame(null, 1f / 60f);
        return WindowShots.Save(window, Folder, name);
    }

    [Framework.DisplayFact]
    public void The_goal_bar_the_result_the_map_and_the_revive_popup_in_a_window()
    {
        BootToHub("shots");
        Shot("hub-saga-button");
        OpenMapFromHub();
        Shot("map");
        PlayNodeFromMap(1);
        StartPlayedSong();
        PlayOn(() => Counter.score >= 9);
        Shot("goal-bar");
        PlayOn(() => Counter.sagaGoalReached);
        Host.Step(10);
        Shot("goal-reached");
        WaitForResult();
        Shot("result-reward-popup");
        Tap(Find(Scenes.EvenSagaRewardPopup, "Panel/Claim"));
        WaitFor(() => !IsOpen(Scenes.EvenSagaRewardPopup), "the reward popup to close");
        Shot("result-won");
        TapWhenFree(Find(Scenes.SagaResultUI, "Buttons/Map"));
        WaitForMap();
        Shot("map-after-win");
        PlayNodeFromMap(2);
        StartPlayedSong();
        PlayOn(() => false, presses: 6);
        WaitFor(() => IsOpen(Scenes.SagaContinue), "the revive popup");
        Host.Step(90);
        Shot("revive-countdown");
    }
}
