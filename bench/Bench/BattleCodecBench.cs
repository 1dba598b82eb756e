/*
 * Compares protobuf with JSON for four battle messages, by size and by the time of one encode and
 * parse. Run pairs each protobuf message with the record that holds the same content and passes
 * both to Row, which prints one line from two PerMessageNs timings. The requests start as records
 * and are wrapped in envelopes, while the room list starts as a protobuf reply and is turned into
 * a record. The run ends with BattleBench's round trips.
 */
using System.Diagnostics;
using System.Text;
using Brivelo.server.protobuf.KM.Dataclass;
using Google.Protobuf;

namespace Bench;

/// <summary>What the battle protocol costs per message: its size in protobuf and in the older transport's JSON,
/// and the time to encode and parse it once.</summary>
public static class BattleCodecBench
{
    const int Rounds = 200_000;

    public static void Run(string[] args)
    {
        var login = new RequestLogin("user-0001", "Player One", 12, 7, 30, 21, 1, 1180, "VN");
        var progress = new RequestSyncBehavior(new SyncDataView(1, 120, 14, 3, 2417));
        var chat = new RequestChatRoom("good luck, have fun!");
        Row("login request", BattleProtocol.ToEnvelope(login), GeneralRequest.Parser, login);
        Row("progress report", BattleProtocol.ToEnvelope(progress), GeneralRequest.Parser, progress);
        Row("chat line", BattleProtocol.ToEnvelope(chat), GeneralRequest.Parser, chat);

        var list = new RESPONSEAllAvailableRoom();
        for (int r = 0; r < 4; r++) list.ListRoom.Add(FullRoom(r));
        var reply = new GeneralResponse { ResultCode = 1, TimeServer = 1_766_000_000_000, RsAvailableRoom = list };
        Row("room list, 4 full rooms", reply, GeneralResponse.Parser, BattleProtocol.ToResponse((int)RequestType.V3GetAllAvailableRoom, reply)!);
        // beside the codec, what a request costs through the transports, when a battle server answers
        BattleBench.RoundTrips(300);
    }

    /// <summary>
    /// Count and Max agree with the four players added below, and the owner's id is player 0's Sid,
    /// so change them together.
    /// </summary>
    static DataRoomInfor FullRoom(int r)
    {
        var room = new DataRoomInfor { RoomId = $"room-{r:0000}", Status = 3, OwnerRoomId = $"sid-{r}-0", TimeAutoStart = 10, SongId = 40 + r, RoomName = $"Room {r}", LastUpdate = 1_766_000_000_000 + r, Max = 4, Count = 4, UniqueId = 1000 + r, AutoMode = true };
        for (int p = 0; p < 4; p++)
            room.ListPlayerView.Add(new DataPlayerInfor { Sid = $"sid-{r}-{p}", UserId = $"user-{r}{p}", UserName = $"Player {r}{p}", Level = 7 + p, Crown = 12, IsVip = p == 0, Perfect = 120, Good = 14, Bad = 3, Score = 2417 + p, GameStatus = 1, RoomId = room.RoomId, Win = 30, Lose = 21, Elo = 1180, Country = "VN" });
        return room;
    }

    static void Row<T>(string what, IMessage message, MessageParser<T> parser, object record) where T : IMessage<T>
    {
        var json = BattleJson.Write(record);
        var jsonType = record.GetType();
        int pb = message.CalculateSize();
        int js = Encoding.UTF8.GetByteCount(json);
        double pbNs = PerMessageNs(() => { var b = BattleProtocol.Encode(message); _ = parser.ParseFrom(b); });
        // the client reads replies into records; requests are only read by the server, as a document
        bool typed = jsonType.GetConstructor(Type.EmptyTypes) != null;
        // The record is written again inside the timing, since the json string above serves only
        // for the size.
        double jsNs = PerMessageNs(() =>
        {
            var text = BattleJson.Write(record);
            if (typed) _ = BattleJson.Read(text, jsonType);
            else using (System.Text.Json.JsonDocument.Parse(text)) { }
        });
        Console.WriteLine($"{what,-26} protobuf {pb,5} bytes {pbNs,9:F0} ns   json {js,5} bytes {jsNs,9:F0} ns  (encode + parse)");
    }

    /// <summary>
    /// Mean time of one call, divided by the calls really made: at 10 µs a call the 1.5 s limit
    /// ends the loop near 150,000, while at 5 µs all 200,000 rounds fit in about 1 s.
    /// </summary>
    static double PerMessageNs(Action body)
    {
        // Warm-up outside the stopwatch; it has no time limit, so even a slow body runs 30,000
        // times.
        for (int i = 0; i < 30_000; i++) body();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (n < Rounds && sw.ElapsedMilliseconds < 1_500) { body(); n++; }
        return sw.Elapsed.TotalNanoseconds / n;
    }
}
