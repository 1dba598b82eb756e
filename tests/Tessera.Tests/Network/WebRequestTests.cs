/*
 * Exercises WebRequest end to end against local servers and file addresses: results, error texts,
 * limits, timeouts, aborts and certificate checks. Most tests build a request and pass it to Run,
 * which sends it, steps the HeadlessHost until the callback arrives and checks that it came inside
 * a frame on the calling thread. One temp folder serves both as the ContentServer's root and as
 * the app's content path, so the same file can be read over http and by file address. Nested
 * servers cover request echoes and an untrusted TLS endpoint.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Tessera;
using Tessera.Tests.Stored;
using Tests.Shared;

namespace Tessera.Tests.Network;

public class WebRequestTests : IDisposable
{
    readonly TempFolder _tmp = new();
    readonly ContentServer _server;
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the path from before the
    /// constructor redirects it; Dispose puts it back.
    /// </summary>
    readonly string _oldContent = Tessera.Storage.ContentPath;
    readonly byte[] _big;

    public WebRequestTests()
    {
        _big = new byte[300_000];
        // The fixed seed gives the same bytes on every run, so a failed comparison can be
        // repeated.
        new Random(7).NextBytes(_big);
        File.WriteAllBytes(_tmp["big.bin"], _big);
        File.WriteAllText(_tmp["hello.json"], "{\"hi\":1}");
        Tessera.Storage.ContentPath = _tmp.Path;
        _server = new ContentServer(_tmp.Path);
    }

    public void Dispose()
    {
        // The server goes first because it serves from the temp folder, which is deleted last.
        _server.Dispose();
        _host.Dispose();
        Tessera.Storage.ContentPath = _oldContent;
        _tmp.Dispose();
    }

    /// <summary>Steps frames (with a little real time between them) until the callback came.</summary>
    WebRequest Run(WebRequest request, List<float>? progress = null)
    {
        WebRequest? done = null;
        int mainThread = Environment.CurrentManagedThreadId;
        bool inFrame = false;
        // The callback only records where it ran. An assertion failing in here might be swallowed
        // by the caller, so the checks wait until the loop is over.
        request.Send(r => { done = r; inFrame = Engine.InFrame && Environment.CurrentManagedThreadId == mainThread; });
        // Progress is watched frame by frame while the transfer runs, as a window sees it.
        _host.WaitPerFrame = progress == null ? null : TimeSpan.FromMilliseconds(2);
        // Progress is sampled before the test for completion, so the list also gets the value of
        // the final check.
        _host.StepUntil(() => { progress?.Add(request.Progress); return done != null; });
        Assert.True(inFrame, "completion ran outside the main thread's frame");
        Assert.Same(request, done);
        return done!;
    }

    [Theory]
    [InlineData(false, "hello.json", null)]
    [InlineData(true, "hello.json", "no connection")]
    public void Offline_NothingIsSentToAServer_AndTheBuiltInContentStillReads(bool offline, string file, string? error)
    {
        Reachability.ForcedOffline = offline;
        var before = _server.Hits(file);
        var web = Run(WebRequest.Get(_server[file]));
        Assert.Equal(error, web.Error);
        // Hits are compared as a difference, so earlier requests for the same file do not matter.
        // Offline must add 0, which shows the request never left the client.
        Assert.Equal(offline ? 0 : 1, _server.Hits(file) - before);
        var local = Run(WebRequest.Get(new Uri(_tmp[file]).AbsoluteUri));
        Assert.Null(local.Error);
        Assert.Equal("{\"hi\":1}", local.Text);
    }

    [Fact]
    public void Get_DeliversBytesHeadersAndRisingProgress()
    {
        var progress = new List<float>();
        // The slowed answer spreads the transfer over many frames; otherwise the sampling could
        // miss every value between 0 and 1.
        var r = Run(WebRequest.Get(_server["_fault/slow/big.bin?rate=600000"]), progress);
        Assert.Null(r.Error);
        Assert.True(r.Succeeded);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(_big, r.Bytes);
        Assert.Equal("300000", r.ResponseHeaders["content-length"]);
        Assert.Equal(1f, r.Progress);
        Assert.Contains(progress, p => p > 0 && p < 1);
        // Equal neighbours are allowed, since a frame may pass without new data.
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
    }

    [Theory]
    [InlineData("", "empty url")]
    [InlineData("   ", "empty url")]
    [InlineData("_fault/404/hello.json", "http 404")]
    [InlineData("missing.json", "http 404")]
    [InlineData("_fault/truncated/big.bin", "truncated")]
    [InlineData("ftp://127.0.0.1/x", "unsupported url")]
    [InlineData("not a url", "unsupported url")]
    public void Failures_SayWhy(string path, string error)
    {
        // Blank text, full addresses and text with a space go in untouched, because they are the
        // malformed input under test. The rest, such as missing.json, is resolved against the
        // server.
        var url = path.Trim().Length == 0 || path.Contains("://") || path.Contains(' ') ? path : _server[path];
        var r = Run(WebRequest.Get(url));
        Assert.Equal(error, r.Error);
        Assert.False(r.Succeeded);
    }

    [Fact]
    public void AStalledRequest_TimesOut()
    {
        // The lambda sets Timeout before Run sends the request.
        var r = Run(new Func<WebRequest>(() => { var w = WebRequest.Get(_server["_fault/stall/big.bin?after=1000"]); w.Timeout = 0.5f; return w; })());
        Assert.Equal("timeout", r.Error);
        Assert.InRange(r.BytesReceived, 0, 1000);
    }

    [Fact]
    public void ARunawayAnswer_IsCutOff()
    {
        var old = WebRequest.MaxBytes;
        try
        {
            WebRequest.MaxBytes = 1000;
            // The 300,000 byte file exceeds the limit of 1000 both over http and by file address,
            // so both ways of reading are capped.
            Assert.Equal("too large", Run(WebRequest.Get(_server["big.bin"])).Error);
            Assert.Equal("too large", Run(WebRequest.Get(new Uri(_tmp["big.bin"]).AbsoluteUri)).Error);
        }
        finally { WebRequest.MaxBytes = old; }
    }

    [Theory]
    [InlineData(Misbehaviour.HugeDeclared)]
    [InlineData(Misbehaviour.HugeChunked)]
    public void AOneAndAHalfGigabyteAnswer_StopsAtTheRequestsOwnLimit_WithoutBeingHeld(Misbehaviour mode)
    {
        using var server = new MisbehavingServer(mode);
        var r = Run(WebRequest.Get(server.Url + "/songs/x.wav").WithLimit(2L << 20));
        Assert.Equal("too large", r.Error);
        Assert.InRange(r.BytesReceived, 0, 2L << 20);
        // The request may keep 2,097,152 bytes. The server is allowed up to 67,108,864, since
        // buffers between the two can take in data the client never reads.
        Assert.True(server.BytesSent < 64L << 20, $"{server.BytesSent} bytes were let through");
        // the request's own limit, not the app-wide one, turned it away
        Assert.Equal(200, Run(WebRequest.Get(_server["big.bin"]).WithLimit(_big.Length)).ResponseCode);
        // The limit is inclusive: 300,000 bytes pass a limit of 300,000 and fail one of 299,999.
        Assert.Equal("too large", Run(WebRequest.Get(_server["big.bin"]).WithLimit(_big.Length - 1)).Error);
    }

    [Fact]
    public async Task Abort_SaysAborted()
    {
        var w = WebRequest.Get(_server["_fault/stall/big.bin?after=16"]);
        w.Send();
        // abort once the transfer is under way (the stalled server never finishes it)
        _host.WaitPerFrame = TimeSpan.FromMilliseconds(1);
        _host.StepUntil(() => w.BytesReceived >= 16, 10);
        w.Abort();
        // No frame is stepped after Abort, so Completion has to finish without one. The wait turns
        // a hang into a failure after five seconds.
        await w.Completion.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("aborted", w.Error);
    }

    [Fact]
    public void FileUrls_OnlyInsideContent()
    {
        var inside = Run(WebRequest.Get(new Uri(_tmp["hello.json"]).AbsoluteUri));
        Assert.Null(inside.Error);
        Assert.Equal("{\"hi\":1}", inside.Text);

        var outsideFile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessera-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outsideFile, "secret");
        try
        {
            Assert.Equal("file url outside content", Run(WebRequest.Get(new Uri(outsideFile).AbsoluteUri)).Error);
            // The text starts with the content folder and then climbs out through "..", so
            // comparing the raw prefix would not be enough.
            Assert.Equal("file url outside content", Run(WebRequest.Get("file://" + _tmp.Path + "/../" + System.IO.Path.GetFileName(outsideFile))).Error);
            // The link itself lies inside the content folder; only following it to its target
            // reveals that the file is outside.
            File.CreateSymbolicLink(_tmp["link.txt"], outsideFile);
            Assert.Equal("file url outside content", Run(WebRequest.Get(new Uri(_tmp["link.txt"]).AbsoluteUri)).Error);
            // Here the last part of the path is an ordinary file and a folder above it is the
            // link, so parent folders have to be resolved too.
            Directory.CreateSymbolicLink(_tmp["linkdir"], System.IO.Path.GetDirectoryName(outsideFile)!);
            Assert.Equal("file url outside content", Run(WebRequest.Get(new Uri(_tmp["linkdir/" + System.IO.Path.GetFileName(outsideFile)]).AbsoluteUri)).Error);
        }
        finally { File.Delete(outsideFile); }
        // A missing file inside the content folder gets its own error, distinct from the refusals
        // above.
        Assert.Equal("file not found", Run(WebRequest.Get(new Uri(_tmp["nope.json"]).AbsoluteUri)).Error);
    }

    [Fact]
    public void Post_SendsFormsBodiesAndHeaders()
    {
        using var echo = new EchoServer();
        var form = Run(WebRequest.Post(echo.Url, new Dictionary<string, string> { ["name"] = "a b", ["n"] = "1&2" }).SetHeader("X-Game", "tessera"));
        Assert.Null(form.Error);
        // Form encoding turns the space into + and the & into %26, so "1&2" arrives as 1%262.
        Assert.Equal("POST application/x-www-form-urlencoded tessera name=a+b&n=1%262", form.Text);

        var body = Run(WebRequest.Post(echo.Url, "{\"x\":1}"));
        Assert.Equal("POST application/json - {\"x\":1}", body.Text);
        Assert.Equal("yes", body.ResponseHeaders["X-Echo"]);
    }

    [Fact]
    public void Https_ChecksCertificates()
    {
        using var tls = new SelfSignedTlsServer();
        var r = Run(new Func<WebRequest>(() => { var w = WebRequest.Get(tls.Url); w.Timeout = 10; return w; })());
        Assert.NotNull(r.Error);
        Assert.StartsWith("network error", r.Error);
        // The server notes the refusal on a background task, possibly after the client has already
        // reported its error, hence the wait of up to 5000 ms.
        Assert.True(tls.HandshakeRefused.Wait(5000), "the client went on past an untrusted certificate");
    }

    /// <summary>Answers every request with "METHOD content-type x-game body".</summary>
    sealed class EchoServer : IDisposable
    {
        readonly HttpListener _listener = new();
        public string Url { get; }

        public EchoServer()
        {
            // The listener prefix needs a definite port number, so one is picked beforehand.
            int port = FreePort();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            // Requests are answered one after another. Stopping the listener makes the pending
            // GetContextAsync throw, which ends the loop.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                    var body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
                    var text = $"{ctx.Request.HttpMethod} {ctx.Request.ContentType} {ctx.Request.Headers["X-Game"] ?? "-"} {body}";
                    var bytes = Encoding.UTF8.GetBytes(text);
                    ctx.Response.AddHeader("X-Echo", "yes");
                    // The length counts encoded bytes, not characters, and must be set before the
                    // body is written.
                    ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
            });
        }

        public void Dispose() { _listener.Stop(); _listener.Close(); }
    }

    /// <summary>A TLS endpoint with a self-signed certificate that nobody trusts.</summary>
    sealed class SelfSignedTlsServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose, so the real number can be read only after Start.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        public string Url { get; }
        readonly ManualResetEventSlim _refused = new();
        public ManualResetEventSlim HandshakeRefused => _refused;

        public SelfSignedTlsServer()
        {
            using var key = RSA.Create(2048);
            var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            // The certificate names the loopback address and is valid from yesterday to tomorrow,
            // so neither name nor date explains a refusal; only the missing trust is left.
            san.AddIpAddress(IPAddress.Loopback);
            req.CertificateExtensions.Add(san.Build());
            using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // The reloaded copy carries its own private key. It is used by the background task
            // after key and made have been disposed at the end of the constructor.
            var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
            _listener.Start();
            Url = $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/x";
            _ = Task.Run(async () =>
            {
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    using var ssl = new SslStream(client.GetStream());
                    await ssl.AuthenticateAsServerAsync(cert);
                    var buf = new byte[1];
                    // A client can reject the certificate after the server's side of the handshake
                    // has finished. A closed connection, read as 0 bytes, therefore counts as a
                    // refusal just like an exception, while a received byte leaves the event
                    // unset.
                    if (await ssl.ReadAsync(buf) == 0) _refused.Set();
                }
                catch (Exception) { _refused.Set(); }
            });
        }

        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// Binds to port 0 so that the system assigns a port, then releases it for the caller to use.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
