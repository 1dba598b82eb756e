/*
 * Translates between the game's battle records and the protobuf envelopes exchanged with the
 * server. For an ordinary request, AvNetworkManager calls ToEnvelope, keeps the request's code,
 * and hands the envelope to the transport, whose sending worker turns it into bytes with Encode.
 * The acknowledgement comes back through TryParse, and ToResponse then uses the kept code to
 * choose the record to build. The class holds no state of its own, so the worker and the main
 * thread can both call it without a lock.
 */
using System;
using System.Collections.Generic;
using Brivelo.server.protobuf.KM.Dataclass;
using Google.Protobuf;

namespace Game.Online;

/// <summary>The protobuf transport's conversions: a request record into its <see cref="GeneralRequest"/>
/// envelope, a <see cref="GeneralResponse"/> into the reply record of the request's code, and the safe parse of
/// what arrives.</summary>
public static class BattleProtocol
{
    /// <summary>The envelope of <paramref name="req"/>. A code without a row travels as an envelope whose type is
    /// unset; absent strings go as empty ones.</summary>
    public static GeneralRequest ToEnvelope(BaseRequest req)
    {
        ArgumentNullException.ThrowIfNull(req);
        var env = new GeneralRequest();
        // The case is chosen by the record's runtime type, while the code sent is whatever its
        // type field holds; the two have to agree, because the reply is later read by that code.
        switch (req)
        {
            case RequestPing:
            case RequestJoinRoom:
            case RequestLeaveRoom:
            case RequestMoveToGamePlay:
            case RequestJoinTournament:
                // These requests carry no data of their own, so the code alone is the whole
                // message.
                env.Type = req.type;
                break;
            case RequestLogin r:
                env.Type = req.type;
                // The generated string setters throw on null, which is why each nullable string
                // here and below falls back to an empty one.
                env.RqLogin = new REQUESTLogin
                {
                    UserId = r.user_id ?? "",
                    UserName = r.user_name ?? "",
                    Crown = r.crow,
                    Level = r.level,
                    Win = r.win,
                    Lose = r.lose,
                    IsVip = r.is_vip,
                    Elo = r.elo,
                    Country = r.country ?? "",
                };
                break;
            case RequestSyncReady r:
                env.Type = req.type;
                env.RqPlaRdSyncToPlay = new REQUESTPlayerReadySyncToPlay { TotalNode = r.total_node };
                break;
            case RequestSyncBehavior r:
                env.Type = req.type;
                // A request without sync data sends a default SyncDataView instead of failing.
                // BattleSender.ProgressRequest builds the same sub-message from bare numbers, so a
                // field added here has to be added there too.
                var d = r.sync_data ?? new SyncDataView();
                env.RqBroadcastBehavior = new REQUESTBroadcastBehavior
                {
                    SyncData = new DataSyncContent { GameStatus = d.game_status, Perfect = d.perfect, Good = d.good, Bad = d.bad, Score = d.score },
                };
                break;
            case RequestAutoPlayMode r:
                env.Type = req.type;
                env.RqAutoMode = new REQUESTAutoMode { RoomId = r.room_id ?? "", Auto = r.auto };
                break;
            case RequestCreateCustom r:
                env.Type = req.type;
                env.RqCreateRoom = new REQUESTPlayerCreateRoom { RoomName = r.room_name ?? "" };
                break;
            case RequestJoinRoomCustom r:
                env.Type = req.type;
                env.RqPlayerJoinCustom = new REQUESTPlayerJoinCustom { UniqueId = r.unique_id };
                break;
            case RequestKickoutAPlayer r:
                env.Type = req.type;
                env.RqKickOut = new REQUESTPlayerKickout { PlayerKickSid = r.player_kick_sid ?? "" };
                break;
            case RequestAllAvailableRoom:
                env.Type = req.type;
                // The sub-message has no content but is still assigned: a set empty message is
                // written to the wire, an unset one is not.
                env.RqAvailableRoom = new REQUESTAllAvailableRoom();
                break;
            case RequestRoomInfo r:
                env.Type = req.type;
                env.RqRoomInfo = new REQUESTRoomInfo { RoomId = r.room_id ?? "" };
                break;
            case RequestChatRoom r:
                env.Type = req.type;
                env.RqChatInRoom = new REQUESTChatInRoom { Content = r.content ?? "" };
                break;
        }
        // A record that matched no case leaves here with nothing set and encodes to zero bytes;
        // the transport then logs a warning and does not send it, so its callback never runs.
        return env;
    }

    /// <summary>The reply record of a request of code <paramref name="type"/>; null when the code has no reply
    /// record or the envelope lacks the sub-message the record is built from.</summary>
    public static BaseResponse? ToResponse(int type, GeneralResponse? response)
    {
        if (response == null) return null;
        // The code is the request's own, not one read from the reply. The cast checks nothing, so
        // an undefined number simply lands in the default case.
        switch ((RequestType)type)
        {
            case RequestType.Ping:
                return new ResponsePing { result_code = response.ResultCode, server_time = response.TimeServer };
            case RequestType.Login:
                // A sub-message absent from the wire reads as null. Returning null here means the
                // login callback is not called, whatever the result code says.
                if (response.RsLogin == null) return null;
                return new ResponseLogin
                {
                    result_code = response.ResultCode,
                    extra = response.Extra,
                    sid = response.RsLogin.Sid,
                    user_id = response.RsLogin.UserId,
                    user_name = response.RsLogin.UserName,
                };
            case RequestType.JoinRoom:
            case RequestType.Tournament_Join:
                // the tournament join is answered with the join-room reply, in rs_player_join_room
                if (response.RsPlayerJoinRoom == null) return null;
                // A tournament join also yields a ResponseJoinRoom, so its callback must expect
                // that type.
                return new ResponseJoinRoom
                {
                    result_code = response.ResultCode, extra = response.Extra, time_server = response.TimeServer,
                    room = new RoomServerData(response.RsPlayerJoinRoom.Room),
                };
            case RequestType.LeaveRoom:
                // Replies like this one need only the envelope's own fields, so any parsed reply
                // produces a record.
                return new ResponseLeaveRoom { result_code = response.ResultCode, extra = response.Extra };
            case RequestType.SyncReadyToPlay:
                return new ResponseSyncReady { result_code = response.ResultCode, extra = response.Extra };
            case RequestType.MoveToGameplay:
                return new ResponseMoveToGamePlay { result_code = response.ResultCode, extra = response.Extra };
            case RequestType.SyncUserBehavior:
                return new ResponseSyncBehavior { result_code = response.ResultCode, extra = response.Extra };
            case RequestType.V3CreateRoom:
                if (response.RsCreateRoom == null) return null;
                return new ResponseCreateCustom
                {
                    result_code = response.ResultCode, extra = response.Extra, time_server = response.TimeServer,
                    room = new RoomServerData(response.RsCreateRoom.Room),
                };
            case RequestType.V3JoinCustom:
                if (response.RsJoinCustom == null) return null;
                return new ResponseJoinRoomCustom
                {
                    result_code = response.ResultCode, extra = response.Extra, time_server = response.TimeServer,
                    room = new RoomServerData(response.RsJoinCustom.Room),
                };
            case RequestType.V3KickOut:
                return new ResponseKickoutAPlayer { result_code = response.ResultCode, extra = response.Extra, time_server = response.TimeServer };
            case RequestType.V3GetAllAvailableRoom:
                if (response.RsAvailableRoom == null) return null;
                // A repeated field is never null, so a server with no rooms gives an empty
                // list_room rather than a null one.
                var rooms = new List<RoomServerData>(response.RsAvailableRoom.ListRoom.Count);
                foreach (var r in response.RsAvailableRoom.ListRoom) rooms.Add(new RoomServerData(r));
                return new ResponseAllAvailableRoom { result_code = response.ResultCode, extra = response.Extra, list_room = rooms };
            case RequestType.V3RoomInfo:
                if (response.RsRoomInfo == null) return null;
                return new ResponseRoomInfo
                {
                    result_code = response.ResultCode, extra = response.Extra, time_server = response.TimeServer,
                    room = new RoomServerData(response.RsRoomInfo.Room),
                };
            case RequestType.ChatInRoom:
                return new ResponseChatRoom { result_code = response.ResultCode, extra = response.Extra };
            default:
                // A new request that expects an answer needs a case here as well as in ToEnvelope,
                // or its callback is silently skipped.
                return null;
        }
    }

    /// <summary>The message that <paramref name="bytes"/> encode, or null when they are missing or not a
    /// well-formed encoding of it.</summary>
    public static T? TryParse<T>(MessageParser<T> parser, byte[]? bytes) where T : IMessage<T>
    {
        // Only a missing array gives null here; an empty one is a valid encoding and parses to a
        // message with every field at its default.
        if (bytes == null) return default;
        // Malformed or truncated bytes become null, which callers treat as a dropped message;
        // other exceptions pass through.
        try { return parser.ParseFrom(bytes); }
        catch (InvalidProtocolBufferException) { return default; }
    }

    /// <summary>The encoding of <paramref name="message"/> in an array of exactly its size.</summary>
    public static byte[] Encode(IMessage message)
    {
        // The size is measured before writing, so the message must not change until this method
        // returns; a request already handed to the sender must be left alone.
        var bytes = new byte[message.CalculateSize()];
        using var output = new CodedOutputStream(bytes);
        message.WriteTo(output);
        // Throws if fewer bytes were written than measured, while writing more already throws in
        // WriteTo. On the sending worker either one is logged and the queue goes on with the next
        // request.
        output.CheckNoSpaceLeft();
        return bytes;
    }
}
