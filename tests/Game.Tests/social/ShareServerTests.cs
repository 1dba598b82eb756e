/*
 * Posts share requests to the locally run share server over HTTP and checks what comes back.
 * RequestOf, Result and Rows build the request's JSON, Post sends it as the form field "data", and
 * a good reply is read into IResultShareRequest, whose image and link are then fetched where the
 * test is about them. Refusals are provoked by spoiling a valid request's text or replacing it,
 * faults by posting to a sub-path of the same address.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Tests.Startup;
using static Game.Tests.Social.SocialServers;

namespace Game.Tests.Social;

/// <summary>The share-image server of the backend (/shareResult): the form field "data" holding the game's share
/// request is answered with the card it drew, and what it refuses; its faults for the tests of the share flow.</summary>
[Trait("Uses", "servers")]
public sealed class ShareServerTests
{
    /// <summary>
    /// Shared by the tests so that connections are reused. The 60 seconds lie far above the 2
    /// second stalls asked for below, so a stall shows as a measured delay and not as a cancelled
    /// request.
    /// </summary>
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };
    /// <summary>
    /// Evaluated on each use, so the server is ensured before an address is put together. Card and
    /// fault paths are appended to it.
    /// </summary>
    static string Share => Origin(LocalServers.Ensure()) + "/shareResult";

    /// <summary>
    /// System.Text.Json writes properties and leaves public fields out by default; IncludeFields
    /// brings the request's fields into the JSON.
    /// </summary>
    static string RequestOf(ShareDataRepones r) => JsonSerializer.Serialize(r, new JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// The form encoding escapes the JSON's quotes and braces. The path goes after /shareResult and
    /// may bring its own query, as in "/_fault/stall?seconds=2".
    /// </summary>
    static Task<HttpResponseMessage> Post(string data, string path = "") =>
        Http.PostAsync(Share + path, new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = data }));

    /// <summary>
    /// The braces after rawDataUser add to the list the new object already holds, so its
    /// constructor must not leave that list null.
    /// </summary>
    static ShareDataRepones Result(int score) => new()
    {
        songName = "Ode to Joy", typeScene = nameof(TYPESCENESHARE.normalResultScore),
        rawDataUser = { new RawDataUserShare { score = score, me = true } },
    };

    [Fact]
    public async Task A_shared_result_is_answered_with_a_card_the_server_drew()
    {
        using var response = await Post(RequestOf(Result(1234)));
        // PostAsync buffers the body, so it can be read here for the failure text and again below
        // for the reply.
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        var reply = Read<IResultShareRequest>(JsonNode.Parse(await response.Content.ReadAsStringAsync()));
        Assert.Equal("Tessera Tiles", reply.title);
        Assert.Contains("1234", reply.description);
        Assert.Contains("Ode to Joy", reply.description);

        // Fetched from the address the reply gives, so a wrong host or path in the reply fails
        // here too.
        var png = await Http.GetByteArrayAsync(reply.image);
        var picture = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((600, 315), (picture.Width, picture.Height));
        var page = await Http.GetStringAsync(reply.link);
        Assert.Contains(reply.image, page);
    }

    [Fact]
    public async Task A_battle_share_of_four_places_is_drawn_whole_on_the_card()
    {
        // Four rows are the most the server takes; "five rows" below is refused. Two are players,
        // two are built with the constructor's true argument and carry just a rank.
        var battle = new ShareDataRepones
        {
            typeScene = nameof(TYPESCENESHARE.multiplayerResult),
            rawDataUser = { new RawDataUserShare { score = 77, me = true, name = "ME" }, new RawDataUserShare { score = 40, name = "Ann" }, new RawDataUserShare(true) { rank = 3 }, new RawDataUserShare(true) { rank = 4 } },
        };
        using var response = await Post(RequestOf(battle));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        var reply = Read<IResultShareRequest>(JsonNode.Parse(await response.Content.ReadAsStringAsync()));
        Assert.Equal("ME scored 77 in an online battle", reply.description);
        var picture = StbImageSharp.ImageResult.FromMemory(await Http.GetByteArrayAsync(reply.image), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // the fourth row's box lies inside the card, below the third
        int Pixel(int x, int y) => picture.Data[(y * picture.Width + x) * 4];
        // The fourth row has index 3 and starts at y = 140 + 3 * 42 = 266, so the samples lie at y
        // 268 and 302, inside the height of 315. Pixel returns the red byte, the first of the four
        // per pixel.
        Assert.Equal(0xee, Pixel(450, 140 + 3 * 42 + 2));
        Assert.Equal(0xfa, Pixel(450, 140 + 3 * 42 + 36));
    }

    [Fact]
    public async Task A_board_share_of_three_rows_names_its_places_and_an_unknown_card_is_not_found()
    {
        // Written by hand and not serialized, so the member names, the nulls and the row order 5,
        // 6, 4 are fixed independently of the game's classes.
        var request = """
            {"appId":"keymoor","typeScene":"globalLeaderboard","fbToken":null,"songName":null,"totalFriends":0,"myRank":5,"indexMe":2,
             "rawDataUser":[{"rank":5,"fbId":"100002","name":"Robin Hale","totalCrown":3,"level":9,"score":0,"me":true},
                            {"rank":6,"fbId":null,"name":"Lukas...","totalCrown":2,"level":9,"score":0,"me":false},
                            {"rank":4,"fbId":null,"name":"Ana S...","totalCrown":3,"level":11,"score":0,"me":false}]}
            """;
        using var response = await Post(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        var reply = Read<IResultShareRequest>(JsonNode.Parse(await response.Content.ReadAsStringAsync()));
        Assert.Equal("Robin Hale is number 5 on the global leaderboard", reply.description);
        using var missing = await Http.GetAsync(Share + "/card/" + new string('0', 24) + ".png");
        Assert.Equal(404, (int)missing.StatusCode);
    }

    /// <summary>
    /// Puts a name member in front of the score of every row. The name goes in unescaped, so it
    /// must hold no quote or backslash.
    /// </summary>
    static string Rows(int count, string name = "P") =>
        RequestOf(new ShareDataRepones { typeScene = "friendLeaderboard", rawDataUser = Enumerable.Range(0, count).Select(i => new RawDataUserShare { score = i }).ToList() })
            .Replace("\"score\"", $"\"name\":\"{name}\",\"score\"", StringComparison.Ordinal);

    /// <summary>
    /// A new case needs an arm in the switch as well: a label without one falls to the last arm and
    /// sends the negative score, as "bad score" does.
    /// </summary>
    [Theory]
    [InlineData("too large", "share data must be at most 16 KiB", 162)]
    [InlineData("five rows", "rawDataUser must hold at most 4 rows", 162)]
    [InlineData("long name", "names must be a text of at most 64 characters", 162)]
    [InlineData("unknown screen", "typeScene must name a sharing screen", 162)]
    [InlineData("not JSON", "share data must be a JSON object", 107)]
    [InlineData("no data", "the form field data is missing", 162)]
    [InlineData("bad score", "score must be a whole number from 0 to 2147483647", 162)]
    public async Task Bad_share_data_is_refused_with_a_fixed_text(string what, string text, int code)
    {
        // Limits are passed narrowly where it matters: the padding alone is 16 KiB, so the request
        // around it goes over; 65 letters are one more than the 64 allowed. "[1,2]" parses as
        // JSON, so that case tests the demand for an object.
        var data = what switch
        {
            "too large" => Rows(1, new string('x', 60)).Replace("\"typeScene\"", "\"pad\":\"" + new string('p', 16 * 1024) + "\",\"typeScene\"", StringComparison.Ordinal),
            "five rows" => Rows(5),
            "long name" => Rows(1, new string('n', 65)),
            "unknown screen" => RequestOf(new ShareDataRepones { typeScene = "somewhere" }),
            "not JSON" => "[1,2]",
            "no data" => "",
            _ => RequestOf(Result(1)).Replace("\"score\":1", "\"score\":-1", StringComparison.Ordinal),
        };
        // An empty data field would still be a field, so this case posts a form that lacks it.
        using var response = what == "no data"
            ? await Http.PostAsync(Share, new FormUrlEncodedContent(new Dictionary<string, string> { ["other"] = "x" }))
            : await Post(data);
        Assert.Equal(400, (int)response.StatusCode);
        var error = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal((code, text), (error["code"]!.GetValue<int>(), error["error"]!.GetValue<string>()));
        // The overlong name is made of n's; the refusal must not echo what was sent.
        Assert.DoesNotContain("nnnn", error.ToJsonString());
    }

    [Fact]
    public async Task The_fault_paths_stall_break_the_reply_and_hold_the_card_back()
    {
        // Started before the post, so the whole stall is measured. The bounds of 1.9 stay a little
        // under the 2 seconds asked for, to tolerate timer rounding.
        var watch = Stopwatch.StartNew();
        using (var stalled = await Post(RequestOf(Result(5)), "/_fault/stall?seconds=2"))
        {
            Assert.True(stalled.IsSuccessStatusCode);
            Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(1.9), "the stalled share answered at once");
        }

        using (var broken = await Post(RequestOf(Result(5)), "/_fault/malformed"))
        {
            var text = await broken.Content.ReadAsStringAsync();
            // ThrowsAny accepts derived types, which is needed because the parser throws a
            // subclass of JsonException.
            Assert.ThrowsAny<JsonException>(() => JsonNode.Parse(text));
        }

        using var slow = await Post(RequestOf(Result(5)), "/_fault/slowimage?seconds=2");
        var reply = Read<IResultShareRequest>(JsonNode.Parse(await slow.Content.ReadAsStringAsync()));
        // Restarted once the reply is in, so the time measured is the picture's and not the
        // post's.
        watch.Restart();
        var png = await Http.GetByteArrayAsync(reply.image);
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(1.9), "the held card came at once");
        Assert.Equal(0x89, png[0]);

        // Here the reply reads normally and its page opens; the picture alone answers 404.
        using var lost = await Post(RequestOf(Result(5)), "/_fault/noimage");
        reply = Read<IResultShareRequest>(JsonNode.Parse(await lost.Content.ReadAsStringAsync()));
        using var missing = await Http.GetAsync(reply.image);
        Assert.Equal(404, (int)missing.StatusCode);
        Assert.True((await Http.GetAsync(reply.link)).IsSuccessStatusCode, "the page of a card without its picture");
    }
}
