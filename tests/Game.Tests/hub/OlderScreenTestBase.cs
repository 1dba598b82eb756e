using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Menu;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Hub;

/// <summary>The shipped game booted offline onto the hub for a returning player; an older screen's template is then
/// made on top of everything, as the screen asset that carries it would be, and driven through presses and the
/// stepped game clock.</summary>
public abstract class OlderScreenTestBase : MenuTestBase
{
    protected void Boot(string install)
    {
        NewWorld(install);
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        WaitFor(() => SSSceneManager.Menu?.Controller is MenuSceneUGUI { IsStarted: true } && SplashSceneUGUI.me == null && SmoothSwichScene.Alpha == 0f, "the hub");
        StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
    }

    /// <summary>Makes the template's screen above every other canvas and lets it start.</summary>
    protected SceneObject Show(string template)
    {
        var t = Template.Load("templates/hub/older/" + template);
        SceneObject root = t.Instantiate();
        if (root.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = 500;
        else
        {
            // a sub-screen lives under its hub's canvas: here under a canvas of its own
            SceneObject.DestroyImmediate(root);
            var holder = SceneObject.CreateUI("SubScreenCanvas");
            holder.AddComponent<Canvas>().SortingOrder = 500;
            var scaler = holder.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
            scaler.MatchWidthOrHeight = 0.5f;
            root = t.Instantiate(holder.Transform);
        }
        Host.Step(2);
        return root;
    }

    protected static SceneObject Under(SceneObject root, string path) => root.Find(path) ?? throw new ArgumentException($"no {path} under {root.Name}");

    protected void Press(SceneObject root, string path) => Press(Under(root, path));

    protected void Press(SceneObject o)
    {
        WaitFor(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy && Input.Raycast(CentreOf(o), out var hit)
            && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform)), o.Name + " to take presses");
        Tap(o);
    }

    protected static string TextOf(SceneObject root, string path) => Under(root, path).GetComponent<Text>()!.Value;

    protected void Say(MessageBusType type, object? data = null)
    {
        MessageBus.Annouce(new Message(type, data));
        Host.Step(2);
    }

    protected static List<AnalyticsRecorder.Event> Events(string name) => Engine.Services.Get<AnalyticsRecorder>().Events.Where(e => e.Name == name).ToList();
}
