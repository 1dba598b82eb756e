using System;
using System.Collections;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Tessera;

namespace Game.Online;

// The custom-room road of the room screen: the room list, creating a room, joining one by its number, the way
// back to the list, playing again in the same room, the master's controls, auto-start and the room's chat.
public sealed partial class MultiPlayerJoinRoomHandler
{
    /// <summary>Game seconds a join by number waits for its reply.</summary>
    public const float JoinTimeOut = 15f;

    // after the login: the room to join again as a guest (a replay), else the list
    bool _replayAsGuest;
    Routine? _joinTimeOut;

    static bool AutoModeOffered => Config?.onAutoModeOnline ?? true;

    /// <summary>The custom entry: a replay as master or as a guest, the list of a logged-in player, or the list
    /// after a connection and a login.</summary>
    void OnSetCustom()
    {
        var session = Session;
        session.IsCustomMatch = true;
        _replayAsGuest = false;
        if (session.IsMater && session.ReplayInRoom >= 0) RequestRoomInfoForReplay();
        else if (session.ReplayInRoom >= 0)
        {
            _replayAsGuest = true;
            ShowUIRoomCustom(false);
            layOut?.SetActive(false);
            loading?.SetActive(true);
            StartRoutine(IEConnectServer());
        }
        else if (session.IsLogin) ShowUIRoomCustom(true);
        else InitCustomRoom();
    }

    /// <summary>The list view waiting for the login, and the connection.</summary>
    public void InitCustomRoom()
    {
        ShowUIRoomCustom(true);
        roomlist?.WaittingForLogin();
        StartRoutine(IEConnectServer());
    }

    void OnLoginCustom()
    {
        if (_replayAsGuest)
        {
            _replayAsGuest = false;
            OnJoinCustomRoom(Session.ReplayInRoom, false);
        }
        else OnRequestRoomList();
    }

    /// <summary>The room list (<paramref name="showList"/>) or the custom room's own view.</summary>
    public void ShowUIRoomCustom(bool showList)
    {
        normalBaner?.SetActive(false);
        loading?.SetActive(false);
        customBaner?.SetActive(!showList);
        layOut?.SetActive(!showList);
        roomlist?.SceneObject.SetActive(showList);
        chatCharacter?.SceneObject.SetActive(!showList);
        if (!showList)
        {
            Set(lbRoomId, Session.Room is { } r ? "#" + OnlineLooks.Number(r.unique_id) : "");
            Set(lbShowRubyForOnline, AutoModeOffered ? "" : RewardLine());
            return;
        }
        foreach (var slot in listItemView) slot.SceneObject.SetActive(false);
        autoModeController?.SceneObject.SetActive(false);
        ResetView();
        OnRequestRoomList();
    }

    /// <summary>Asks for the open rooms; the reply fills the list.</summary>
    public void OnRequestRoomList()
    {
        AvNetworkManager.SendRequestToServer(new RequestAllAvailableRoom(), typeof(ResponseAllAvailableRoom), reply =>
        {
            if (!IsActiveAndEnabled) return;
            if (reply is ResponseAllAvailableRoom { result_code: (int)ResultCode.OK, list_room: not null } rooms) roomlist?.EventRoomList(rooms);
            else OnConnectionError(null, false);
        });
    }

    /// <summary>Creates a room under <paramref name="roomName"/>; the reply closes the create popup and shows it.</summary>
    public void OnCreateRoom(string roomName)
    {
        AvNetworkManager.SendRequestToServer(new RequestCreateCustom(roomName), typeof(ResponseCreateCustom), reply =>
        {
            if (!IsActiveAndEnabled) return;
            if (reply is ResponseCreateCustom { result_code: (int)ResultCode.OK, room: { } made } && HasRoom(made))
            {
                SceneManager.CloseScene();
                TakeRoom(made);
                ShowUIRoomCustom(false);
                ProcessUpdateRoomStatus(made);
            }
            else OnConnectionError(null, false);
        });
    }

    /// <summary>Joins the room of <paramref name="number"/>; no reply within <see cref="JoinTimeOut"/> is a failure,
    /// and a reply that comes later is still taken.</summary>
    public void OnJoinCustomRoom(int number, bool fromPopup)
    {
        loading?.SetActive(true);
        roomlist?.SceneObject.SetActive(false);
        if (_joinTimeOut != null) StopRoutine(_joinTimeOut);
        _joinTimeOut = StartRoutine(IELoading());
        AvNetworkManager.SendRequestToServer(new RequestJoinRoomCustom(number), typeof(ResponseJoinRoomCustom), reply =>
        {
            if (!IsActiveAndEnabled) return;
            if (_joinTimeOut != null) StopRoutine(_joinTimeOut);
            _joinTimeOut = null;
            if (reply is ResponseJoinRoomCustom { result_code: (int)ResultCode.OK, room: { } joined } && HasRoom(joined))
            {
                if (fromPopup) SceneManager.CloseScene();
                TakeRoom(joined);
                auto_play = joined.auto_mode;
                if (AutoModeOffered) SetOnOffAutoMode();
                ShowUIRoomCustom(false);
                ProcessUpdateRoomStatus(joined);
                return;
            }
            Session.Room = null;
            OnConnectionError(OnlineLooks.Text(JoinFailureKey(reply.result_code)), false);
        });
    }

    /// <summary>The text of a failed join's result.</summary>
    public static string JoinFailureKey(int resultCode) => resultCode switch
    {
        (int)ResultCode.ERROR_RUNNING => "433",
        (int)ResultCode.ERROR_FULL => "432",
        (int)ResultCode.NOT_FOUND => "437",
        _ => "438",
    };

    IEnumerator IELoading()
    {
        yield return new WaitForSeconds(JoinTimeOut);
        _joinTimeOut = null;
        Session.Room = null;
        OnConnectionError(OnlineLooks.Text("438"), false);
    }

    /// <summary>The control in a room that goes back to the list: the leave request, once until it is answered.</summary>
    public void GoBackRoomList()
    {
        if (!shouldBackRoomCustom) return;
        shouldBackRoomCustom = false;
        AvNetworkManager.SendRequestToServer(new RequestLeaveRoom(), typeof(ResponseLeaveRoom), reply =>
        {
            shouldBackRoomCustom = true;
            if (!IsActiveAndEnabled) return;
            if (reply.result_code != (int)ResultCode.OK) OnConnectionError(null, true);
            else if (isCustomMatch)
            {
                Session.Room = null;
                ShowUIRoomCustom(true);
            }
        });
    }

    /// <summary>The master plays again in the same room: the room as the server has it now.</summary>
    public void RequestRoomInfoForReplay()
    {
        var session = Session;
        if (string.IsNullOrEmpty(session.RoomId))
        {
            OnConnectionError(null, true);
            return;
        }
        ShowUIRoomCustom(false);
        layOut?.SetActive(false);
        loading?.SetActive(true);
        AvNetworkManager.SendRequestToServer(new RequestRoomInfo(session.RoomId), typeof(ResponseRoomInfo), reply =>
        {
            if (!IsActiveAndEnabled) return;
            if (reply is ResponseRoomInfo { result_code: (int)ResultCode.OK, room: { } info } && HasRoom(info))
            {
                // a finished room waits for its players empty: the master takes a seat again by its number
                if (info.list_player_view?.Any(p => string.Equals(p.sid, Session.SID, StringComparison.Ordinal)) != true)
                {
                    OnJoinCustomRoom(info.unique_id, false);
                    return;
                }
                TakeRoom(info);
                ShowUIRoomCustom(false);
                ProcessUpdateRoomStatus(info);
            }
            else OnConnectionError(null, false);
        });
    }

    // ---- auto-start ----

    /// <summary>The check box: the master switches the room's auto-start; anyone else is told only the host may.</summary>
    public void SetAutoPlayGame()
    {
        var session = Session;
        if (room == null || !string.Equals(room.owner_room_id, session.SID, StringComparison.Ordinal))
        {
            ShowMessage(OnlineLooks.Text("506"), SceneManager.CloseScene);
            return;
        }
        if (autoModeController == null || autoModeController.IsProgressing) return;
        autoModeController.LoadingWhenSwitchMode();
        AvNetworkManager.SendRequestToServer(new RequestAutoPlayMode(!auto_play, session.RoomId), typeof(ResponseAutoPlayMode), null);
    }

    /// <summary>The auto-start control shows only on the custom road with auto-start offered.</summary>
    public void SetOnOffAutoMode()
    {
        if (autoModeController == null) return;
        bool show = isCustomMatch && AutoModeOffered;
        autoModeController.SceneObject.SetActive(show);
        if (show) autoModeController.InitMode(auto_play);
    }

    void HideAutoModeControl()
    {
        if (autoModeController is { SceneObject.ActiveSelf: true }) autoModeController.SceneObject.SetActive(false);
    }

    void OnSetAutoMode(Message m)
    {
        if (m.data is not M_S_Set_Auto_Mode e || !HasRoom(e.room)) return;
        var session = Session;
        session.Room = e.room;
        session.RoomId = e.room!.room_id;
        ProcessUpdateRoomStatus(e.room);
        auto_play = room?.auto_mode ?? auto_play;
        autoModeController?.InitMode(auto_play);
    }

    // ---- chat ----

    void OnServerRoomChat(Message m)
    {
        if (m.data is not M_S_Chat_Room chat) return;
        foreach (var slot in listItemView)
            if (slot.M_idPlayer != null && string.Equals(slot.M_idPlayer, chat.user_chat_sid, StringComparison.Ordinal)) slot.ShowChat(chat.content);
        chatCharacter?.AddChatItemToBox(chat);
    }
}
