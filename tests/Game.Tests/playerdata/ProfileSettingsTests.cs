/*
 * Checks where the profile's key and salt come from and how the cipher derived from them is
 * prepared. Load looks at the environment, then the user's settings file, then the shipped
 * defaults, and makes new values if no key is found. The tests feed it a dictionary in place of
 * the real environment and paths inside a temporary folder, so they do not depend on the machine.
 */
namespace Game.Tests.PlayerData;

public sealed class ProfileSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each case gets its own folder and an empty
    /// environment.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-settings-tests", Guid.NewGuid().ToString("N"));
    readonly Dictionary<string, string> _env = new();

    public ProfileSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string User => Path.Combine(_dir, "user");
    string Shipped => Path.Combine(_dir, "shipped.json");

    ProfileSettings Load() => ProfileSettings.Load(k => _env.TryGetValue(k, out var v) ? v : null, User, Shipped);

    void WriteUser(string json)
    {
        Directory.CreateDirectory(User);
        File.WriteAllText(Path.Combine(User, ProfileSettings.FileName), json);
    }

    [Fact]
    public async Task The_keys_are_derived_off_the_callers_thread_and_kept_for_the_profile()
    {
        // The random part gives a key that no other test has used, so the cipher cannot already be
        // there from earlier work.
        var settings = new ProfileSettings("prepare test key " + Guid.NewGuid().ToString("N"), "prepare test salt");
        int caller = Environment.CurrentManagedThreadId, reader = caller;
        // the read waits while the caller goes on, so the two can only share a thread if the read ran inline
        using var callerWentOn = new ManualResetEventSlim();
        var preparing = ProfileCipher.Prepare(() =>
        {
            callerWentOn.Wait(TimeSpan.FromSeconds(30));
            reader = Environment.CurrentManagedThreadId;
            return settings;
        });
        // Reached while the read still waits for the signal below. Had Prepare run the read
        // inline, the call would have come back only after the 30-second wait, with the caller's
        // own thread id.
        Assert.False(preparing.IsCompleted);
        callerWentOn.Set();
        var prepared = await preparing.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotEqual(caller, reader);
        // The same object comes back, so the costly derivation is not repeated when the profile
        // asks for these settings.
        Assert.Same(prepared, ProfileCipher.For(settings));
    }

    [Theory]
    [InlineData(true, true, true, "env")]
    [InlineData(false, true, true, "user")]
    [InlineData(false, false, true, "shipped")]
    public void Environment_then_user_file_then_shipped_defaults(bool env, bool user, bool shipped, string winner)
    {
        if (env) _env[ProfileSettings.KeyEnv] = "env";
        if (user) WriteUser("{\"profileKey\": \"user\", \"profileSalt\": \"user salt\", \"backendKey\": \"other\"}");
        if (shipped) File.WriteAllText(Shipped, "{\"profileKey\": \"shipped\", \"profileSalt\": \"shipped salt\"}");
        var s = Load();
        Assert.Equal(winner, s.ProfileKey);
        // Key and salt are looked up separately. In the first row the key comes from the
        // environment, which holds no salt, so the salt is the user file's.
        Assert.Equal(user ? "user salt" : "shipped salt", s.ProfileSalt);
        // Settings may end up in a log or an error text, so their string form must not contain the
        // key.
        Assert.DoesNotContain(winner, s.ToString());
    }

    [Fact]
    public void The_shipped_defaults_are_beside_the_binaries()
    {
        // Without a third argument the default location is used, so this fails if the defaults are
        // not copied to the output folder.
        var s = ProfileSettings.Load(_ => null, User);
        Assert.False(string.IsNullOrEmpty(s.ProfileKey));
        Assert.False(File.Exists(Path.Combine(User, ProfileSettings.FileName)));
    }

    [Fact]
    public void With_no_key_anywhere_one_is_made_kept_in_the_user_file_and_read_back()
    {
        WriteUser("{\"backendKey\": \"keep me\"}");
        var a = Load();
        // The second load has to read what the first one stored. A key made anew on each start
        // would leave existing profiles undecipherable.
        var b = Load();
        Assert.Equal(a.ProfileKey, b.ProfileKey);
        Assert.Equal(a.ProfileSalt, b.ProfileSalt);
        var file = Path.Combine(User, ProfileSettings.FileName);
        // The new key is merged into the file, so settings of other parts, such as backendKey,
        // survive.
        Assert.Contains("keep me", File.ReadAllText(file));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_damaged_settings_file_falls_back_to_the_shipped_defaults()
    {
        WriteUser("{ not json");
        File.WriteAllText(Shipped, "{\"profileKey\": \"shipped\"}");
        Assert.Equal("shipped", Load().ProfileKey);
    }
}
