using Brivelo.server.protobuf.KM.Dataclass;
using Tessera;

namespace Game.Tests.Online.Lobby;

/// <summary>The shipped session's protobuf connection replaced by sockets the test drives: it sees each request
/// the game sends, answers or never answers it, and raises room events, all as the real socket does (on a
/// worker thread).</summary>
public sealed class FakeLink
{
    readonly List<FakeBattleSocket> _sockets = new();
    readonly AvNetworkManager _session;

    public FakeLink(AvNetworkManager session)
    {
        _session = session;
        session.Protobuf.SocketFactory = (url, options) =>
        {
            var s = new FakeBattleSocket(url, options);
            lock (_sockets) _sockets.Add(s);
            return s;
        };
    }

    public int Connections { get { lock (_sockets) return _sockets.Count; } }

    public FakeBattleSocket Socket { get { lock (_sockets) return _sockets[^1]; } }

    public GeneralRequest Request(int index)
    {
        AwaitSent();
        lock (Socket.Sent) return GeneralRequest.Parser.ParseFrom(Socket.Sent[index].Payload);
    }

    /// <summary>Waits until the transport's sending side has emitted every request handed to it.</summary>
    public void AwaitSent() =>
        Assert.True(SpinWait.SpinUntil(() => _session.Protobuf.Sender.Idle, TimeSpan.FromSeconds(10)), "the requests sent");

    /// <summary>The requests sent on the current connection, in order.</summary>
    public List<GeneralRequest> Requests()
    {
        AwaitSent();
        lock (Socket.Sent) return Socket.Sent.Select(s => GeneralRequest.Parser.ParseFrom(s.Payload)).ToList();
    }

    /// <summary>Index of the last request of <paramref name="type"/>, or -1.</summary>
    public int IndexOf(RequestType type) => Requests().FindLastIndex(r => r.Type == (int)type);

    public void Answer(int index, GeneralResponse response)
    {
        AwaitSent();
        Socket.Acknowledge(index, BattleProtocol.Encode(response));
    }

    public void Answer(RequestType type, GeneralResponse response) => Answer(IndexOf(type), response);

    public void Emit(int code, GeneralEmitFromServer announcement) =>
        Socket.RaiseEvent(code.ToString(System.Globalization.CultureInfo.InvariantCulture), BattleProtocol.Encode(announcement));

    public static GeneralResponse LoginOk(string sid, string userId = "u", string name = "n") =>
        new() { ResultCode = 1, RsLogin = new RESPONSELogin { Sid = sid, UserId = userId, UserName = name } };

    public static DataPlayerInfor Player(string sid, string name = "", int elo = 100, string country = "") =>
        new() { Sid = sid, UserId = "user-" + sid, UserName = name.Length > 0 ? name : sid, Elo = elo, Country = country };

    public static DataRoomInfor RoomOf(string id, string owner, int songId, params DataPlayerInfor[] players)
    {
        var r = new DataRoomInfor { RoomId = id, OwnerRoomId = owner, SongId = songId, Max = 4, Count = players.Length, Status = 1, TimeAutoStart = 10, UniqueId = 7 };
        r.ListPlayerView.AddRange(players);
        return r;
    }
}
