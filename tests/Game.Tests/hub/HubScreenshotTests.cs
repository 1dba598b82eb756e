using Brivelo.Keymoors;
using Game.Tests.Menu;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Hub;

/// <summary>The hub's two pages and a sub-screen sliding in, drawn in a window (under xvfb-run); the pictures go
/// to the temp folder's "hub-shots".</summary>
public sealed class HubScreenshotTests : MenuTestBase
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "hub-shots");

    static void Shot(WindowHost window, string name) => WindowShots.Save(window, Folder, name);

    [Game.Tests.Framework.DisplayFact]
    public void The_song_list_page_the_social_page_and_the_challenge_list_sliding_in()
    {
        HubStart("hub-shots", "English");
        using var window = new WindowHost("hub", 540, 960, audio: false);
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        WaitFor(() => SmoothSwichScene.Alpha == 0f && !hub.waitAnim, "the hub");
        Shot(window, "song-list");

        Tap(Bar("BottomBar/Social"));
        WaitFor(() => hub.socialTab != null && hub.State!.activeInScene && !Tween.IsTweening(hub.SceneObject.Find(HubPaths.SocialContent)!.Transform), "the social page");
        Shot(window, "social");

        Tap(hub.SceneObject.Find(HubPaths.Challenge)!);
        WaitFor(() => hub.objTmp != null, "the challenge list to load");
        // half-way through its slide in: 0.3 s of waiting, then 0.25 s of sliding
        StepSeconds(MergeSceneUGUI.SlideInWait + 0.12f);
        Assert.True(hub.waitAnim);
        Shot(window, "challenge-sliding-in");
        WaitFor(() => !hub.waitAnim, "the challenge list");
        Shot(window, "challenge");
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
    }
}
