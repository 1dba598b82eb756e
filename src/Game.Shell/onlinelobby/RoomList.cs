using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Assets;
using Game.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>Joinable rooms first: -1 when the first room is joinable and the second not.</summary>
public sealed class SortAscendingRoomInStatus : IComparer<RoomServerData>
{
    public int Compare(RoomServerData? x, RoomServerData? y)
    {
        int a = x?.CompareWithStatus() ?? 0, b = y?.CompareWithStatus() ?? 0;
        return a > b ? -1 : a < b ? 1 : 0;
    }
}

/// <summary>Joinable rooms last: the opposite signs.</summary>
public sealed class SortDescendingRoomInStatus : IComparer<RoomServerData>
{
    public int Compare(RoomServerData? x, RoomServerData? y)
    {
        int a = x?.CompareWithStatus() ?? 0, b = y?.CompareWithStatus() ?? 0;
        return a > b ? 1 : a < b ? -1 : 0;
    }
}

/// <summary>The custom rooms' list on the room screen: the open rooms from the server, joinable ones first (or
/// last), each a pooled entry whose tap joins it; create and join buttons that open the room popup.</summary>
public sealed class RoomListController : Component
{
    public RoomListItem? itemTemplate;
    public List<RoomListItem> itemsRoomStatus = new();
    public Transform? scrollRoomList;
    public Text? lbLog;
    public SceneObject? wattingObj, btnRefeshObj, btnControllerObj, lbWaitObj, arrowAscending, arrowDescending;
    public MultiPlayerJoinRoomHandler? mJoinHandle;
    public bool isSortAscending = true;

    ResponseAllAvailableRoom? resAllAvailable;
    static readonly SortAscendingRoomInStatus Ascending = new();
    static readonly SortDescendingRoomInStatus Descending = new();

    /// <summary>The rooms as the list shows them, in order.</summary>
    public IReadOnlyList<RoomServerData> Rooms => resAllAvailable?.list_room ?? (IReadOnlyList<RoomServerData>)Array.Empty<RoomServerData>();

    /// <summary>The waiting look: the status and the indicator, no list, no refresh; the create and join buttons
    /// for a logged-in player, else the hint that the login is on its way.</summary>
    public void WaittingForLogin()
    {
        lbLog?.SceneObject.SetActive(true);
        if (lbLog != null) lbLog.Value = "";
        wattingObj?.SetActive(true);
        scrollRoomList?.SceneObject.SetActive(false);
        SceneObject.SetActive(true);
        btnRefeshObj?.SetActive(false);
        bool logged = AvNetworkManager.GetInstance(false)?.IsLogin ?? false;
        btnControllerObj?.SetActive(logged);
        lbWaitObj?.SetActive(!logged);
    }

    /// <summary>The list's reply: kept, sorted joinable first and laid out.</summary>
    public void EventRoomList(ResponseAllAvailableRoom reply)
    {
        resAllAvailable = reply;
        SortStatus(true);
        ResetRoomItem(reply);
    }

    public void SortStatus(bool ascending)
    {
        isSortAscending = ascending;
        arrowAscending?.SetActive(ascending);
        arrowDescending?.SetActive(!ascending);
        if (resAllAvailable?.list_room is { Count: > 1 } list) list.Sort(ascending ? Ascending : Descending);
    }

    /// <summary>The sort control: the other order.</summary>
    public void SortBtnTap()
    {
        SortStatus(!isSortAscending);
        if (resAllAvailable != null) ResetRoomItem(resAllAvailable);
    }

    public void ResetRoomItem(ResponseAllAvailableRoom reply)
    {
        btnControllerObj?.SetActive(true);
        lbWaitObj?.SetActive(false);
        var rooms = reply.list_room ?? new List<RoomServerData>();
        for (int i = rooms.Count; i < itemsRoomStatus.Count; i++) itemsRoomStatus[i].SceneObject.SetActive(false);
        btnRefeshObj?.SetActive(true);
        if (rooms.Count == 0)
        {
            if (lbLog != null)
            {
                lbLog.SceneObject.SetActive(true);
                lbLog.Value = OnlineLooks.Text("435");
            }
            wattingObj?.SetActive(false);
            scrollRoomList?.SceneObject.SetActive(false);
            return;
        }
        lbLog?.SceneObject.SetActive(false);
        wattingObj?.SetActive(false);
        scrollRoomList?.SceneObject.SetActive(true);
        for (int i = 0; i < rooms.Count; i++)
        {
            var item = GetRoomItem(i);
            if (item == null) break;
            item.SceneObject.SetActive(true);
            item.ResetUI(rooms[i]);
            item.onJoinRoom -= OnJoinRoom;
            item.onJoinRoom += OnJoinRoom;
        }
    }

    /// <summary>The entry at <paramref name="index"/>: reused, or a new one from the pool under the list.</summary>
    public RoomListItem? GetRoomItem(int index)
    {
        if (index < itemsRoomStatus.Count) return itemsRoomStatus[index];
        if (itemTemplate == null || scrollRoomList == null) return null;
        var item = itemTemplate.Spawn(scrollRoomList);
        item.Transform.LocalScale = System.Numerics.Vector3.One;
        itemsRoomStatus.Add(item);
        return item;
    }

    /// <summary>The refresh control: the waiting look, then the list is asked for.</summary>
    public void RequestRoomList()
    {
        WaittingForLogin();
        mJoinHandle?.OnRequestRoomList();
    }

    public void OnJoinRoom(int number) => mJoinHandle?.OnJoinCustomRoom(number, false);

    /// <summary>The create control.</summary>
    public void CreatRoom() => SceneManager.OpenPopup(Scenes.JoinAndCreateRoomPopUp, RequestJoinAndCreate.Create(CallBackCreateRoom));

    /// <summary>The join control.</summary>
    public void JoinRoom() => SceneManager.OpenPopup(Scenes.JoinAndCreateRoomPopUp, RequestJoinAndCreate.Join(CallBackJoinRoom));

    void CallBackCreateRoom(string name) => mJoinHandle?.OnCreateRoom(name);

    void CallBackJoinRoom(int number)
    {
        mJoinHandle?.OnJoinCustomRoom(number, true);
        GameAnalytics.Hub.LogEvent("MP_Custom_Joinroom");
    }
}

/// <summary>One room of the list: its number, name and seats; a mark when it cannot be joined.</summary>
public sealed class RoomListItem : Component
{
    public Text? roomID, roomName, status;
    public SceneObject? redStatus;
    public RoomServerData? room;
    public bool canJoin;
    public event Action<int>? onJoinRoom;

    public void ResetUI(RoomServerData r)
    {
        room = r;
        if (roomID != null) roomID.Value = OnlineLooks.Number(r.unique_id);
        if (roomName != null) roomName.Value = r.room_name ?? "";
        if (status != null) status.Value = OnlineLooks.Number(r.menber_count) + "/" + OnlineLooks.Number(r.max_player);
        canJoin = (r.status == (int)ROOM_STATUS.OPEN || r.status == (int)ROOM_STATUS.WAITING_REPLAY) && r.menber_count < r.max_player;
        redStatus?.SetActive(!canJoin);
    }

    /// <summary>The tap: a joinable room is joined; else the notice why not.</summary>
    public void JoinRoom()
    {
        if (room == null) return;
        if (!canJoin)
        {
            bool waiting = room.status == (int)ROOM_STATUS.OPEN || room.status == (int)ROOM_STATUS.WAITING_REPLAY;
            SceneManager.OpenPopup(Scenes.MessageOnlinePopup, OnlineLooks.Text(waiting ? "432" : "433"));
            return;
        }
        onJoinRoom?.Invoke(room.unique_id);
    }
}
