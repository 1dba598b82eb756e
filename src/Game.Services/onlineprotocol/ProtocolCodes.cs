namespace Game.Online;

/// <summary>The code of a request to the battle server (the envelope's <c>type</c>).</summary>
public enum RequestType
{
    None = 0,
    Ping = 2,
    Login = 10,
    JoinRoom = 11,
    LeaveRoom = 12,
    SyncReadyToPlay = 13,
    MoveToGameplay = 14,
    SyncUserBehavior = 15,
    PlayerDie = 16,
    Tournament_Join = 17,
    Auto_Mode = 18,
    V3CreateRoom = 31,
    V3JoinCustom = 32,
    V3KickOut = 33,
    V3GetAllAvailableRoom = 34,
    V3GetLastestActiveUser = 35,
    V3RoomInfo = 36,
    Viewer_Another = 101,
    ChatInRoom = 1001,
}

/// <summary>The outcome of a request; callers treat <see cref="OK"/> as success.</summary>
public enum ResultCode
{
    OK = 1,
    ALREADY_JOIN_ROOM = 2,
    FAILED = -101,
    NOT_FOUND = -102,
    PENDING = -103,
    CLOSED = -104,
    TIME_OUT = -105,
    EXPIRED = -106,
    DATABASE_ERROR = -107,
    ALREADY_LOGIN = -108,
    NEED_MORE_PLAYER = -109,
    ERROR_FULL = -110,
    ERROR_RUNNING = -111,
    SERVER_MAINTAIN = -120,
}

/// <summary>The code of a room announcement; its Socket.IO event name is the decimal text, its bus type the same
/// number.</summary>
public enum MessagesFromServer
{
    None = 0,
    Connected = 1,
    Evt_Room_Join_Status = 201,
    Evt_Room_MoveTo_Gameplay = 202,
    Evt_Room_Sync_Status = 203,
    Evt_Room_Error_To_Play = 204,
    Evt_Room_Ready_To_Play = 205,
    Evt_Room_Finish = 206,
    Evt_SyncBehaviorToRoom = 207,
    Evt_Room_Chat = 208,
    Evt_Kick_out = 209,
    Evt_Tour_Join_Status = 210,
    Evt_Set_Auto_Mode = 211,
    Evt_HasError = 1000,
}

/// <summary>A room's state.</summary>
public enum ROOM_STATUS
{
    OPEN = 1,
    WAIT_SYNC = 2,
    RUNNING = 3,
    CLOSED = 4,
    WAITING_REPLAY = 5,
}

/// <summary>A player's state in a battle (<c>game_status</c>).</summary>
public enum PLAYER_VIEW_STATUS
{
    WAIT = 0,
    RUNNING = 1,
    DIE = 2,
    OUT_ROOM = 3,
}
