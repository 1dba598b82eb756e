using Brivelo.Keymoors;
using Game.Hub;
using Tessera;

namespace Game.Tests.Hub;

/// <summary>The older menu's first-run greeting over the shipped hub: it fades in line by line once the background
/// has played, and its buttons close it or cancel the lesson, pressed where they show.</summary>
public sealed class OlderGreetingTests : OlderScreenTestBase
{
    const string G = "TutorialScreenShot";

    static float Alpha(SceneObject root, string path) => Under(root, path).GetComponent<CanvasGroup>()!.Alpha;

    SceneObject ShowGreeting(string install)
    {
        Boot(install);
        var root = Show("main_menu");
        Assert.True(Under(root, G).ActiveInHierarchy);
        return root;
    }

    [Fact]
    public void The_greeting_fades_in_hello_then_thanks_then_the_buttons_after_the_background()
    {
        var root = ShowGreeting("older-greeting-fade");
        var menu = root.GetComponent<MainMenuController>()!;
        Assert.Same(Under(root, G).GetComponent<TutorialScreenShot>(), TutorialScreenShot.GetInstance(false));
        // the background's one second comes first: nothing of the greeting shows yet
        Host.StepSeconds(0.8f);
        Assert.Equal(0f, Alpha(root, G + "/Hello"));
        // hello over 1.5 s, then the thanks over 2 s, then the buttons over 2 s
        Host.StepSeconds(0.2f + 1.6f);
        Assert.Equal(1f, Alpha(root, G + "/Hello"));
        Assert.InRange(Alpha(root, G + "/Thanks"), 0f, 0.2f);
        Host.StepSeconds(2f);
        Assert.Equal(1f, Alpha(root, G + "/Thanks"));
        Assert.InRange(Alpha(root, G + "/Buttons"), 0f, 0.2f);
        Host.StepSeconds(2.1f);
        Assert.Equal(1f, Alpha(root, G + "/Buttons"));
        Assert.Equal(1f, Under(root, G + "/Buttons/Start").GetComponent<Button>()!.Colors.NormalColor.A);
        Assert.NotNull(menu.menuAnimator);
    }

    [Theory]
    [InlineData("Start", false)]
    [InlineData("Skip", true)]
    public void A_button_hides_the_greeting_and_calls_the_listener_and_only_skip_marks_the_lesson_seen(string button, bool marksSeen)
    {
        var root = ShowGreeting("older-greeting-" + button.ToLowerInvariant());
        var greeting = Under(root, G).GetComponent<TutorialScreenShot>()!;
        int shown = 0;
        greeting.onShowMeStartGame = () => shown++;
        GlobalService.SetPlayMode(GAME_PLAY_MODE.TUTORIAL);
        Host.StepSeconds(1f + 1.5f + 2f + 2.1f);

        Press(root, G + "/Buttons/" + button);

        Assert.False(Under(root, G).ActiveSelf);
        Assert.Equal(1, shown);
        Assert.Equal(marksSeen ? 1 : 0, Prefs.GetInt(TutorialScreenShot.PrefSeen, 0));
        Assert.Equal(marksSeen ? GAME_PLAY_MODE.NORMAL : GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
        // what lies under it takes presses again
        var at = CentreOf(Under(root, G + "/Hello"));
        Assert.False(Input.Raycast(at, out var hit) && hit.Object.Transform.IsChildOf(Under(root, G).Transform));
    }
}
