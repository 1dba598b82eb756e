using System;
using System.Collections.Generic;
using Brivelo.server.protobuf.KM.Dataclass;
using Brivelo.Utils.MessageBus;
using Game.Messaging;

namespace Game.Online;

// Room announcements: a transport builds the record of an incoming event and calls Process, which posts the
// record on the bus under the type of the same number. Each announcement queued keeps its own record, so two of
// a kind processed before delivery reach subscribers as two records, in order.

/// <summary>A room announcement from the battle server.</summary>
public abstract class M_S_Base
{
    /// <summary>Posts the record on the message bus (queued).</summary>
    public abstract void Process();

    /// <summary>Queues <paramref name="message"/> with this record as its payload.</summary>
    protected void Post(Message message)
    {
        message.data = this;
        MessageBus.Annouce(message);
    }

    /// <summary>Posts only when the session's current room is <paramref name="roomId"/> (ordinal): nothing before
    /// the session's first room, and after a disconnect only events whose room id is empty as well.</summary>
    protected void PostForCurrentRoom(Message message, string? roomId)
    {
        message.data = this;
        var current = AvNetworkManager.GetInstance(false)?.RoomId;
        if (current == null || roomId == null || !string.Equals(current, roomId, StringComparison.Ordinal)) return;
        MessageBus.Annouce(message);
    }

    /// <summary>The record of event <paramref name="code"/>, or null when the code has none or the envelope lacks
    /// the event's announcement.</summary>
    public static M_S_Base? FromEnvelope(int code, GeneralEmitFromServer? env)
    {
        if (code == (int)MessagesFromServer.Evt_HasError) return new M_S_HasError();
        if (env == null) return null;
        return (MessagesFromServer)code switch
        {
            MessagesFromServer.Evt_Room_Join_Status when env.AnRoomJoinStatus != null => new M_S_Join_Room_Status(env),
            MessagesFromServer.Evt_Room_MoveTo_Gameplay when env.AnRoomMoveToGplay != null => new M_S_Move_To_Game_Play(env),
            MessagesFromServer.Evt_Room_Sync_Status when env.AnRoomSyncStatus != null => new M_S_Sync_Room_Status(env),
            MessagesFromServer.Evt_Room_Error_To_Play when env.AnRoomErrorToPlay != null => new M_S_Room_Error_To_Play(env),
            MessagesFromServer.Evt_Room_Ready_To_Play when env.AnRoomReadyToPlay != null => new M_S_Ready_Play_Room(env),
            MessagesFromServer.Evt_Room_Finish when env.AnRoomFinish != null => new M_S_Finish(env),
            MessagesFromServer.Evt_SyncBehaviorToRoom when env.AnSyncBehaviorRoom != null => new M_S_SyncUserBehavior(env),
            MessagesFromServer.Evt_Room_Chat when env.AnSyncRoomChat != null => new M_S_Chat_Room(env),
            MessagesFromServer.Evt_Kick_out when env.AnKickout != null => new M_S_KickOff_Room(env),
            MessagesFromServer.Evt_Tour_Join_Status when env.AnPickedTournament != null => new M_S_Join_Tournament_Status(env),
            MessagesFromServer.Evt_Set_Auto_Mode when env.AnSetAutoMode != null => new M_S_Set_Auto_Mode(env),
            _ => null,
        };
    }
}

/// <summary>201: the room's seats changed.</summary>
public sealed class M_S_Join_Room_Status : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Room_Join_Status);
    public string? room_id;
    public string? extra;
    public RoomServerData? room;

    public M_S_Join_Room_Status() { }

    public M_S_Join_Room_Status(GeneralEmitFromServer env)
    {
        var a = env.AnRoomJoinStatus ?? new ANNOUCERoomJoinStatus();
        extra = a.Extra;
        room = new RoomServerData(a.Room);
        room_id = a.RoomId;
    }

    public override void Process() => Post(Msg);
}

/// <summary>202: everyone moves to gameplay.</summary>
public sealed class M_S_Move_To_Game_Play : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Room_MoveTo_Gameplay);
    public string? room_id;
    public string? extra;
    public RoomServerData? room;

    public M_S_Move_To_Game_Play() { }

    public M_S_Move_To_Game_Play(GeneralEmitFromServer env)
    {
        var a = env.AnRoomMoveToGplay ?? new ANNOUCERoomMoveToGameplay();
        room = new RoomServerData(a.Room);
        extra = a.Extra;
        room_id = a.RoomId;
    }

    public override void Process() => Post(Msg);
}

/// <summary>203: the players' ready states.</summary>
public sealed class M_S_Sync_Room_Status : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Room_Sync_Status);
    public string? room_id;
    public long time_server;
    public int result_code;
    public string? extra;
    public RoomServerData? room;

    public M_S_Sync_Room_Status() { }

    public M_S_Sync_Room_Status(GeneralEmitFromServer env)
    {
        var a = env.AnRoomSyncStatus ?? new ANNOUCERoomSyncStatus();
        extra = a.Extra;
        result_code = a.ResultCode;
        room_id = a.RoomId;
        room = new RoomServerData(a.Room);
        time_server = a.TimeServer;
    }

    public override void Process() => Post(Msg);
}

/// <summary>204: the match cannot start.</summary>
public sealed class M_S_Room_Error_To_Play : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Room_Error_To_Play);
    public string? room_id;
    public int result_code;
    public string? extra;

    public M_S_Room_Error_To_Play() { }

    public M_S_Room_Error_To_Play(GeneralEmitFromServer env)
    {
        var a = env.AnRoomErrorToPlay ?? new ANNOUCERoomErrorToPlay();
        extra = a.Extra;
        result_code = a.ResultCode;
        room_id = a.RoomId;
    }

    public override void Process() => Post(Msg);
}

/// <summary>205: every player is ready. Its room id is not copied from the announcement.</summary>
public sealed class M_S_Ready_Play_Room : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Room_Ready_To_Play);
    public string? room_id;
    public long time_server;
    public int result_code;
    public string? extra;
    public RoomServerData? room;

    public M_S_Ready_Play_Room() { }

    public M_S_Ready_Play_Room(GeneralEmitFromServer env)
    {
        var a = env.AnRoomReadyToPlay ?? new ANNOUCERoomReadyToPlay();
        extra = a.Extra;
        result_code = a.ResultCode;
        room = new RoomServerData(a.Room);
        time_server = a.TimeServer;
    }

    public override void Process() => Post(Msg);
}

/// <summary>206: the match finished; posted only for the current room.</summary>
public sealed class M_S_Finish : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Room_Finish);
    public string? room_id;
    public string? extra;
    public RoomServerData? room;

    public M_S_Finish() { }

    public M_S_Finish(GeneralEmitFromServer env)
    {
        var a = env.AnRoomFinish ?? new ANNOUCERoomFinish();
        extra = a.Extra;
        room_id = a.RoomId;
        room = new RoomServerData(a.Room);
    }

    public override void Process() => PostForCurrentRoom(Msg, room_id);
}

/// <summary>207: everyone's latest progress; posted only for the current room.</summary>
public sealed class M_S_SyncUserBehavior : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_SyncBehaviorToRoom);
    public string? room_id;
    public long server_time;
    public int result_code;
    public List<ServerPlayerView>? new_sync_data;

    public M_S_SyncUserBehavior() { }

    public M_S_SyncUserBehavior(GeneralEmitFromServer env)
    {
        var a = env.AnSyncBehaviorRoom ?? new ANNOUCESyncBehaviorToRoom();
        room_id = a.RoomId;
        server_time = a.TimeServer;
        result_code = a.ResultCode;
        new_sync_data = new List<ServerPlayerView>(a.NewSyncData.Count);
        foreach (var p in a.NewSyncData) new_sync_data.Add(new ServerPlayerView(p));
    }

    public override void Process() => PostForCurrentRoom(Msg, room_id);
}

/// <summary>208: a chat line; posted only for the current room. The announcement's <c>sid</c> is not read.</summary>
public sealed class M_S_Chat_Room : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Room_Chat);
    public string? room_id;
    public int result_code;
    public string? user_chat_sid;
    public string? user_id;
    public string? user_name;
    public string? content;

    public M_S_Chat_Room() { }

    public M_S_Chat_Room(GeneralEmitFromServer env)
    {
        var a = env.AnSyncRoomChat ?? new ANNOUCERoomChat();
        user_chat_sid = a.UserChatSid;
        content = a.Content;
        result_code = a.ResultCode;
        room_id = a.RoomId;
        user_id = a.UserId;
        user_name = a.UserName;
    }

    public override void Process() => PostForCurrentRoom(Msg, room_id);
}

/// <summary>209: a player was removed from a room; posted whatever its room.</summary>
public sealed class M_S_KickOff_Room : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Kick_out);
    public string? room_id;
    public int result_code;
    public string? extra;

    public M_S_KickOff_Room() { }

    public M_S_KickOff_Room(GeneralEmitFromServer env)
    {
        var a = env.AnKickout ?? new ANNOUCEKickout();
        extra = a.Extra;
        result_code = a.ResultCode;
        room_id = a.RoomId;
    }

    public override void Process() => Post(Msg);
}

/// <summary>210: matchmaking picked a room.</summary>
public sealed class M_S_Join_Tournament_Status : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Tour_Join_Status);
    public string? room_id;
    public string? extra;
    public RoomServerData? room;

    public M_S_Join_Tournament_Status() { }

    public M_S_Join_Tournament_Status(GeneralEmitFromServer env)
    {
        var a = env.AnPickedTournament ?? new ANNOUCEPickedTournament();
        extra = a.Extra;
        room = new RoomServerData(a.Room);
        room_id = a.RoomId;
    }

    public override void Process() => Post(Msg);
}

/// <summary>211: the room's automatic mode changed.</summary>
public sealed class M_S_Set_Auto_Mode : M_S_Base
{
    static readonly Message Msg = new(MessageBusType.Evt_Set_Auto_Mode);
    public string? room_id;
    public string? extra;
    public RoomServerData? room;

    public M_S_Set_Auto_Mode() { }

    public M_S_Set_Auto_Mode(GeneralEmitFromServer env)
    {
        var a = env.AnSetAutoMode ?? new ANNOUCESetAutoMode();
        extra = a.Extra;
        room = new RoomServerData(a.Room);
        room_id = a.RoomId;
    }

    public override void Process() => Post(Msg);
}

/// <summary>1000: an error notice. It never reaches the bus.</summary>
public sealed class M_S_HasError : M_S_Base
{
    public int error_code;

    public override void Process() { }
}

/// <summary>What the connect callback receives: empty on the protobuf transport, the payload of event "1" on the
/// older one.</summary>
public sealed class MC_S_Connected
{
    public string? id;
}
