/*
 * Drives the game's own login and sync services against the local backend, with separate simulated
 * installs sharing one social account. Install builds a world and its services, Login and Upload
 * run it until the asynchronous work has ended, and CloudCopy reads back what the backend stored.
 * A GlobalRecorder plays the social network, notes the calls made and answers conflicts as the
 * test tells it. The conflict tests build on SaveFromInstallA, which leaves a known cloud copy
 * behind. The services are reached through statics, so one install is active at a time and
 * switching worlds changes what they refer to.
 */
using System.Text.Json.Nodes;
using Platform.Backend;

namespace Game.Tests.Startup;

/// <summary>The backend login, the cloud save and the conflict handling against the real local backend: a
/// profile saved from one install and loaded on a second.</summary>
[Trait("Uses", "servers")]
public sealed class CloudSaveTests : StartupTestBase
{
    /// <summary>
    /// The recorder of the active install. It is replaced on each switch, so conflicts noted for
    /// one install don't count for the next.
    /// </summary>
    GlobalRecorder _rec = new();

    /// <summary>
    /// The order matters: the world comes first, the recorder must stand in for the social network
    /// before the services start, and the profile is initialised before GlobalService. The name
    /// identifies the install's data: opening "install-a" again later finds its old profile.
    /// </summary>
    GlobalRecorder Install(string name, string? socialId = null)
    {
        NewWorld(name, LocalServers.Ensure().Settings());
        _rec = new GlobalRecorder { SocialId = socialId, Token = socialId == null ? null : LocalServers.IssueSocialSession(socialId) };
        _rec.Install(World);
        World.Override<ISocialNetwork>(_rec);
        PlayerDataService.Instance!.Init();
        GlobalService.Instance!.Init();
        return _rec;
    }

    /// <summary>
    /// Looked up anew on each use, because switching installs or adopting a cloud copy may change
    /// which model is current.
    /// </summary>
    static PlayerDataModel Profile => PlayerDataService.Instance!.GetPlayerData();

    /// <summary>
    /// Null means that no answer came: either a conflict was recorded first and is waiting for the
    /// player, or the limit ran out. A conflict the recorder answers itself can still end in true.
    /// </summary>
    bool? Login(Action<Action<bool>> start)
    {
        bool? result = null;
        start(ok => result = ok);
        RunUntil(() => result != null || _rec.Conflicts.Count > 0, 30);
        return result;
    }

    void Upload()
    {
        // Read before the sync is requested, since a later reading might already include the
        // increase. Waiting for IsUploading to clear as well keeps a following step from starting
        // inside this upload.
        long before = Profile.update_index;
        GlobalService.ReadyForSync(true);
        Assert.True(RunUntil(() => Profile.update_index > before && !GlobalService.IsUploading, 30), "the upload did not go through");
    }

    static JsonObject CloudCopy(string? socialId, string? token)
    {
        var args = new JsonObject();
        if (socialId != null) { args["socialId"] = socialId; args["socialToken"] = token; }
        // Uses the game's own logged-in client, so without a socialId it returns the guest's copy.
        // It blocks because these tests are synchronous.
        var r = GlobalService.Backend.CallFunctionAsync("LoadUserData", args).GetAwaiter().GetResult();
        Assert.True(r.Ok, r.ToString());
        return r.Value!.AsObject();
    }

    static int CloudLevel(JsonObject copy) => JsonNode.Parse(copy["data"]!.GetValue<string>())!["level"]!.GetValue<int>();

    [Fact]
    public void A_guest_logs_in_anonymously_and_its_profile_goes_up_as_the_guests_cloud_copy()
    {
        Install("guest");
        Profile.Coin = 321;
        Assert.True(Login(cb => GlobalService.LoginAsGuest(cb)));
        Assert.True(GlobalService.IsLoggedInToBackend);
        Assert.Null(GlobalService.CloudOwnerSocialId);
        Assert.Contains("log reset", _rec.Calls);
        // The server time arrives asynchronously and must be there before it is compared. Duration
        // drops the sign, so the clock may be up to 60 seconds ahead or behind.
        Assert.True(RunUntil(GlobalService.CanGetTimeServer, 20), "no server time");
        Assert.InRange((GlobalService.GetCurrentUTCTime() - DateTime.UtcNow).Duration().TotalSeconds, 0, 60);

        Upload();
        Assert.Equal(1, Profile.update_index);
        var copy = CloudCopy(null, null);
        Assert.True(copy["found"]!.GetValue<bool>());
        Assert.Equal(Profile.DeviceId, copy["deviceId"]!.GetValue<string>());
        Assert.Equal(321, JsonNode.Parse(copy["data"]!.GetValue<string>())!["coin"]!.GetValue<int>());
        // A new store reads the file from disk, which shows that the index was persisted and not
        // just raised in memory. Otherwise a restart would claim 0 again and meet a conflict.
        Assert.Equal(1, new ProfileStore(Tessera.Storage.DataPath, ProfileCipher.For(TestKey)).Load().Profile!.update_index);
        Assert.Empty(Errors);
    }

    (string SocialId, string DeviceA) SaveFromInstallA()
    {
        // Leaves a cloud copy at level 7 with 300 ruby, 1234 coin and index 1, on install A's
        // device id. The new social id keeps copies from earlier runs out of the way.
        var socialId = "fb-" + Guid.NewGuid().ToString("N");
        Install("install-a", socialId);
        Profile.Level = 7;
        Profile.Ruby = 300;
        Profile.Coin = 1234;
        Profile.FacebookId = socialId;
        Assert.True(Login(cb => GlobalService.ProcessLoginAsFacebookUser(cb))); // no cloud copy yet: no conflict
        Assert.Equal(socialId, GlobalService.CloudOwnerSocialId);
        Assert.Contains("ruby+0:From_Login_Facebook", _rec.Calls); // the first social login's reward is reported
        Upload();
        var deviceA = Profile.DeviceId;
        Assert.False(string.IsNullOrEmpty(deviceA));
        return (socialId, deviceA);
    }

    /// <summary>
    /// The choice is set before the login because the recorder answers as the conflict comes in.
    /// The values differ from install A's, so each assertion can tell which copy a field came from.
    /// </summary>
    void StartInstallB(string socialId, bool? choice)
    {
        Install("install-b", socialId).AnswerConflictWith = choice;
        Profile.Level = 2;
        Profile.Ruby = 40;
        Profile.Coin = 5;
        Profile.IsVip = 1;                  // bought on this install
        Profile.SongPackBuy["77"] = 42;     // a pack the table does not know: kept whatever is chosen
        Profile.FacebookId = socialId;
    }

    [Fact]
    public void On_a_second_install_choosing_the_cloud_copy_takes_it_and_keeps_what_this_install_bought()
    {
        var (socialId, deviceA) = SaveFromInstallA();
        StartInstallB(socialId, choice: true);
        // True despite the conflict: the recorder chose at once, so the login could finish.
        Assert.True(Login(cb => GlobalService.ProcessLoginAsFacebookUser(cb)));
        var handle = Assert.Single(_rec.Conflicts);
        Assert.Equal(7, handle.data!.Level);
        Assert.Equal(deviceA, handle.data.DeviceId);

        // Level, ruby and coin now come from the cloud (7, 300, 1234 in place of 2, 40, 5), while
        // the VIP flag and the song pack of this install survive.
        Assert.Equal(7, Profile.Level);
        Assert.Equal(300, Profile.Ruby);
        Assert.Equal(1234, Profile.Coin);
        Assert.Equal(1, Profile.IsVip);
        Assert.Equal(42, Profile.SongPackBuy["77"]);
        // The device id is adopted together with the index. They mark the line of saves, and
        // keeping the old id would make the next upload look like a foreign one.
        Assert.Equal(deviceA, Profile.DeviceId);
        Assert.Equal(1, Profile.update_index);
        var onDisk = new ProfileStore(Tessera.Storage.DataPath, ProfileCipher.For(TestKey)).Load().Profile!;
        Assert.Equal(7, onDisk.Level);
        Assert.False(GlobalService.IsConflictOpen);

        // the adopted copy goes on from the cloud's line: the next upload is accepted
        Profile.Coin += 1;
        Upload();
        Assert.Equal(2, Profile.update_index);
        // The purchase made on install B has now reached the shared copy, which install A had
        // uploaded without it.
        Assert.Equal(1, JsonNode.Parse(CloudCopy(socialId, _rec.Token)["data"]!.GetValue<string>())!["isVip"]!.GetValue<int>());
    }

    [Fact]
    public void On_a_second_install_choosing_the_local_copy_keeps_it_and_its_upload_replaces_the_cloud_copy()
    {
        var (socialId, deviceA) = SaveFromInstallA();
        StartInstallB(socialId, choice: false);
        Assert.True(Login(cb => GlobalService.ProcessLoginAsFacebookUser(cb)));
        Assert.Single(_rec.Conflicts);
        // The local values stay, and just device id and index come from the cloud. The upload then
        // claims 1, matches the stored 1 and is saved as 2.
        Assert.Equal(2, Profile.Level);
        Assert.Equal(40, Profile.Ruby);
        Assert.Equal(deviceA, Profile.DeviceId);   // it takes the cloud copy's line...
        Assert.Equal(1, Profile.update_index);     // ...and version, so that its upload is accepted
        Upload();
        Assert.Equal(2, Profile.update_index);
        Assert.Equal(2, CloudLevel(CloudCopy(socialId, _rec.Token)));

        // install A comes back with its older copy: the cloud copy is newer, so the player is asked, and
        // nothing goes up meanwhile
        NewWorld("install-a", LocalServers.Ensure().Settings());
        // The same steps as Install, with no answer set for conflicts, so the one raised below
        // stays open.
        _rec = new GlobalRecorder { SocialId = socialId, Token = LocalServers.IssueSocialSession(socialId) };
        _rec.Install(World);
        World.Override<ISocialNetwork>(_rec);
        PlayerDataService.Instance!.Init();
        GlobalService.Instance!.Init();
        // Level 7 is read from install A's own stored data, still at index 1 while the cloud is at
        // 2.
        Assert.Equal(7, Profile.Level);
        // Null rather than false: the login hasn't failed, it is held up by the open question.
        Assert.Null(Login(cb => GlobalService.ProcessLoginAsFacebookUser(cb)));
        Assert.Single(_rec.Conflicts);
        Assert.True(GlobalService.IsConflictOpen);
        GlobalService.ReadyForSync(true);
        // Something that must not happen can't be waited for, so the world is run on for a while
        // before checking that neither index nor cloud copy has moved.
        Settle(60);
        Assert.Equal(1, Profile.update_index);
        Assert.Equal(2, CloudLevel(CloudCopy(socialId, _rec.Token)));
    }

    [Fact]
    public void An_upload_refused_because_another_install_wrote_meanwhile_asks_the_player_instead_of_overwriting()
    {
        var (socialId, deviceA) = SaveFromInstallA();
        // Claims index 1 on install A's device id, which takes the cloud to 2. Install A still
        // believes in 1, so its next upload is refused.
        WriteFromAnotherInstall(socialId, deviceA, updateIndex: 1, level: 9); // on the same line, meanwhile
        _rec.AnswerConflictWith = true;
        Profile.Coin += 10;
        GlobalService.ReadyForSync(true);
        // Upload isn't used here, as it waits for a successful save and this one has to end in a
        // conflict.
        Assert.True(RunUntil(() => _rec.Conflicts.Count == 1, 30), "no conflict was raised");
        // Level 9 comes from the other install's copy, chosen through the recorder. With it comes
        // index 2, from which the next upload reaches 3.
        Assert.Equal(9, Profile.Level);
        Assert.Equal(2, Profile.update_index);
        Assert.False(GlobalService.IsConflictOpen);
        Upload();
        Assert.Equal(3, Profile.update_index);
    }

    static void WriteFromAnotherInstall(string socialId, string deviceId, long updateIndex, int level)
    {
        // A separate client with its own guest login, so the write leaves the game's session and
        // profile untouched. Ownership comes from the social id, not from this login.
        using var other = new ParseBackend(LocalServers.Ensure().Settings());
        Assert.True(other.LoginAnonymousAsync(Guid.NewGuid().ToString("D")).GetAwaiter().GetResult().Ok);
        var r = other.CallFunctionAsync("SaveUserData", new JsonObject
        {
            ["data"] = new JsonObject { ["level"] = level, ["coin"] = 1 }.ToJsonString(), ["deviceId"] = deviceId, ["updateIndex"] = updateIndex,
            ["socialId"] = socialId, ["socialToken"] = LocalServers.IssueSocialSession(socialId),
        }).GetAwaiter().GetResult();
        Assert.True(r.Value!["saved"]!.GetValue<bool>(), r.ToString());
    }

    [Fact]
    public void The_social_login_answers_false_at_once_without_a_social_session_and_softly_without_a_backend()
    {
        Install("no-social");
        Profile.FacebookId = "fb-nobody";
        bool? r = null;
        GlobalService.ProcessLoginAsFacebookUser(ok => r = ok);
        // Checked without running the world: a callback that came later would leave r null, and
        // Assert.False fails on null too.
        Assert.False(r); // no social session: at once, no network

        NewWorld("no-backend"); // a backend that answers nowhere
        _rec = new GlobalRecorder { SocialId = "fb-x", Token = "t" };
        World.Override<ISocialNetwork>(_rec);
        PlayerDataService.Instance!.GetPlayerData().FacebookId = "fb-x";
        bool? r2 = null;
        GlobalService.ProcessLoginAsFacebookUser(ok => r2 = ok);
        // Here there is a social session, so the backend is tried and the answer comes later. It
        // has to be a plain false with no error logged, not an exception or a login that hangs.
        Assert.True(RunUntil(() => r2 != null, 20));
        Assert.False(r2);
        Assert.False(GlobalService.IsLoggedInToBackend);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_social_login_flow_copies_the_social_profile_logs_in_and_announces_it()
    {
        var socialId = "fb-" + Guid.NewGuid().ToString("N");
        Install("flow", socialId);
        var seen = new List<MessageBusType>();
        // Subscribed before the login starts, so that no early message is missed.
        foreach (var t in new[] { MessageBusType.FinishGetInfoFacebook, MessageBusType.LogedintoServer, MessageBusType.FacebookLoginFailed })
            Brivelo.Utils.MessageBus.MessageBus.Subscribe(t, m => seen.Add(m.messageType));
        _rec.SocialId = null; // the network is not logged in yet
        GlobalService.LoginFacebook();
        Assert.True(RunUntil(() => seen.Contains(MessageBusType.FacebookLoginFailed), 10));
        Assert.Equal(-1, GlobalService.GetProgressLoginFB());

        _rec.SocialId = socialId;
        // Continues as if the network had just reported a login, now that an id is available. The
        // progress goes from -1 after the failure to 2 once the login is announced.
        GlobalService.OnFBLoggedIn(1);
        Assert.True(RunUntil(() => seen.Contains(MessageBusType.LogedintoServer), 30), "no login announced");
        Assert.Equal(2, GlobalService.GetProgressLoginFB());
        Assert.Equal(socialId, Profile.FacebookId);
        Assert.Equal("Ada Player", Profile.FacebookName);
        Assert.Equal("Ada Player", Profile.FacebookLocation); // no location: the name stands in
        Assert.Equal("ada@example.org", Profile.Email);
        Assert.Contains(MessageBusType.FinishGetInfoFacebook, seen);
        Assert.Contains("friend sync", _rec.Calls);
        Assert.Contains("event FB login", _rec.Calls);
        Assert.Contains("AF Facebook_login", _rec.Calls);
        // The test doesn't ask for a sync itself, so the rise from 0 to 1 shows that the login
        // flow started the upload.
        Assert.True(RunUntil(() => Profile.update_index == 1, 30), "the forced upload did not run");
    }
}
