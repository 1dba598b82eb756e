using System.Net.Http;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Devtools;
using Game.Tests.Startup;
using Platform.RemoteConsole;
using Tessera;

namespace Game.Tests.Devtools;

/// <summary>The shipped game on its hub with the developer switch as a test sets it, the remote console on a free
/// port of its own, and the presses that reach the developer tools: circles, the hidden control, the panel's own
/// controls and typed lines.</summary>
public abstract class DevtoolsTestBase : ShippedGameTest
{
    protected static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    protected static PlayerDataService Profile => PlayerDataService.Instance!;
    protected static MenuSceneUGUI Overlay => (MenuSceneUGUI)SSSceneManager.Menu!.Controller!;
    protected static TileChallengeSceneManager Manager => TileChallengeSceneManager.Instance!;
    protected static GMTool Panel => Manager.Panel!;
    protected static RemoteConsoleServer Console => Engine.Services.Get<RemoteConsoleServer>();

    /// <summary>Boots the shipped game to its hub (no first-run page), the entry's popups closed.</summary>
    protected void BootToHub(bool developerTools = true, int consolePort = 0, Action? before = null, Action? replace = null, bool firstRun = false)
    {
        World.Override(new DeveloperSettings { DeveloperTools = developerTools });
        World.Override(new RemoteConsoleSettings { Port = consolePort });
        if (!firstRun)
        {
            Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
            Prefs.Save();
        }
        before?.Invoke();
        BootShipped(replace: replace);
        if (firstRun) return;
        WaitFor(() => SSSceneManager.Menu?.Controller is MenuSceneUGUI { IsStarted: true }, "the menu overlay");
        CloseEntryPopups();
        Host.StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
    }

    /// <summary>Draws <paramref name="turns"/> turns of a circle with one finger, without lifting it between turns.</summary>
    protected void DrawCircles(float turns, int finger = Input.MouseFinger, float radius = 180)
    {
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Vector2 At(float degrees) => centre + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));
        Fingers.Press(At(0), finger);
        Host.Step();
        for (float a = 10; a <= turns * 360; a += 10)
        {
            Fingers.Move(At(a), finger);
            Host.Step();
        }
        Fingers.Release(finger, At(turns * 360));
        Host.Step();
    }

    /// <summary>Presses the command line, types <paramref name="line"/> and Return.</summary>
    protected void TypeCommand(string line)
    {
        var field = Panel.inputField!;
        Tap(field.SceneObject);
        Assert.True(field.IsFocused, "the command line took the keyboard");
        field.Text = "";
        Fingers.Type(line);
        Host.Step();
        Fingers.KeyDown(Key.Enter);
        Host.Step();
        Fingers.KeyUp(Key.Enter);
        Host.Step();
    }

    /// <summary>A request to the remote console, with the run's token unless another (or none) is given; the frames
    /// are stepped while it waits, since commands run on the main thread.</summary>
    protected (int Status, string Body) Remote(HttpMethod method, string path, string? body = null, string? token = "")
    {
        using var request = new HttpRequestMessage(method, $"http://127.0.0.1:{Console.Port}{path}");
        if (token == "") token = Console.Token;
        if (token != null) request.Headers.Add(RemoteConsoleServer.TokenHeader, token);
        if (body != null) request.Content = new StringContent(body);
        var sent = Http.SendAsync(request);
        Host.StepUntil(() => sent.IsCompleted, 20, "the remote console's answer");
        using var response = sent.GetAwaiter().GetResult();
        return ((int)response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>Presses a drop-down's caption, then its entry <paramref name="index"/>.</summary>
    protected void Choose(GMDropdown list, int index)
    {
        Tap(list.SceneObject);
        Assert.True(list.IsOpen, list.Name + " opened");
        // entries below the list's edge are dragged up into view
        var item = list.Items[index];
        var area = list.list!;
        for (int i = 0; i < 20 && !(Input.Raycast(CentreOf(item), out var hit) && (hit.Object == item || hit.Object.Transform.IsChildOf(item.Transform))); i++)
        {
            var centre = CentreOf(area);
            Fingers.Drag(Host, centre + new Vector2(0, -60), centre + new Vector2(0, 60), 8);
            Host.Step(10);
        }
        Tap(item);
        Assert.False(list.IsOpen);
    }

    /// <summary>Presses the panel's way to one of its views.</summary>
    protected void OpenView(string button)
    {
        if (!Panel.IsShown) Panel.Open();
        Tap(Panel.objShowGM!.Find(button)!);
        Assert.False(Panel.IsShown);
    }

    protected (int Status, string Body) RemoteCommand(string line, string? token = "") => Remote(HttpMethod.Post, "/command", line, token);
}
