/*
 * Models each battle-server operation as a small message class of public fields. A request class
 * passes its own RequestType to the BaseRequest constructor, which stores the number in type, so
 * callers choose an operation by choosing a class and need not handle codes. Requests take their
 * payload through constructors and store it unchecked. Replies declare no constructors: their
 * fields hold defaults until outside code fills them, and result_code should be read before the
 * rest. A reply has no field naming the request it answers, so that pairing has to come from its
 * class.
 */
using System.Collections.Generic;
using Brivelo.Keymoors;

namespace Game.Online;

// The typed requests and replies the online screens exchange with the battle server. Their field names are
// their JSON keys on the older transport.

/// <summary>A request to the battle server; <see cref="type"/> is its <see cref="RequestType"/> code.</summary>
public abstract class BaseRequest
{
    /// <summary>
    /// The initial -1 matches no RequestType; the constructor body runs after this initializer and
    /// replaces it.
    /// </summary>
    public int type = -1;

    /// <summary>
    /// Stores the enum's number, not its name: new RequestSyncReady(320) ends with type 13 and
    /// total_node 320.
    /// </summary>
    protected BaseRequest(RequestType code) { type = (int)code; }
}

public sealed class RequestPing : BaseRequest
{
    public RequestPing() : base(RequestType.Ping) { }
}

public sealed class RequestLogin : BaseRequest
{
    public string? user_id;
    public string? user_name;
    /// <summary>The player's crowns.</summary>
    public int crow;
    public int level;
    public int win;
    public int lose;
    /// <summary>0 or 1.</summary>
    public int is_vip;
    public int elo;
    public string? country;
    /// <summary>Never set; kept for the older transport's record.</summary>
    public string? session_id;
    /// <summary>
    /// Set by the initializer, so both constructors send it without taking it as a parameter.
    /// </summary>
    public string? version = GameConsts.VERSION;

    /// <summary>
    /// Leaves the statistics at 0 and country at null; use the longer constructor when the server
    /// should receive them.
    /// </summary>
    public RequestLogin(string? user_id, string? user_name) : base(RequestType.Login)
    {
        this.user_id = user_id;
        this.user_name = user_name;
    }

    /// <summary>
    /// The chained constructor runs first and sets the code and both names, so only the remaining
    /// values are assigned here. The caller must already have turned the VIP state into 0 or 1.
    /// </summary>
    public RequestLogin(string? user_id, string? user_name, int crow, int level, int win, int lose, int is_vip, int elo, string? country)
        : this(user_id, user_name)
    {
        this.crow = crow;
        this.level = level;
        this.win = win;
        this.lose = lose;
        this.is_vip = is_vip;
        this.elo = elo;
        this.country = country;
    }
}

/// <summary>
/// Names no room, unlike RequestJoinRoomCustom, which carries a room number.
/// </summary>
public sealed class RequestJoinRoom : BaseRequest
{
    public RequestJoinRoom() : base(RequestType.JoinRoom) { }
}

public sealed class RequestLeaveRoom : BaseRequest
{
    public RequestLeaveRoom() : base(RequestType.LeaveRoom) { }
}

public sealed class RequestSyncReady : BaseRequest
{
    /// <summary>The number of notes of the loaded level.</summary>
    public int total_node;

    public RequestSyncReady(int total) : base(RequestType.SyncReadyToPlay) { total_node = total; }
}

public sealed class RequestMoveToGamePlay : BaseRequest
{
    public RequestMoveToGamePlay() : base(RequestType.MoveToGameplay) { }
}

public sealed class RequestSyncBehavior : BaseRequest
{
    /// <summary>
    /// Holds the caller's object, not a copy: changing it before the request is serialized changes
    /// what is sent.
    /// </summary>
    public SyncDataView? sync_data;

    public RequestSyncBehavior(SyncDataView? data) : base(RequestType.SyncUserBehavior) { sync_data = data; }
}

public sealed class RequestJoinTournament : BaseRequest
{
    public RequestJoinTournament() : base(RequestType.Tournament_Join) { }
}

public sealed class RequestAutoPlayMode : BaseRequest
{
    public bool auto;
    public string? room_id;

    public RequestAutoPlayMode(bool auto, string? room_id) : base(RequestType.Auto_Mode)
    {
        this.auto = auto;
        this.room_id = room_id;
    }
}

public sealed class RequestCreateCustom : BaseRequest
{
    public string? room_name;

    public RequestCreateCustom(string? room_name) : base(RequestType.V3CreateRoom) { this.room_name = room_name; }
}

public sealed class RequestJoinRoomCustom : BaseRequest
{
    /// <summary>The room number the player typed, or the room to replay.</summary>
    public int unique_id;

    public RequestJoinRoomCustom(int unique_id) : base(RequestType.V3JoinCustom) { this.unique_id = unique_id; }
}

/// <summary>
/// Identifies the player by session, as in ServerPlayerView.sid, so a user_id does not fit here.
/// </summary>
public sealed class RequestKickoutAPlayer : BaseRequest
{
    /// <summary>The <c>sid</c> of the player to remove.</summary>
    public string? player_kick_sid;

    public RequestKickoutAPlayer(string? player_kick_sid) : base(RequestType.V3KickOut) { this.player_kick_sid = player_kick_sid; }
}

public sealed class RequestAllAvailableRoom : BaseRequest
{
    public RequestAllAvailableRoom() : base(RequestType.V3GetAllAvailableRoom) { }
}

/// <summary>
/// Looks a room up by its text room_id, whereas joining a custom room uses the integer unique_id.
/// </summary>
public sealed class RequestRoomInfo : BaseRequest
{
    public string? room_id;

    public RequestRoomInfo(string? room_id) : base(RequestType.V3RoomInfo) { this.room_id = room_id; }
}

public sealed class RequestChatRoom : BaseRequest
{
    public string? content;

    public RequestChatRoom(string? content) : base(RequestType.ChatInRoom) { this.content = content; }
}

/// <summary>A reply of the battle server; <see cref="result_code"/> is a <see cref="ResultCode"/>.</summary>
public abstract class BaseResponse
{
    /// <summary>
    /// Starts at 0, which is no ResultCode, so an unfilled reply does not pass for OK (1). Compare
    /// with OK itself: ALREADY_JOIN_ROOM is also positive (2).
    /// </summary>
    public int result_code;
}

public sealed class ResponsePing : BaseResponse
{
    /// <summary>
    /// Spelt server_time here but time_server in the other replies; as the names act as keys, the
    /// two are not interchangeable.
    /// </summary>
    public long server_time;
}

public sealed class ResponseLogin : BaseResponse
{
    public bool is_init;
    public string? extra;
    public string? sid;
    public string? user_id;
    public string? user_name;
}

public sealed class ResponseJoinRoom : BaseResponse
{
    public string? extra;
    public long time_server;
    /// <summary>
    /// Null until a room is filled in, so check it before reading the players.
    /// </summary>
    public RoomServerData? room;
}

public sealed class ResponseLeaveRoom : BaseResponse
{
    public string? extra;
}

public sealed class ResponseSyncReady : BaseResponse
{
    public string? extra;
}

public sealed class ResponseMoveToGamePlay : BaseResponse
{
    public string? extra;
}

public sealed class ResponseSyncBehavior : BaseResponse
{
    public string? extra;
}

public sealed class ResponseChatRoom : BaseResponse
{
    public string? extra;
}

public sealed class ResponseAutoPlayMode : BaseResponse
{
    public string? extra;
}

public sealed class ResponseCreateCustom : BaseResponse
{
    public string? extra;
    public long time_server;
    public RoomServerData? room;
}

public sealed class ResponseJoinRoomCustom : BaseResponse
{
    public string? extra;
    public long time_server;
    public RoomServerData? room;
}

public sealed class ResponseKickoutAPlayer : BaseResponse
{
    public string? extra;
    public long time_server;
}

public sealed class ResponseRoomInfo : BaseResponse
{
    public string? extra;
    public long time_server;
    public RoomServerData? room;
}

public sealed class ResponseAllAvailableRoom : BaseResponse
{
    public int time_server;
    public string? extra;
    /// <summary>
    /// Null means no list was filled in, which differs from an empty list of rooms; handle both
    /// before sorting or counting.
    /// </summary>
    public List<RoomServerData>? list_room;
}
