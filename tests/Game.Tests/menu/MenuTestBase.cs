using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Startup;
using Platform.Backend;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Menu;

/// <summary>The shipped game booted offline, with its menu overlay: the first start lands on the onboarding, the
/// next start of the same install on the hub.</summary>
public abstract class MenuTestBase : ShippedGameTest
{
    protected static MenuSceneUGUI Overlay => SSSceneManager.Menu?.Controller as MenuSceneUGUI
        ?? throw new InvalidOperationException("no menu overlay is loaded");

    protected static PlayerDataService Profile => PlayerDataService.Instance!;

    protected static SceneObject Bar(string path) => Overlay.SceneObject.Find(path) ?? throw new ArgumentException("no " + path);

    /// <summary>A first start of the install: the onboarding under the overlay.</summary>
    protected void FirstStart(string install, string? language = null, Platform.Device.DeviceSettings? device = null, BackendSettings? backend = null)
    {
        NewWorld(install, backend);
        if (language != null) Prefs.SetString(Localization.PrefLanguage, language);
        BootShipped(device);
        WaitFor(() => SSSceneManager.Menu?.Controller is MenuSceneUGUI { IsStarted: true }, "the overlay to start");
    }

    /// <summary>A second start of the install: the hub under the overlay, both bars in their places.</summary>
    protected void HubStart(string install, string? language = null, Platform.Device.DeviceSettings? device = null, BackendSettings? backend = null)
    {
        FirstStart(install, language, device, backend);
        NewWorld(install, backend);
        BootShipped(device);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && SSSceneManager.Menu?.Controller is MenuSceneUGUI { IsStarted: true }, "the hub under the overlay");
        CloseEntryPopups();
        StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
    }

    protected void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    protected void Announce(MessageBusType type, object? data = null)
    {
        MessageBus.Annouce(new Message(type, data));
        Host.Step(2);
    }

    /// <summary>Whether a bar rests at its inner place (shown) or its outer one.</summary>
    protected static bool AtInnerPlace(string bar)
    {
        var item = Bar(bar).GetComponent<MenuAnimItem>()!;
        var rt = (RectTransform)item.Transform;
        var inner = (RectTransform)item.animIn!;
        var outer = (RectTransform)item.animOut!;
        if (MathF.Abs(rt.AnchoredPosition.Y - inner.AnchoredPosition.Y) < 0.5f) return true;
        Assert.True(MathF.Abs(rt.AnchoredPosition.Y - outer.AnchoredPosition.Y) < 0.5f, $"{bar} rests between its places at {rt.AnchoredPosition.Y}");
        return false;
    }
}
