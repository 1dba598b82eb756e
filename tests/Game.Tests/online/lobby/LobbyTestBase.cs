using Brivelo.Keymoors;
using Game.Tests.Menu;
using Platform.Backend;
using Platform.Battle;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>The shipped game on the hub, its battle server a process of the test's own (quick timings, rooms of
/// its own); the player reaches the battle mode by presses: the social page, Online, then a match.</summary>
public abstract class LobbyTestBase : MenuTestBase
{
    readonly List<IDisposable> _owned = new();
    BattleProcess? _server;

    /// <summary>Settings of the battle process (set before the first use of <see cref="Server"/>).</summary>
    protected Dictionary<string, string> ServerEnv { get; } = new();

    protected BattleProcess Server => _server ??= Own(BattleProcess.Start(env: ServerEnv));

    protected T Own<T>(T thing) where T : IDisposable { _owned.Add(thing); return thing; }

    public override void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        base.Dispose();
    }

    protected static AvNetworkManager Session => AvNetworkManager.GetInstance(false)!;

    protected static MergeSceneUGUI Hub => (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;

    protected static MultiPlayerJoinRoomHandler Room =>
        SSSceneManager.CurrentScreen?.Controller as MultiPlayerJoinRoomHandler ?? throw new InvalidOperationException("the room screen is not the current screen");

    protected static string OnTop => SSSceneManager.Top?.Name ?? "(none)";

    protected static string L(string key) => Localization.Get(key) ?? "";

    /// <summary>The hub of an install whose game talks to the test's battle process.</summary>
    protected void BootToHub(string install, string? language = null, string? battleUrl = null, BackendSettings? backend = null)
    {
        World.Override(new BattleSettings { Url = battleUrl ?? Server.Url });
        HubStart(install, language, backend: backend);
    }

    /// <summary>A bot of the room, logged in on the test's battle process.</summary>
    protected BattleBot Bot(string name) => Own(BattleBot.Of("protobuf", Server.Url, name)).Login();

    /// <summary>The social page, then Online: the mode menu slid in.</summary>
    protected SceneObject OpenModeMenu()
    {
        var hub = Hub;
        Tap(Bar("BottomBar/Social"));
        WaitFor(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene && !hub.waitChange, "the social page");
        StepSeconds(0.3f);
        Tap(hub.SceneObject.Find(HubPaths.Online)!);
        return WaitForModeMenu(hub);
    }

    protected SceneObject WaitForModeMenu(MergeSceneUGUI hub)
    {
        WaitFor(() => hub.objTmp?.GetComponent<ModeMenuController>() != null && !hub.waitAnim
            && hub.objTmp.GetComponent<AnimHorizontal>() is { activeInScene: true }, "the mode menu to slide in");
        return hub.objTmp!;
    }

    /// <summary>Quick match on the mode menu: the room screen, searching.</summary>
    protected MultiPlayerJoinRoomHandler QuickMatch(SceneObject menu)
    {
        Tap(menu.Find("Panel/Quick")!);
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer), "the room screen");
        return Room;
    }

    /// <summary>Custom match on the mode menu: the room screen's list, logged in and laid out.</summary>
    protected MultiPlayerJoinRoomHandler CustomMatch(SceneObject menu)
    {
        Tap(menu.Find("Panel/Custom")!);
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer), "the room screen");
        var room = Room;
        WaitForList(room);
        return room;
    }

    /// <summary>The room list shown with the server's answer.</summary>
    protected void WaitForList(MultiPlayerJoinRoomHandler room) =>
        WaitFor(() => Session.IsLogin && room.roomlist!.SceneObject.ActiveInHierarchy && room.roomlist.btnRefeshObj!.ActiveSelf, "the room list");

    /// <summary>A room a bot made under <paramref name="name"/>.</summary>
    protected static RoomServerData MadeBy(BattleBot bot, string name)
    {
        var made = bot.Request<ResponseCreateCustom>(new RequestCreateCustom(name))!;
        Assert.Equal(1, made.result_code);
        return made.room!;
    }

    /// <summary>The list's entry of room <paramref name="number"/>.</summary>
    protected static RoomListItem EntryOf(MultiPlayerJoinRoomHandler room, int number) =>
        room.roomlist!.itemsRoomStatus.First(i => i.SceneObject.ActiveSelf && i.room?.unique_id == number);

    /// <summary>The notice popup on top with its text.</summary>
    protected static string NoticeOnTop() =>
        SSSceneManager.Top?.Controller is MessageOnline m && SSSceneManager.Top.Name == nameof(Scenes.MessageOnlinePopup) ? m.lbCommand?.Value ?? "" : "";

    /// <summary>The room popup on top.</summary>
    protected static JoinAndCreateController? RoomPopup =>
        SSSceneManager.Top?.Controller as JoinAndCreateController;

    /// <summary>Types into the room popup's field and presses its action button.</summary>
    protected void SubmitRoomPopup(string typed)
    {
        var popup = RoomPopup!;
        Tap(popup.input!.SceneObject);
        Fingers.Type(typed);
        Host.Step();
        Assert.Equal(typed, popup.input.Text);
        Tap(popup.SceneObject.Find("Panel/Action")!);
    }

    protected static string TextOf(SceneObject root, string path) => root.Find(path)?.GetComponent<Text>()?.Value ?? "";

    protected static string TextOf(Text? t) => t?.Value ?? "";

    /// <summary>The text of the message popup on top (found by its screen, whoever registered it).</summary>
    protected static string MessageOnTop() =>
        SSSceneManager.Top is { Name: nameof(Scenes.MessageInviteFriends), Controller: { } popup } ? TextOf(popup.SceneObject, "Panel/Message") : "";

    /// <summary>Presses OK on the message popup on top.</summary>
    protected void PressOk() => Tap(SSSceneManager.Top!.Controller!.SceneObject.Find("Panel/Ok")!);
}
