/*
 * Checks request signing at two levels. The first tests call SignatureV4 directly with fixed keys
 * and a fixed time, so each signature, canonical request and header list can be compared with a
 * known text. The later ones send requests built by ModelEndpointClient to the local endpoint,
 * which verifies them on its own, and read the outcome from the HTTP status and from the records
 * the endpoint kept. That endpoint's replies and kept records are shared through the static
 * LocalPeers, so a test that counts records must clear them first.
 */
using System.Net;
using System.Text;
using Game.Tests.Startup;
using Platform.Recommendation;

namespace Game.Tests.Recommendations;

/// <summary>Signature Version 4: the published test-suite vectors and signing-key example reproduced, and the local
/// model endpoint, whose check is the aws4 package's, accepting our request and refusing a wrong secret, a changed
/// body and a stale date.</summary>
[Trait("Uses", "servers")]
public sealed class SignatureV4Tests
{
    const string TestKey = "AKIDEXAMPLE";
    const string TestSecret = "wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY";
    /// <summary>
    /// Must be UTC: it appears in the expected texts as 20150830T123600Z, and its date part as
    /// 20150830 in the credential scope.
    /// </summary>
    static readonly DateTime SuiteTime = new(2015, 8, 30, 12, 36, 0, DateTimeKind.Utc);

    [Fact]
    public void The_signing_key_is_the_documented_examples()
    {
        var key = SignatureV4.SigningKey(TestSecret, "20120215", "us-east-1", "iam");
        Assert.Equal("f4780e2d9f65fa895f9c67b32ce1baf0b0d8a43505a000a1a9e090d414db404d", SignatureV4.Hex(key));
    }

    /// <summary>
    /// In the query case the URL gives Param2 before Param1, so the signature matches only if
    /// signing sorts the parameters by name.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Suite => new()
    {
        // name, method, url, content type (empty: none), body, signature
        { "get-vanilla", "GET", "https://example.amazonaws.com/", "", "", "5fa00fa31553b73ebf1942676e86291e8372ff2a2260956d9b8aae1d763fbf31" },
        { "post-vanilla", "POST", "https://example.amazonaws.com/", "", "", "5da7c1a2acd57cee7505fc6676e4e544621c30862966e37dddb68e92efbe5d6b" },
        { "get-vanilla-query-order-key-case", "GET", "https://example.amazonaws.com/?Param2=value2&Param1=value1", "", "", "b97d918cfa904a5beff61c982a1b6f458b799221646efd99d3219ec94cdf2500" },
        { "post-x-www-form-urlencoded", "POST", "https://example.amazonaws.com/", "application/x-www-form-urlencoded", "Param1=value1", "ff11897932ad3f4e8b18135d722051e5ac45fc38421b1da7b9d196a0fe09473a" },
    };

    [Theory]
    [MemberData(nameof(Suite))]
    public void The_test_suites_requests_sign_as_published(string name, string method, string url, string contentType, string body, string signature)
    {
        // An empty content type adds no header at all; a header with an empty value would join the
        // signed headers and change the signature.
        var headers = contentType.Length > 0 ? new[] { new KeyValuePair<string, string>("Content-Type", contentType) } : [];
        var s = SignatureV4.Sign(method, new Uri(url), headers, Encoding.UTF8.GetBytes(body), TestKey, TestSecret, "us-east-1", "service", SuiteTime);
        // Assert.True instead of Assert.Equal, so a failure prints the case's name and the
        // canonical request, where a mismatch can be located.
        Assert.True(signature == s.Signature, name + "\n" + s.CanonicalRequest);
        // The header list comes from the result itself, so this line checks the layout, scope and
        // signature but not which headers were signed.
        Assert.Equal($"AWS4-HMAC-SHA256 Credential=AKIDEXAMPLE/20150830/us-east-1/service/aws4_request, SignedHeaders={s.SignedHeaders}, Signature={signature}", s.Authorization);
    }

    [Fact]
    public void The_canonical_request_and_string_to_sign_of_get_vanilla_are_the_published_ones()
    {
        var s = SignatureV4.Sign("GET", new Uri("https://example.amazonaws.com/"), [], [], TestKey, TestSecret, "us-east-1", "service", SuiteTime);
        // The empty line after the path is the absent query; the one after the date header closes
        // the header block.
        Assert.Equal("GET\n/\n\nhost:example.amazonaws.com\nx-amz-date:20150830T123600Z\n\nhost;x-amz-date\ne3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", s.CanonicalRequest);
        Assert.Equal("AWS4-HMAC-SHA256\n20150830T123600Z\n20150830/us-east-1/service/aws4_request\nbb579772317eb040ac9ed261061d46c1f17a8133879d6129b6e1c25292927e63", s.StringToSign);
    }

    [Fact]
    public void The_endpoints_own_path_and_port_are_signed()
    {
        var s = SignatureV4.Sign("POST", new Uri("http://127.0.0.1:1341/model/endpoints/result-screen/invocations"), [new("content-type", "application/json")], "{}"u8,
            TestKey, TestSecret, "us-east-1", "sagemaker", SuiteTime);
        // The port belongs to the signed host value, and the headers stand in name order. The
        // prefix stops before the header list and body hash.
        Assert.StartsWith("POST\n/model/endpoints/result-screen/invocations\n\ncontent-type:application/json\nhost:127.0.0.1:1341\nx-amz-date:20150830T123600Z\n", s.CanonicalRequest);
        Assert.Equal("content-type;host;x-amz-date", s.SignedHeaders);
    }

    // ---- against the local endpoint ----

    static string Record(int fill = 0)
    {
        // Takes the names from the model, so the record has the fields the endpoint expects. With
        // fill 0 each value is 0; otherwise each is its field's index, which makes a misplaced
        // field visible.
        var names = Game.Recommendations.EMLOModel.FieldNames;
        return "{" + string.Join(",", names.Select((n, i) => $"\"{n}\":{(fill == 0 ? 0 : i)}")) + "}";
    }

    static ModelEndpointClient Client(string? secret = null) => new(new RecommendationSettings
    {
        Url = LocalPeers.ModelUrl, AccessKey = LocalPeers.ModelAccessKey, SecretKey = secret ?? LocalPeers.ModelSecretKey,
    });

    static async Task<HttpStatusCode> Status(ModelEndpointClient client, HttpRequestMessage request)
    {
        var (reply, error) = await client.SendAsync(request);
        // SendAsync gives a reply or an error; a reply counts as 200 here.
        if (reply != null) return HttpStatusCode.OK;
        // An error that carries no status, such as "not usable", fails here instead of being
        // parsed. From "http 403 ..." the second word becomes Forbidden.
        Assert.StartsWith("http ", error);
        return (HttpStatusCode)int.Parse(error.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task The_local_endpoint_accepts_our_request_and_answers_six_scores()
    {
        LocalPeers.Ensure();
        LocalPeers.ModelReplies("""{"scores":[0.1,0.9,0.5,0.2,0.3,0.8],"short":false,"malformed":false,"fail500":false,"stall":false}""");
        LocalPeers.ForgetModelReceived();
        var (reply, error) = await Client().PostAsync(Record(1));
        Assert.True(reply != null, error);
        Assert.Contains("\"floatVal\":[0.1,0.9,0.5,0.2,0.3,0.8]", reply);
        var kept = Assert.Single(LocalPeers.ModelReceived());
        // Record(1) stores each field's index, so 89 shows that this field arrived as the
        // ninetieth, counting from zero.
        Assert.Equal(89, kept!["record"]!["count_Favorite_chose"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_wrong_secret_a_changed_body_and_a_stale_date_are_refused_and_nothing_is_kept()
    {
        LocalPeers.Ensure();
        LocalPeers.ForgetModelReceived();
        var good = Client();
        var wrong = Client("0000000000000000000000000000000000000000");
        Assert.Equal(HttpStatusCode.Forbidden, await Status(wrong, wrong.BuildRequest(Record())));

        var changed = good.BuildRequest(Record());
        // The body is swapped after signing, so the headers still vouch for the all-zero record.
        changed.Content = new StringContent(Record(1), Encoding.UTF8);
        // StringContent would label the body text/plain with a charset; restoring the JSON type
        // leaves the body as the intended difference.
        changed.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        Assert.Equal(HttpStatusCode.Forbidden, await Status(good, changed));

        Assert.Equal(HttpStatusCode.Forbidden, await Status(good, good.BuildRequest(Record(), DateTime.UtcNow.AddMinutes(-16))));
        // within 15 minutes is still good
        Assert.Equal(HttpStatusCode.OK, await Status(good, good.BuildRequest(Record(), DateTime.UtcNow.AddMinutes(-10))));
        // signed, but not the record
        Assert.Equal(HttpStatusCode.BadRequest, await Status(good, good.BuildRequest("""{"count_Song_start":1}""")));
        // Of the five requests sent, only the one dated ten minutes back was kept; the correctly
        // signed but incomplete record was not.
        Assert.Single(LocalPeers.ModelReceived());
    }

    /// <summary>
    /// The cases are plain http to a remote host, a loopback address with another scheme, and text
    /// that is no URL. Each must come back as an error value, not an exception.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/model/endpoints/result-screen/invocations")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public async Task An_address_neither_https_nor_loopback_http_sends_nothing(string url)
    {
        var client = new ModelEndpointClient(new RecommendationSettings { Url = url, AccessKey = "A", SecretKey = "S" });
        Assert.False(client.IsUsable);
        Assert.Equal((null, "not usable"), await client.PostAsync("{}"));
    }
}
