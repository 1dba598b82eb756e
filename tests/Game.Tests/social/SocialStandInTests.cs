using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brivelo.Utils;
using Game.Rankings;
using Game.Tests.Startup;
using Platform.Backend;
using Platform.Social;
using Tessera;
using static Game.Tests.Social.SocialServers;

namespace Game.Tests.Social;

/// <summary>The social network's stand-in against the running peer: its start, each login outcome (set, or pressed
/// in its dialog), the Graph and app requests, the kept login across restarts and the renewal of an ended token.
/// Every answer comes on the main thread, in a frame after the call.</summary>
[Trait("Uses", "servers")]
public sealed class SocialStandInTests : IDisposable
{
    // Jordan Pike (local) has one friend, Olivia Brown; everyone else is his to invite
    const string Jordan = "100003";

    readonly TestWorld _world = new("social");
    readonly List<SocialStandIn> _made = new();
    HeadlessHost Host => _world.Host;

    public void Dispose()
    {
        foreach (var s in _made) s.Dispose();
        _world.Dispose();
    }

    SocialStandIn Make(SocialSettings settings, string? folder = null)
    {
        var s = new SocialStandIn(settings, folder ?? Storage.DataPath);
        _made.Add(s);
        return s;
    }

    SocialStandIn Started(SocialSettings settings, string? folder = null)
    {
        var s = Make(settings, folder);
        bool done = false;
        s.Init(() => done = true);
        Host.StepUntil(() => done, 30);
        Assert.True(s.IsInitialized);
        return s;
    }

    /// <summary>
    /// Turns a call with a callback into a plain return value. T is a class because null stands for
    /// "no answer yet", so a callback that delivered null would look like silence. The thread is
    /// noted inside the callback, the one place where it tells where the answer came from.
    /// </summary>
    T Await<T>(Action<Action<T>> start) where T : class
    {
        T? answer = null;
        bool onMain = false;
        start(r => { answer = r; onMain = MainThread.IsMainThread; });
        Assert.Null(answer); // never in the call itself
        Host.StepUntil(() => answer != null, 30);
        Assert.True(onMain, "the answer came off the main thread");
        return answer!;
    }

    static readonly string[] Permissions = { "email", "public_profile", "user_friends" };

    /// <summary>
    /// Returns the result whatever the outcome, so the caller has to check it. It suits outcomes
    /// that answer by themselves: with None, or with a dialog nobody presses, Await would step in
    /// vain.
    /// </summary>
    SocialLoginResult LogIn(SocialStandIn s) => Await<SocialLoginResult>(a => s.LogInWithReadPermissions(Permissions, a));

    [Fact]
    public void A_login_answers_with_a_token_the_backend_takes_as_proof_of_the_social_id()
    {
        var s = Started(Peer(Jordan));
        Assert.False(s.IsLoggedIn);
        var r = LogIn(s);
        Assert.True(string.IsNullOrEmpty(r.Error), r.ToString());
        Assert.False(r.Cancelled);
        Assert.NotEmpty(r.RawResult);
        var token = r.AccessToken!;
        Assert.Equal(Jordan, token.UserId);
        Assert.Equal(Permissions.Order(), token.Permissions.Order());
        // A life of about one day, with an hour of slack on either side.
        Assert.InRange(token.ExpirationTime, DateTime.UtcNow.AddHours(23), DateTime.UtcNow.AddHours(25));
        Assert.True(s.IsLoggedIn);
        Assert.Same(token, s.CurrentAccessToken);
        // Both texts are used in assertion messages, so neither may carry the secret; joining them
        // lets one check cover both.
        Assert.DoesNotContain(token.TokenString, token.ToString() + r);

        // LoginNow itself asserts that the backend accepted the token, so getting past it is the
        // proof.
        using var backend = GuestNow(Host);
        var copy = backend.LoginNow(Host, Jordan, token.TokenString);
        Assert.False(copy["found"]!.GetValue<bool>()); // a local player starts without a cloud copy
    }

    /// <summary>
    /// Each outcome leaves its own mark: Error fills the error text, Cancel sets the flag, and
    /// Empty does neither and gives an empty raw result. The two Equal checks also make sure that a
    /// mark is absent from the other outcomes.
    /// </summary>
    [Theory]
    [InlineData(SocialOutcome.Cancel)]
    [InlineData(SocialOutcome.Error)]
    [InlineData(SocialOutcome.Empty)]
    public void A_login_set_to_fail_answers_as_the_network_would(SocialOutcome outcome)
    {
        var s = Started(Peer(Jordan, login: outcome));
        var r = LogIn(s);
        Assert.Null(r.AccessToken);
        Assert.False(s.IsLoggedIn);
        Assert.Equal(outcome == SocialOutcome.Error, !string.IsNullOrEmpty(r.Error));
        Assert.Equal(outcome == SocialOutcome.Cancel, r.Cancelled);
        if (outcome == SocialOutcome.Empty) Assert.Equal("", r.RawResult);
        // A start takes up the login it finds in this file, so a failed login must not write one.
        Assert.False(File.Exists(Path.Combine(Storage.DataPath, SocialLoginStore.FileName)));
    }

    /// <summary>
    /// Silence can be shown only by letting time pass, so these calls keep their own callback
    /// variable and step two seconds instead of going through Await.
    /// </summary>
    [Fact]
    public void A_login_or_a_start_set_to_no_answer_never_answers()
    {
        var silent = Started(Peer(Jordan, login: SocialOutcome.None));
        SocialLoginResult? r = null;
        silent.LogInWithReadPermissions(Permissions, x => r = x);
        Host.StepSeconds(2);
        Assert.Null(r);

        // Make and not Started, which would wait for the very answer that is held back here.
        var stuck = Make(Peer(Jordan).With(initNoAnswer: true));
        bool started = false;
        stuck.Init(() => started = true);
        Host.StepSeconds(2);
        Assert.False(started || stuck.IsInitialized);
        // a login asked before the start answers at once that the network has not started
        Assert.Contains("not started", Await<SocialLoginResult>(a => stuck.LogInWithReadPermissions(Permissions, a)).Error);
    }

    /// <summary>
    /// Each row names a button and the one part of the result it fills: Cancel, for example, gives
    /// no token, the cancelled flag and no error.
    /// </summary>
    [Theory]
    [InlineData("Ok", true, false, false)]
    [InlineData("Cancel", false, true, false)]
    [InlineData("Error", false, false, true)]
    public void The_login_dialog_answers_with_the_button_pressed(string button, bool token, bool cancelled, bool error)
    {
        var fingers = new ScriptedInput();
        var s = Started(Peer(Jordan, login: SocialOutcome.Dialog));
        SocialLoginResult? r = null;
        s.LogInWithReadPermissions(Permissions, x => r = x);
        // The dialog must be up after a single frame.
        Host.Step();
        var dialog = SocialDialog.Current;
        Assert.NotNull(dialog);
        Assert.Contains(Jordan, dialog!.lblMessage!.Value);
        // a second login while the dialog shows is refused, and the first still waits for the player
        Assert.Contains("already open", Await<SocialLoginResult>(a => s.LogInWithReadPermissions(Permissions, a)).Error);
        Assert.Null(r);

        // The button is looked up by its path in the scene, so the name in the row must be the
        // object's name.
        UiPress.Tap(Host, fingers, dialog.SceneObject.Find("Panel/" + button)!);
        Host.StepUntil(() => r != null, 30);
        Assert.Equal(token, r!.AccessToken != null);
        Assert.Equal(cancelled, r.Cancelled);
        Assert.Equal(error, !string.IsNullOrEmpty(r.Error));
        // Two separate checks, since a dialog no longer current could still be standing in the
        // scene.
        Assert.Null(SocialDialog.Current);
        Assert.True(dialog.IsDestroyed);
    }

    /// <summary>
    /// The back key must give the same answer as the Cancel button and must close the dialog, or
    /// the invite that follows could not open its own.
    /// </summary>
    [Fact]
    public void The_back_key_cancels_the_dialog_and_an_invite_dialog_answers_like_a_login()
    {
        var s = Started(Peer(Jordan, login: SocialOutcome.Dialog, dialog: SocialOutcome.Dialog));
        SocialLoginResult? login = null;
        s.LogInWithReadPermissions(Permissions, x => login = x);
        Host.Step();
        Assert.NotNull(SocialDialog.Current);
        Brivelo.Keymoors.SceneManager.HandleBackKey();
        Host.StepUntil(() => login != null, 30);
        Assert.True(login!.Cancelled);
        Assert.Null(SocialDialog.Current);

        var fingers = new ScriptedInput();
        SocialResult? invite = null;
        s.AppInvite("https://tessera-tiles.example/app", "https://tessera-tiles.example/icon.png", x => invite = x);
        Host.Step();
        Assert.Contains("https://tessera-tiles.example/app", SocialDialog.Current!.lblMessage!.Value);
        UiPress.Tap(Host, fingers, SocialDialog.Current.SceneObject.Find("Panel/Ok")!);
        Host.StepUntil(() => invite != null, 30);
        Assert.True(string.IsNullOrEmpty(invite!.Error) && !invite.Cancelled, invite.ToString());

        var set = Started(Peer(Jordan, dialog: SocialOutcome.Cancel), Path.Combine(_world.Temp, "other"));
        Assert.True(Await<SocialResult>(a => set.AppInvite("https://tessera-tiles.example/app", null, a)).Cancelled);
    }

    [Fact]
    public void Graph_requests_read_the_profile_the_friends_and_a_page_of_invitable_friends()
    {
        var s = Started(Peer(Jordan));
        LogIn(s);
        var me = JsonNode.Parse(Await<SocialResult>(a => s.API("/me?fields=id,name,email,first_name,middle_name,last_name", HttpMethod.Get, a)).RawResult)!;
        Assert.Equal((Jordan, "Jordan Pike", "Jordan", "Pike"), (me["id"]!.GetValue<string>(), me["name"]!.GetValue<string>(), me["first_name"]!.GetValue<string>(), me["last_name"]!.GetValue<string>()));
        Assert.EndsWith("@players.tessera-tiles.example", me["email"]!.GetValue<string>());

        // IncludeFields is needed for records with public fields, which the serializer skips by
        // default.
        var friends = JsonSerializer.Deserialize<FBFriendQuery>(Await<SocialResult>(a => s.API("me/friends?fields=id,name&limit=200", HttpMethod.Get, a)).RawResult, new JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal(new[] { ("100107", "Olivia Brown") }, friends.data.Select(f => (f.id, f.name)));

        var page1 = JsonNode.Parse(Await<SocialResult>(a => s.API("me/invitable_friends?fields=id,name,picture&limit=4&after=", HttpMethod.Get, a)).RawResult)!;
        Assert.Equal(4, page1["data"]!.AsArray().Count);
        var after = page1["paging"]!["cursors"]!["after"]!.GetValue<string>();
        // The cursor of the first page goes into the second request, whose limit is larger than
        // what remains. The two pages together are thus the whole list: 4 entries and then 6.
        var page2 = JsonNode.Parse(Await<SocialResult>(a => s.API("me/invitable_friends?fields=id,name,picture&limit=50&after=" + after, HttpMethod.Get, a)).RawResult)!;
        var invitable = page1["data"]!.AsArray().Concat(page2["data"]!.AsArray()).Select(f => f!["id"]!.GetValue<string>()).ToList();
        Assert.Equal(10, invitable.Count); // the twelve players but Jordan and his friend
        Assert.DoesNotContain(Jordan, invitable);
        Assert.DoesNotContain("100107", invitable);
        Assert.Equal(s.PictureAddress(invitable[0]), page1["data"]![0]!["picture"]!["data"]!["url"]!.GetValue<string>());

        // app requests go to other players of the network only
        var sent = Await<SocialAppRequestResult>(a => s.AppRequest("Send Invite Beta", new[] { "100107", "100108" }, "invite Data", "invite friend", a));
        Assert.True(string.IsNullOrEmpty(sent.Error), sent.ToString());
        Assert.NotEmpty(sent.RequestId);
        Assert.Equal(new[] { "100107", "100108" }, sent.To);
        Assert.NotEmpty(Await<SocialAppRequestResult>(a => s.AppRequest("hi", new[] { "somebody" }, null, null, a)).Error!);

        // Two kinds of failure: a path that climbs out of the graph is answered with an error
        // text, an unknown one inside it with a status code.
        Assert.Equal("bad graph path", Await<SocialResult>(a => s.API("../parse/functions/x", HttpMethod.Get, a)).Error);
        Assert.Equal(404, Await<SocialResult>(a => s.API("me/photos", HttpMethod.Get, a)).StatusCode);
    }

    [Fact]
    public async Task The_picture_host_draws_the_network_s_players_and_knows_nobody_else()
    {
        var s = Make(Peer(Jordan));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var png = await http.GetByteArrayAsync(s.PictureAddress("100101"));
        var picture = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((100, 100), (picture.Width, picture.Height));
        // The second id ends in that of a known player and must not lead to that player's picture.
        foreach (var id in new[] { "999999", "../100101", "" })
        {
            using var missing = await http.GetAsync(s.PictureAddress(id));
            Assert.Equal(404, (int)missing.StatusCode);
        }
    }

    [Fact]
    public void The_login_is_kept_enciphered_across_a_restart_and_a_logout_ends_it()
    {
        var first = Started(Peer(Jordan));
        var token = LogIn(first).AccessToken!;
        // Latin1 turns each byte into one character, so a search in the text is a search in the
        // raw bytes, whatever they hold.
        var file = File.ReadAllBytes(Path.Combine(Storage.DataPath, SocialLoginStore.FileName));
        Assert.DoesNotContain(token.TokenString, System.Text.Encoding.Latin1.GetString(file));
        Assert.DoesNotContain(Jordan, System.Text.Encoding.Latin1.GetString(file));

        _world.NewHost();
        var again = Started(Peer(Jordan));
        Assert.True(again.IsLoggedIn);
        Assert.Equal((token.UserId, token.TokenString), (again.CurrentAccessToken!.UserId, again.CurrentAccessToken.TokenString));
        Assert.Equal(token.Permissions, again.CurrentAccessToken.Permissions);

        // another key opens nothing: the file is set aside and the player is logged out
        _world.NewHost();
        var otherKey = Started(new SocialSettings { Url = SocialUrl, User = Jordan, Login = SocialOutcome.Success, StoreKey = "another key" });
        Assert.False(otherKey.IsLoggedIn);
        Assert.NotEmpty(Directory.GetFiles(Storage.DataPath, SocialLoginStore.FileName + ".bad-*"));

        // a logout forgets the login here and ends its session at the backend
        var s = Started(Peer(Jordan));
        // Logs in anew, because the kept login was set aside in the step before.
        var t = LogIn(s).AccessToken!;
        s.LogOut();
        Host.Step(2);
        Assert.False(s.IsLoggedIn);
        Assert.False(File.Exists(Path.Combine(Storage.DataPath, SocialLoginStore.FileName)));
        Assert.Equal("not logged in", Await<SocialResult>(a => s.API("me", HttpMethod.Get, a)).Error);
        using var backend = GuestNow(Host);
        // CallNow and not LoginNow, which asserts success where a refusal is wanted.
        var refused = backend.CallNow(Host, "LoginUser", new JsonObject { ["deviceId"] = "d", ["socialId"] = Jordan, ["socialToken"] = t.TokenString });
        Assert.Equal(BackendError.OperationForbidden, refused.Error!.Code);
    }

    [Fact]
    public void An_ended_token_is_renewed_at_the_next_start_and_by_RefreshToken()
    {
        var s = Started(Peer(Jordan));
        var first = LogIn(s).AccessToken!;

        // a day later the token has ended, here and at the backend
        var later = DateTime.UtcNow.AddHours(25);
        ExpireSocialSession(first.TokenString);
        _world.NewHost();
        var next = Started(Peer(Jordan).With(utcNow: () => later));
        var renewed = next.CurrentAccessToken!;
        Assert.NotEqual(first.TokenString, renewed.TokenString);
        Assert.Equal(Jordan, renewed.UserId);
        Assert.True(renewed.ExpirationTime > DateTime.UtcNow.AddHours(23));

        // the renewed token proves the id; the ended one proves nothing
        using (var backend = GuestNow(Host))
        {
            backend.LoginNow(Host, Jordan, renewed.TokenString);
            Assert.False(backend.CallNow(Host, "LoginUser", new JsonObject { ["deviceId"] = "d", ["socialId"] = Jordan, ["socialToken"] = first.TokenString }).Ok);
        }

        // RefreshToken renews the held one again, and replaces it
        var r = Await<SocialLoginResult>(a => next.RefreshToken(a));
        Assert.True(string.IsNullOrEmpty(r.Error), r.ToString());
        Assert.NotEqual(renewed.TokenString, next.CurrentAccessToken!.TokenString);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var request = new HttpRequestMessage(HttpMethod.Get, SocialUrl + "/graph/me");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", renewed.TokenString);
        using var response = http.Send(request);
        Assert.Equal(401, (int)response.StatusCode); // a renewed token is given up
    }

    [Fact]
    public void Offline_nothing_is_sent_and_the_answer_says_so()
    {
        var s = Started(Peer(Jordan));
        LogIn(s);
        // The login needs the network, so the switch is thrown after it. Both requests must then
        // give the same error text.
        _world.Set(() => Reachability.ForcedOffline, v => Reachability.ForcedOffline = v, true);
        Assert.Equal(SocialStandIn.NoConnection, Await<SocialResult>(a => s.API("me", HttpMethod.Get, a)).Error);
        var refresh = Await<SocialLoginResult>(a => s.RefreshToken(a));
        Assert.Equal(SocialStandIn.NoConnection, refresh.Error);
        Assert.NotNull(s.CurrentAccessToken); // the token stays for when the network is back
    }
}
