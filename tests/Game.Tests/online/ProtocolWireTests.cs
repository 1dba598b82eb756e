/*
 * Pins the bytes of the battle protocol with hex tables and hand-written byte strings. One theory
 * encodes ready-made messages and compares the bytes, one fact parses input that exercises the
 * protobuf wire rules, another walks the generated file descriptor, and a last theory feeds broken
 * input to BattleProtocol.TryParse. The Hex helpers convert between strings, bytes and messages
 * for these tests. The tests share only static tables and helpers, so they can run in any order.
 */
using Brivelo.server.protobuf.KM.Dataclass;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Game.Tests.Online;

/// <summary>The room protocol's bytes: what the schema writes and how it reads, byte for byte, since the battle
/// server shares the file and any other client must exchange the same bytes.</summary>
public sealed class ProtocolWireTests
{
    /// <summary>
    /// Spaces are removed first because FromHexString rejects them. An empty string gives an empty
    /// array, which is how the table states a message of zero bytes.
    /// </summary>
    internal static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
    internal static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
    /// <summary>
    /// Goes through BattleProtocol.Encode, so the tables check the encoder that the game code
    /// offers and not just the generated classes.
    /// </summary>
    internal static string Hex(IMessage m) => Hex(BattleProtocol.Encode(m));

    /// <summary>
    /// A tag is the field number times 8 plus the wire type, written as a varint: field 5,
    /// length-delimited, is 0x2A, while field 101 gives 810 and needs two bytes, AA 06. In the
    /// ready row 08 0D is type 13, 2A 03 opens a sub-message of three bytes, and 08 AC 02 is its
    /// field 1 holding 0x2C + 2 * 128 = 300. A negative int32 is sign-extended to 64 bits, hence
    /// the ten bytes for -120.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new()
    {
        { "join room request", BattleProtocol.ToEnvelope(new RequestJoinRoom()), "08 0B" },
        { "room list request: empty sub-message under a two-byte tag", BattleProtocol.ToEnvelope(new RequestAllAvailableRoom()), "08 22 B2 06 00" },
        { "ready with 300 notes", BattleProtocol.ToEnvelope(new RequestSyncReady(300)), "08 0D 2A 03 08 AC 02" },
        { "progress all zero: empty sync_data inside", BattleProtocol.ToEnvelope(new RequestSyncBehavior(new SyncDataView(0, 0, 0, 0, 0))), "08 0F 3A 02 0A 00" },
        { "negative int32 takes ten bytes", new GeneralResponse { ResultCode = -120 }, "08 88 FF FF FF FF FF FF FF FF 01" },
        { "chat announcement present and empty", new GeneralEmitFromServer { AnSyncRoomChat = new ANNOUCERoomChat() }, "42 00" },
        { "finish announcement present and empty", new GeneralEmitFromServer { AnRoomFinish = new ANNOUCERoomFinish() }, "32 00" },
        { "field 101 tag", new GeneralResponse { RsKickOut = new RESPONSEPlayerKickout() }, "AA 06 00" },
        { "field 102 tag", new GeneralResponse { RsAvailableRoom = new RESPONSEAllAvailableRoom() }, "B2 06 00" },
        { "field 103 tag", new GeneralRequest { RqRoomInfo = new REQUESTRoomInfo() }, "BA 06 00" },
        { "room_id 10 of a string type: tag 0x52", new ANNOUCERoomChat { RoomId = "r" }, "52 01 72" },
        { "bool is_vip under 0x40", new DataPlayerInfor { IsVip = true }, "40 01" },
        { "int32 is_vip under 0x38", new REQUESTLogin { IsVip = 1 }, "38 01" },
        { "empty request: zero bytes", new GeneralRequest(), "" },
        { "fields in number order: 3 before 4", new GeneralEmitFromServer { AnRoomErrorToPlay = new ANNOUCERoomErrorToPlay(), AnRoomSyncStatus = new ANNOUCERoomSyncStatus() }, "1A 00 22 00" },
        { "fields in number order: 14 before 101", new GeneralResponse { RsKickOut = new RESPONSEPlayerKickout(), RsPlayerJoinTournament = new RESPONSEPlayerJoinTournament() }, "72 00 AA 06 00" },
        { "counters at zero are left off", new DataPlayerInfor { Sid = "a", Perfect = 0, Score = 0 }, "0A 01 61" },
        { "repeated int32 written packed", new DataRoomInfor { ListAvaibleSong = { 1, 2, 300 } }, "52 04 01 02 AC 02" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Messages_encode_to_the_listed_bytes(string what, IMessage message, string hex)
    {
        // Turning the listed hex into bytes and back drops its spaces, so both sides have the same
        // form. Assert.True is used for its message, which names the row and shows the bytes
        // actually written.
        Assert.True(Hex(Hex(hex)) == Hex(message), $"{what}: {Hex(message)}");
    }

    [Fact]
    public void Parsing_follows_the_wire_rules()
    {
        // a field the message does not declare (varint and length-delimited, number 200) is skipped
        var unknown = GeneralResponse.Parser.ParseFrom(Hex("08 01 C0 0C 05 C2 0C 02 AA BB 1A 01 78"));
        // C0 0C is 0x40 + 12 * 128 = 1600 = 200 * 8, field 200 as a varint, and C2 0C is the same
        // number length-delimited. The field extra comes after both, so reading "x" proves that
        // each skip consumed exactly its own bytes.
        Assert.Equal((1, "x", 0L), (unknown.ResultCode, unknown.Extra, unknown.TimeServer));
        Assert.Null(unknown.RsLogin);

        // a second result_code wins
        Assert.Equal(2, GeneralResponse.Parser.ParseFrom(Hex("08 01 08 02")).ResultCode);

        // a singular sub-message that occurs twice is merged
        var merged = GeneralResponse.Parser.ParseFrom(Hex("22 03 0A 01 73 22 03 12 01 75"));
        // The first occurrence carries only sid and the second only user_id, so replacing the
        // sub-message instead of merging it would lose "s".
        Assert.Equal(("s", "u"), (merged.RsLogin.Sid, merged.RsLogin.UserId));

        // list_avaible_song one value a field reads as the packed form, mixed too, and is written back packed
        var loose = DataRoomInfor.Parser.ParseFrom(Hex("50 01 50 02 50 03"));
        var packed = DataRoomInfor.Parser.ParseFrom(Hex("52 03 01 02 03"));
        // 50 is field 10 as a single varint and 52 is field 10 as a packed block. Both append to
        // the same list, so the values keep their order of arrival across the two forms.
        var mixed = DataRoomInfor.Parser.ParseFrom(Hex("50 01 52 01 02 50 03"));
        Assert.Equal(new[] { 1, 2, 3 }, loose.ListAvaibleSong);
        Assert.Equal(packed.ListAvaibleSong, loose.ListAvaibleSong);
        Assert.Equal(packed.ListAvaibleSong, mixed.ListAvaibleSong);
        Assert.Equal(Hex("52 03 01 02 03"), BattleProtocol.Encode(loose));

        // a map key that comes twice keeps the later value
        var notes = DataSyncContent.Parser.ParseFrom(Hex("5A 05 0A 01 61 10 01 5A 05 0A 01 61 10 02 5A 05 0A 01 62 10 07"));
        // Each 5A 05 block is one map entry with the key in field 1 and the value in field 2. Key
        // "a" arrives with 1 and then 2, so three entries on the wire leave two in the map.
        Assert.Equal(2, notes.Notes["a"]);
        Assert.Equal(7, notes.Notes["b"]);
        Assert.Equal(2, notes.Notes.Count);

        // two players keep the order they came in
        var room = DataRoomInfor.Parser.ParseFrom(Hex("22 03 0A 01 62 22 03 0A 01 61"));
        // "b" is sent before "a", so a reader that sorted the players would fail here.
        Assert.Equal(new[] { "b", "a" }, room.ListPlayerView.Select(p => p.Sid));

        // an empty sub-message is present; an absent one is not
        var chat = GeneralEmitFromServer.Parser.ParseFrom(Hex("42 00"));
        Assert.NotNull(chat.AnSyncRoomChat);
        Assert.Equal(new ANNOUCERoomChat(), chat.AnSyncRoomChat);
        Assert.Null(chat.AnRoomFinish);
        var finish = GeneralEmitFromServer.Parser.ParseFrom(Hex("32 00"));
        Assert.NotNull(finish.AnRoomFinish);
        // Reflection returns null for an unset sub-message. The finish announcement is set, so it
        // is not among the ten.
        Assert.Equal(10, AnnouncementFields.Count(f => f.Accessor.GetValue(finish) == null));
        Assert.Null(GeneralResponse.Parser.ParseFrom(Hex("08 01")).RsLogin);
        Assert.Equal("", GeneralResponse.Parser.ParseFrom(Hex("22 00")).RsLogin.Sid);
    }

    static IEnumerable<FieldDescriptor> AnnouncementFields => GeneralEmitFromServer.Descriptor.Fields.InDeclarationOrder();

    [Fact]
    public void The_file_declares_48_messages_in_order_and_zero_bytes_read_as_defaults()
    {
        var file = BriKmTransferReflection.Descriptor;
        Assert.Equal("bri_km_transfer.proto", Path.GetFileName(file.Name));
        Assert.Equal("bri_server_proto_km_package", file.Package);
        // Descriptor order is declaration order in the schema, so adding, removing or moving a
        // top-level message breaks the count or the slices below. The range 33..35 takes indexes
        // 33 and 34, and 44.. takes the last four of 48.
        var names = file.MessageTypes.Select(m => m.Name).ToArray();
        Assert.Equal(48, names.Length);
        Assert.Equal(new[] { "DataSongInfor", "DataPlayerInfor", "DataSyncContent", "DataRoomInfor", "DataChat", "REQUESTLogin" }, names[..6]);
        Assert.Equal(new[] { "REQUESTAutoMode", "ANNOUCERoomJoinStatus" }, names[33..35]);
        Assert.Equal(new[] { "ANNOUCESetAutoMode", "GeneralRequest", "GeneralResponse", "GeneralEmitFromServer" }, names[44..]);
        Assert.Equal(new[] { "CHAT_STRING", "CHAT_EMOTION" }, DataChat.Descriptor.EnumTypes.Single().Values.Select(v => v.Name));
        Assert.Equal(DataChat.Types.ChatType.ChatEmotion, (DataChat.Types.ChatType)1);
        foreach (var m in file.MessageTypes)
        {
            var parsed = m.Parser.ParseFrom(Array.Empty<byte>());
            Assert.Equal(m.Parser.ParseFrom(BattleProtocol.Encode(parsed)), parsed);
            Assert.Equal(0, parsed.CalculateSize());
            foreach (var f in m.Fields.InDeclarationOrder())
            {
                var v = f.Accessor.GetValue(parsed);
                // Collections must be tested first: a repeated field of messages also has
                // FieldType.Message, but its value is an empty list and not null. Numbers,
                // booleans and enums get no check here; the encoded size of 0 above already covers
                // them.
                if (f.IsRepeated || f.IsMap) Assert.Empty((System.Collections.IEnumerable)v);
                else if (f.FieldType == FieldType.Message) Assert.Null(v);
                else if (f.FieldType == FieldType.String) Assert.Equal("", v);
            }
        }
    }

    /// <summary>
    /// The rows fail at different depths. 1A 05 61 promises five bytes and has one; 0F is field 1
    /// with wire type 7, which does not exist; a varint may take ten bytes at most. In the last row
    /// the outer length of 4 is right, but the inner field claims five bytes with two left.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "a tag with no value", "0A" },
        { "a length past the end", "1A 05 61" },
        { "a truncated varint", "08 FF" },
        { "a varint of eleven bytes", "08 FF FF FF FF FF FF FF FF FF FF 01" },
        { "tag zero", "00 01" },
        { "wire type 7", "0F" },
        { "a sub-message whose inside is cut", "22 04 0A 05 61 62" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Bytes_that_are_no_encoding_give_no_message(string what, string hex)
    {
        // Broken input must come back as null and not as an exception, and a null array is treated
        // the same way.
        Assert.True(BattleProtocol.TryParse(GeneralResponse.Parser, Hex(hex)) == null, what);
        Assert.Null(BattleProtocol.TryParse(GeneralEmitFromServer.Parser, Hex(hex)));
        Assert.Null(BattleProtocol.TryParse(GeneralResponse.Parser, null));
    }
}
