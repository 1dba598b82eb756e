/*
 * Runs result sharing in the booted game, from the request through the post and the card's
 * download to the popup, the share dialog and the closing message. Tests start a share by a tap or
 * through the service, step frames with WaitFor until the live scene state matches, and then check
 * that the overlay, the image cache and isProcessing are released. ShareSettings is overridden
 * after booting, because BootToHub begins a new world, and before the share that should use it.
 * Good cards and server faults come from the local share server; CardServer supplies the rest.
 */
using System.Net;
using System.Net.Sockets;
using Brivelo.Keymoors;
using Game.Tests.SongList.Albums;
using Game.Tests.Startup;
using Platform.Social;
using Tessera;
using static Game.Tests.Social.SocialServers;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Social;

/// <summary>Result sharing in the game `./run.sh` starts, against the local share server and, for the cards it
/// never sends, a small server of the test's own: the result's SHARE, the loading overlay, the shared card, the
/// share dialog, and every way a share ends, after which the next one starts.</summary>
[Trait("Uses", "servers")]
public sealed class SharingShippedTests : FirstSongResultTest
{
    /// <summary>
    /// Looked up on each use, so it is the instance of the world that is running now; a boot must
    /// come first.
    /// </summary>
    static SocialPost Post => SocialPost.Instance!;
    static string ShareServer => Origin(LocalServers.Ensure()) + "/shareResult";

    /// <summary>
    /// Null while the popup is not open, so the same property serves to wait for it to appear and
    /// to close. A reference needed after closing has to be kept in a local.
    /// </summary>
    static SharePopUp? SharedCard => SSSceneManager.FindOpenPopup(nameof(Scenes.ShowImageShare))?.Controller as SharePopUp;
    static Game.Sharing.MessageInviteFriends? Message => SSSceneManager.FindOpenPopup(nameof(Scenes.MessageInviteFriends))?.Controller as Game.Sharing.MessageInviteFriends;
    /// <summary>
    /// Waits before taps include this, because a popup can be found while its transition still runs
    /// and input is blocked.
    /// </summary>
    static bool Settled => !SSSceneManager.M_IsBusy && !SmoothSwichScene.BlocksInput;

    /// <summary>
    /// Collects from all events recorded so far and not since the last call, so the counts add up
    /// over a test's shares.
    /// </summary>
    List<string> Logged(string suffix) => AnalyticsEvents.Select(e => e.Name).Where(n => n.EndsWith(suffix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Takes the localization key and compares the text shown for it, so the check holds in
    /// whichever language is active. It returns once the message has closed, so the caller can
    /// start another share directly.
    /// </summary>
    void TapOk(string expectedKey)
    {
        WaitFor(() => Message != null && Settled, "the message " + expectedKey);
        Assert.Equal(Localization.Get(expectedKey), Message!.lbtitle!.Value);
        Tap(Message.SceneObject.Find("Panel/Ok")!);
        WaitFor(() => Message == null && Settled, "the message to close");
    }

    [Fact]
    public void A_result_share_shows_the_servers_card_posts_it_through_the_dialog_and_each_end_lets_the_next_start()
    {
        var result = PlayFirstSongToResult();
        // Read from the play's own counter, to be looked for in the card's description further
        // down.
        int score = Counter.GetQuantity(Counter.KeyScore);
        Assert.IsNotType<NoResultServices>(Engine.Services.Get<IResultSharing>());

        // SHARE: the loading overlay, then the card the server drew for the play
        Tap(result.Find("Share")!);
        // Checked straight after the tap, without waiting: the share has to mark itself as running
        // and raise the overlay at once.
        Assert.True(Post.isProcessing);
        Assert.True(SceneManager.GetIsLoadingShield(), "the loading overlay");
        WaitFor(() => SharedCard != null && Settled, "the shared card");
        var popup = SharedCard!;
        // Kept because SharedCard is null after the close, while the card's address and texture
        // are still to be checked.
        var card = popup.r!;
        Assert.Equal((600, 315), (popup.texture!.Sprite!.Texture.Width, popup.texture.Sprite.Texture.Height));
        Assert.Contains(score.ToString(System.Globalization.CultureInfo.InvariantCulture), card.description, StringComparison.Ordinal);
        Assert.StartsWith(ShareServer + "/card/", card.image, StringComparison.Ordinal);
        Assert.True(ResourceLoaderManager.Holds(card.image), "the card in the image cache");
        Assert.False(SceneManager.GetIsLoadingShield());
        Assert.Equal(new[] { "Result_share_Click" }, Logged("_share_Click"));

        // CLOSE frees the card and ends the share
        Tap(popup.SceneObject.Find("Panel/Close")!);
        WaitFor(() => SharedCard == null && Settled, "the card to close");
        // Closing must give the picture back, in the cache as well as on the reply object;
        // otherwise each share would leave a card behind.
        Assert.False(ResourceLoaderManager.Holds(card.image), "the card left in the image cache");
        Assert.False(Post.isProcessing);
        Assert.Null(card.texture);

        // the next share starts at once; its SHARE opens the network's dialog, and OK there posts it
        Tap(result.Find("Share")!);
        WaitFor(() => SharedCard != null && Settled, "the second card");
        var second = SharedCard!.r!;
        // Every share gets a card of its own, so the cache check below cannot be satisfied by the
        // first card's release.
        Assert.NotEqual(card.image, second.image);
        Tap(SharedCard!.SceneObject.Find("Panel/Share")!);
        WaitFor(() => SocialDialog.Current != null, "the share dialog");
        Assert.Contains(second.link, SocialDialog.Current!.lblMessage!.Value, StringComparison.Ordinal);
        // Checked while the dialog is still open: the card is released when the dialog takes over,
        // before OK or Cancel is chosen.
        Assert.False(ResourceLoaderManager.Holds(second.image), "posting lets the card go");
        Tap(SocialDialog.Current.SceneObject.Find("Panel/Ok")!);
        TapOk("406");
        // The Shared event belongs to the OK in the dialog; the first share, closed from the card,
        // added none.
        Assert.Equal(new[] { "Result_share_Shared" }, Logged("_share_Shared"));
        Assert.Equal(nameof(Scenes.ResultUI), OnTop);

        // a third: Cancel in the dialog shows nothing, and a fourth starts
        Tap(result.Find("Share")!);
        WaitFor(() => SharedCard != null && Settled, "the third card");
        Tap(SharedCard!.SceneObject.Find("Panel/Share")!);
        WaitFor(() => SocialDialog.Current != null, "the share dialog again");
        Tap(SocialDialog.Current!.SceneObject.Find("Panel/Cancel")!);
        // Nothing is expected to appear, so there is no condition to wait for; frames are run to
        // give a message the chance to show.
        Settle();
        Assert.Null(Message);
        Assert.Equal(nameof(Scenes.ResultUI), OnTop);
        Assert.False(Post.isProcessing);
        // Still the one event of the second share: Cancel logs a click at the start and nothing at
        // the end.
        Assert.Single(Logged("_share_Shared"));
        Tap(result.Find("Share")!);
        WaitFor(() => SharedCard != null && Settled, "the fourth card");
        Assert.Equal(4, Logged("_share_Click").Count);
        Assert.Empty(Errors);
    }

    /// <summary>The hub of the shipped game, with its entry's popups closed.</summary>
    void BootToHub()
    {
        // The order matters: the new world first, then the preference, written and saved before
        // BootShipped so that the game finds it when it starts.
        NewWorld("sharing", LocalServers.Ensure().Settings());
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        CloseEntryPopups();
    }

    /// <summary>
    /// A finished request made by hand, so the tests from the hub can share without playing a song.
    /// </summary>
    static ShareDataRepones ResultRequest() => new()
    {
        typeScene = nameof(TYPESCENESHARE.normalResultScore), songName = "Ode to Joy",
        rawDataUser = { new RawDataUserShare { score = 321, me = true } },
    };

    /// <summary>
    /// Goes through the registered service as the game's screens do, so the shipped wiring is part
    /// of what is tested.
    /// </summary>
    static void Share() => Engine.Services.Get<IResultSharing>().ShareScreenshot(ResultRequest());

    [Fact]
    public void The_shipped_wiring_shares_and_knows_both_popups()
    {
        BootToHub();
        Assert.IsNotType<NoResultServices>(Engine.Services.Get<IResultSharing>());
        Assert.True(SSSceneManager.CanLoad(nameof(Scenes.ShowImageShare)));
        Assert.True(SSSceneManager.CanLoad(nameof(Scenes.MessageInviteFriends)));
        // No override is made in this test, so this is the address the shipped settings arrive at
        // by themselves.
        Assert.Equal(ShareServer, ShareSettings.Current.Url);
        Share();
        WaitFor(() => SharedCard != null && Settled, "the card");
        // a second request while the card shows is ignored, without a message
        Share();
        // The ignored request would show itself by a message, which needs frames to open.
        Settle();
        Assert.Null(Message);
        Assert.False(NotBuilt.WasSaid("sharing"));
    }

    [Fact]
    public void A_stalled_post_ends_in_404_after_ten_seconds_of_frames_and_the_next_share_starts()
    {
        BootToHub();
        // The server would hold its answer for 60 seconds, far beyond the request's time-out, so
        // it is the game that has to give up.
        World.Override(new ShareSettings { Url = ShareServer + "/_fault/stall?seconds=60" });
        // the server holds its answer: frames go on past it, as a window's do
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(5);
        double start = Time.RealTimeExact;
        Share();
        WaitFor(() => Message != null, "the stalled share's message", 60);
        Host.WaitPerFrame = null;
        // Measured on the game's clock from just before the share. The lower bound shows that the
        // time-out ended it and not an early failure; the extra second leaves room for the message
        // to open.
        Assert.InRange(Time.RealTimeExact - start, SocialPost.RequestTimeOutSeconds, SocialPost.RequestTimeOutSeconds + 1);
        Assert.False(SceneManager.GetIsLoadingShield());
        TapOk("404");
        // Back to the working address, to show that the time-out left nothing behind that blocks a
        // new share.
        World.Override(new ShareSettings { Url = ShareServer });
        Share();
        WaitFor(() => SharedCard != null && Settled, "the next share's card");
    }

    [Fact]
    public void A_reply_that_does_not_read_ends_in_404()
    {
        BootToHub();
        World.Override(new ShareSettings { Url = ShareServer + "/_fault/malformed" });
        Share();
        // The same message as for the time-out: both fail before a card's address is known.
        TapOk("404");
        Assert.False(Post.isProcessing);
    }

    [Fact]
    public void A_card_that_is_not_found_is_tried_three_times_and_ends_in_405_with_nothing_cached()
    {
        BootToHub();
        World.Override(new ShareSettings { Url = ShareServer + "/_fault/noimage" });
        // Three tries have two waits between them, so at least twice the retry delay must pass
        // from here to the message.
        double start = Time.RealTimeExact;
        Share();
        TapOk("405");
        // two retries, three seconds apart
        Assert.True(Time.RealTimeExact - start >= 2 * SocialPost.PictureRetryDelaySeconds, "the retries' waits");
        Assert.False(Post.isProcessing);
        // The failed card's address must be cleared as well as the processing flag.
        Assert.Null(Post.url);
    }

    // ---- cards the share server never sends ----

    /// <summary>A share server of the test's own: every POST is answered with a reply naming its card, and the
    /// card is answered as the test says, or held until it says so.</summary>
    sealed class CardServer : IDisposable
    {
        readonly HttpListener _listener = new();
        /// <summary>
        /// Set once and then open for good, so cards requested after the release are not held.
        /// Asynchronous continuations keep a held answer from running on the test's thread inside
        /// Release.
        /// </summary>
        readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Changed by pool threads while the test's thread reads them, hence Interlocked for
        /// writing and Volatile for reading.
        /// </summary>
        int _cardRequests, _cardsSent;

        public string Url { get; }
        public string CardUrl => Url + "card.png";
        /// <summary>
        /// Null means the reply names CardUrl. Like the fields below, it is read while answering;
        /// the constructor is already listening when an initializer sets them, so they must be set
        /// before the share is posted.
        /// </summary>
        public string? Image;
        public byte[] Card = [];
        public string CardType = "image/png";
        public int CardStatus = 200;
        public bool Hold;
        /// <summary>
        /// Counted on arrival, while CardsSent counts after the body is written. Requests 1 and
        /// sent 0 therefore means a card being held.
        /// </summary>
        public int CardRequests => Volatile.Read(ref _cardRequests);
        public int CardsSent => Volatile.Read(ref _cardsSent);

        public CardServer()
        {
            // HttpListener needs a definite port in its prefix. Binding to port 0 lets the system
            // pick a free one, which is read and given up again before the listener takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public void Release() => _release.TrySetResult();

        async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                // Closing the listener makes the pending wait throw, which is how this loop ends
                // when the server is disposed.
                try { c = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Answered on a task of its own, so a held card does not keep the loop from
                // accepting the next request.
                _ = Task.Run(() => Answer(c));
            }
        }

        async Task Answer(HttpListenerContext c)
        {
            try
            {
                // The path is not looked at: every POST gets the reply, and any other method
                // counts as a card request and gets the card.
                if (c.Request.HttpMethod == "POST")
                {
                    var reply = System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(new { image = Image ?? CardUrl, link = Url + "view", title = "T", description = "D" }));
                    c.Response.ContentType = "application/json";
                    await c.Response.OutputStream.WriteAsync(reply);
                }
                else
                {
                    Interlocked.Increment(ref _cardRequests);
                    // Comes after the count, so a test can see that the card was asked for while
                    // the answer is still waiting here.
                    if (Hold) await _release.Task;
                    c.Response.StatusCode = CardStatus;
                    c.Response.ContentType = CardType;
                    await c.Response.OutputStream.WriteAsync(Card);
                    Interlocked.Increment(ref _cardsSent);
                }
                c.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }

        public void Dispose()
        {
            // Frees an answer that is still held before the listener closes, as its task would
            // otherwise wait without end. Harmless after Release, since TrySetResult does nothing
            // the second time.
            _release.TrySetResult();
            _listener.Close();
        }
    }

    /// <summary>
    /// A real picture from the game's content, so a case fails for the fault it sets and not for a
    /// bad default card.
    /// </summary>
    static byte[] Png => File.ReadAllBytes(Path.Combine(Storage.ContentPath, "sprites", "social", "avatars", "default_avatar.png"));

    /// <summary>(what is wrong with the card, the card requests the share makes for it).</summary>
    [Theory]
    [InlineData("not http", 0)]
    [InlineData("too large", 3)]
    [InlineData("not a picture", 1)]
    [InlineData("not found", 3)]
    public void A_card_off_the_web_over_the_cap_or_no_picture_ends_in_405_and_nothing_is_cached(string fault, int requests)
    {
        BootToHub();
        using var server = new CardServer { Card = Png };
        switch (fault)
        {
            // A file address is turned down before any request, hence 0 in the table.
            case "not http": server.Image = "file:///etc/hostname"; break;
            // One byte over the cap. Like the 404 it counts as a failed download, so it is tried
            // three times; the HTML text arrives whole, is no picture, and is not asked for again.
            case "too large": server.Card = new byte[SocialPost.MaxCardBytes + 1]; break;
            case "not a picture": server.Card = "<html>no</html>"u8.ToArray(); server.CardType = "text/html"; break;
            case "not found": server.CardStatus = 404; break;
        }
        World.Override(new ShareSettings { Url = server.Url + "share" });
        Share();
        TapOk("405");
        Assert.Equal(requests, server.CardRequests);
        // The address the reply named: the replaced one where the case set it, otherwise the
        // server's own card.
        Assert.False(ResourceLoaderManager.Holds(server.Image ?? server.CardUrl));
        Assert.False(Post.isProcessing);
        Assert.Null(SharedCard);
    }

    [Fact]
    public void A_card_that_arrives_after_the_overlays_time_out_is_neither_shown_nor_cached()
    {
        BootToHub();
        using var server = new CardServer { Card = Png, Hold = true };
        // Two seconds let the overlay's limit run out while the card is held.
        World.Override(new ShareSettings { Url = server.Url + "share", LoadingTimeOutSeconds = 2 });
        // the card is held: frames go on meanwhile, as a window's do
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(5);
        Share();
        // Once the card is requested the post has been answered, so the time-out strikes during
        // the download and not before it.
        WaitFor(() => server.CardRequests == 1, "the card's request");
        // another screen's loading indicator, with a time-out of its own, takes the overlay: the share keeps its own
        SceneManager.SetLoadingVisible(true, 600);
        // Were the share to take over the other indicator's 600 seconds, this message would not
        // come in time.
        WaitFor(() => Message != null, "the time-out's message");
        Assert.Equal(0, server.CardsSent);
        Assert.False(Post.isProcessing);
        // Released after the share has ended, so the card is certain to be late.
        server.Release();
        Host.WaitPerFrame = null;
        WaitFor(() => server.CardsSent == 1, "the late card");
        // Gives the late card sixty frames in which to be shown or cached by mistake before its
        // absence is checked.
        Settle(60);
        Assert.Null(SharedCard);
        Assert.False(ResourceLoaderManager.Holds(server.CardUrl), "the late card was kept");
        TapOk("404");
        // the next share is not held back
        World.Override(new ShareSettings { Url = ShareServer });
        Share();
        WaitFor(() => SharedCard != null && Settled, "the next share's card");
    }

    /// <summary>The shared card and the message a post ends in, drawn in a window (under xvfb-run), in the temp
    /// folder's "share-shots".</summary>
    [Game.Tests.Framework.DisplayFact]
    public void The_shared_card_and_its_message_in_a_window()
    {
        // A fixed folder that the test does not delete, so the pictures can be looked at
        // afterwards.
        var folder = Path.Combine(Path.GetTempPath(), "share-shots");
        Directory.CreateDirectory(folder);
        BootToHub();
        using var window = new WindowHost("share", 540, 960, audio: false);
        void Shot(string name)
        {
            var file = Path.Combine(folder, name + ".png");
            window.Frame(file, 1f / 60f);
            // Shows that a picture of some size was written; what it shows is left to the eye.
            Assert.True(new FileInfo(file).Length > 1000, file);
        }
        Share();
        WaitFor(() => SharedCard != null && Settled, "the card");
        Host.Step(30);
        Assert.Equal(nameof(Scenes.ShowImageShare), OnTop);
        // the dimmed screen around the card takes the presses meant for the hub beneath
        Assert.True(Input.Raycast(new System.Numerics.Vector2(270, 900), out var hit) && hit.Object.Transform.IsChildOf(SharedCard!.SceneObject.Transform), "a press beside the card reaches " + (Input.Raycast(new System.Numerics.Vector2(270, 900), out var h) ? h.Object.Name + " of " + h.Object.Transform.Root.SceneObject.Name : "nothing"));
        Shot("share-popup");
        // Opens the message directly over the card, without posting, with the text a successful
        // share ends in.
        Post.ShowpopUpResultShare(Localization.Get("406")!, SceneManager.CloseScene);
        WaitFor(() => Message != null && Settled, "the message");
        Host.Step(30);
        Assert.Equal(nameof(Scenes.MessageInviteFriends), OnTop);
        Shot("share-message");
    }

    // ---- the one-message popup ----

    [Fact]
    public void The_message_takes_the_back_key_only_without_the_loading_shield_and_keeps_a_payload_that_is_no_message()
    {
        BootToHub();
        // opened without a model nothing else can close it: its button does
        SceneManager.OpenPopup(Scenes.MessageInviteFriends, null);
        WaitFor(() => Message != null && Settled, "the bare message");
        Tap(Message!.SceneObject.Find("Panel/Ok")!);
        WaitFor(() => Message == null && Settled, "the bare message to close");
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), OnTop);

        // The model's action closes the popup itself, so the callback calls CloseScene; the
        // counter shows whether the back key ran it, and how often.
        int closed = 0;
        SceneManager.OpenPopup(Scenes.MessageInviteFriends, new MessageBoxDataModel("Hello", () => { closed++; SceneManager.CloseScene(); }));
        WaitFor(() => Message != null && Settled, "the message");
        var message = Message!;
        Assert.Equal("Hello", message.lbtitle!.Value);
        // a payload that is no model changes nothing
        message.OnSet("another text");
        // Neither a string nor null is a MessageBoxDataModel, so the text and the close action
        // stay as they were.
        message.OnSet(null);
        Assert.Equal("Hello", message.lbtitle.Value);

        // With the shield up the back key must not reach the message. Lowering it and pressing
        // again shows that the shield was what stopped it.
        SceneManager.SetLoadingVisible(true, -1);
        Escape();
        Assert.Equal(0, closed);
        Assert.NotNull(Message);
        SceneManager.SetLoadingVisible(false);
        Escape();
        WaitFor(() => Message == null, "the back key to close the message");
        // One press that counts runs the action once; the press under the shield is not made up
        // for later.
        Assert.Equal(1, closed);
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), OnTop);
    }

    /// <summary>
    /// Press and release fall in different frames, so the game sees the key down for a frame; two
    /// more frames let it act on it.
    /// </summary>
    void Escape()
    {
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        Host.Step(2);
    }
}
