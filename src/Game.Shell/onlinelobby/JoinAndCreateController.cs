using System;
using System.Collections;
using System.Globalization;
using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>The room popup's payload: joining by number (with its callback) or creating under a name.</summary>
public sealed class RequestJoinAndCreate
{
    public bool isJoin;
    public Action<int>? eventJoinRoom;
    public Action<string>? eventCreatRoom;

    public static RequestJoinAndCreate Join(Action<int> join) => new() { isJoin = true, eventJoinRoom = join };

    public static RequestJoinAndCreate Create(Action<string> create) => new() { isJoin = false, eventCreatRoom = create };
}

/// <summary>The custom rooms' popup (<c>JoinAndCreateRoomPopUp</c>): a room name to create or a room number to join.
/// A second tap within 3 s of the first is ignored; the popup stays open until a successful reply closes it.</summary>
public sealed class JoinAndCreateController : SSController
{
    public const string TemplatePath = "templates/online/join_and_create";
    /// <summary>Longest room name, and longest room number typed.</summary>
    public const int CreateLimit = 99, JoinLimit = 30;
    /// <summary>Seconds the action button ignores taps after one.</summary>
    public const float GuardSeconds = 3f;

    public InputField? input;
    public Text? lbAction, lbTitle, lbTips;
    public bool shouldClick = true;

    RequestJoinAndCreate? req;
    Routine? _guard;

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }

    public RequestJoinAndCreate? Request => req;

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        req = data as RequestJoinAndCreate;
        if (req == null)
        {
            MainThread.Post(() => { if (!IsDestroyed) SSSceneManager.Close(this); });
            return;
        }
        if (input != null)
        {
            input.Text = "";
            input.CharacterLimit = req.isJoin ? JoinLimit : CreateLimit;
        }
        Set(lbAction, OnlineLooks.Text(req.isJoin ? "415" : "414"));
        Set(lbTitle, OnlineLooks.Text(req.isJoin ? "411" : "410"));
        Set(lbTips, OnlineLooks.Text(req.isJoin ? "434" : "412"));
    }

    /// <summary>The action button: creates under the name, or joins the number typed.</summary>
    public void RequestServer()
    {
        if (!shouldClick || req == null) return;
        if (_guard != null) StopRoutine(_guard);
        _guard = StartRoutine(ChangeProgress());
        if (!req.isJoin)
        {
            if (input != null && input.Text.Length == 0) input.Text = OnlineLooks.Text("412");
            req.eventCreatRoom?.Invoke(input?.Text ?? OnlineLooks.Text("412"));
            return;
        }
        var text = input?.Text ?? "";
        if (text.Length == 0 || req.eventJoinRoom == null) return;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) req.eventJoinRoom(number);
        else SceneManager.OpenPopup(Scenes.MessageOnlinePopup, OnlineLooks.Text("493"));
    }

    IEnumerator ChangeProgress()
    {
        shouldClick = false;
        yield return new WaitForSeconds(GuardSeconds);
        shouldClick = true;
        _guard = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        shouldClick = true;
        _guard = null;
    }

    public void OnCloseBtn() => SSSceneManager.Close(this);

    static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}

/// <summary>A short notice of the online screens (<c>MessageOnlinePopup</c>): the text it is opened with and a close.</summary>
public sealed class MessageOnline : SSController
{
    public const string TemplatePath = "templates/online/message_online";

    public Text? lbCommand;

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (lbCommand != null) lbCommand.Value = data as string ?? "";
    }

    public void OnCloseBtn() => SSSceneManager.Close(this);
}
