/*
 * Gives the profile tests a repeatable world and a recorder for whatever the profile reports. The
 * constructor replaces the key, clocks, random numbers and services, resets the static
 * configuration and preferences, and subscribes to the bus; Dispose clears the shared state again.
 * A derived test may then prepare a file or table before it first touches Service or Profile. From
 * there on it drives time through Host and reads the effects from Rec and Delivered().
 */
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Tests.PlayerData;

/// <summary>Records what the profile reports to analytics and the economy counters.</summary>
public sealed class Recorder : IAnalytics, IEconomyCounters, ISocialNetwork, IProfileScreens, ILivesGate, IAdLayerNoAds
{
    public readonly List<string> Events = new();
    public readonly Dictionary<string, string> Properties = new();
    public readonly List<string> Counters = new();
    public readonly List<string> Calls = new();
    public bool FacebookLoggedIn;

    /// <summary>
    /// Flattens an event into one line, such as "choose_favorite id=12", so a test can compare
    /// names, parameters and order with a list of strings.
    /// </summary>
    public void LogEvent(string name, params (string Key, string Value)[] parameters)
        => Events.Add(name + string.Concat(parameters.Select(p => " " + p.Key + "=" + p.Value)));
    public void SetUserProperty(string name, string value) => Properties[name] = value;
    /// <summary>
    /// The prefix keeps attribution events apart from analytics events of the same name, since both
    /// go into one list.
    /// </summary>
    public void LogAttributionEvent(string name) => Events.Add("AF:" + name);
    public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) =>
        Events.Add("AF:" + name + string.Concat(parameters.Select(p => " " + p.Key + "=" + p.Value)));
    public void LogUserAddPremiumSong(string songName) { }
    public void LogReceiveCoin(int amount) => Counters.Add("coin+" + amount);
    public void LogCoinSpent(int amount) => Counters.Add("coin-" + amount);
    public void logRubySpent(int amount, RubySpendType type) => Counters.Add("ruby-" + amount + ":" + type);
    public bool IsLogin() => FacebookLoggedIn;
    /// <summary>
    /// Without a service play is allowed; otherwise it takes unlimited life or at least one life
    /// left.
    /// </summary>
    public bool CanPlaySong() => PlayerDataService.Instance is not { } p || p.GetUnlimitlife() || p.GetLife() > 0;
    public void StartPlay(ConfigSongDataItem song) => Calls.Add("play " + song.id);
    public void SuggestRechargeLives() => Calls.Add("recharge");
    public void ShowDailyRewardSong(ConfigSongDataItem song) => Calls.Add("daily song " + song.id);
    public void RecountDailyRewardBadge() => Calls.Add("badge");
    public void SetAdLayerNoAds(bool on) => Calls.Add("no ads " + on);
}

/// <summary>A headless world with a temporary data folder, fixed key material, pinned clocks, a small
/// user-level table, and the profile's reports recorded.</summary>
public abstract class ProfileTestBase : IDisposable
{
    protected readonly TestWorld World;
    protected HeadlessHost Host => World.Host;
    protected string Temp => World.Temp;
    protected readonly Recorder Rec = new();
    protected readonly List<(MessageBusType Type, object? Data)> Bus = new();
    /// <summary>
    /// Local time. The clock source calls back for this field on each reading, so a test moves time
    /// by assigning it. The source works in UTC, an hour behind: 9:30 here is 8:30 there.
    /// </summary>
    protected DateTime Now = new(2024, 3, 10, 9, 30, 0);

    protected static readonly ProfileSettings TestKey = new("test key material", "test salt");

    protected ProfileTestBase()
    {
        World = new TestWorld("profile-tests");
        World.Override(TestKey);
        // Preferences and configuration are static and outlive a test, so they are cleared here as
        // well as in Dispose.
        Prefs.DeleteAll();
        ConfigManager.ResetForTests();
        // the device keeps local time an hour ahead of UTC
        TestClocks.Use(World, new FollowingClockSource(() => Now.AddHours(-1), TestClocks.Zone(1)));
        // expTotal is the running sum of the needs before that level: 100 + 200 = 300 at level 3.
        // The last row sets the highest level, so adding a row would change what the tests expect
        // at level 7.
        ConfigManager.Instance.configUserLevel = Table<ConfigUserLevel, ConfigUserLevelItem>(
            "level\texpTotal\texpNextToLevelUp\trewardCoin\trewardRuby\trewardSong\tmaxTurn",
            "1\t0\t100\t0\t0\t\t15", "2\t100\t200\t0\t0\t\t15", "3\t300\t300\t0\t0\t\t15",
            "4\t600\t400\t0\t0\t\t15", "5\t1000\t500\t0\t0\t\t15", "6\t1500\t600\t0\t0\t\t15", "7\t2100\t700\t0\t0\t\t15");
        // One recorder stands behind these interfaces, so reports from different services share
        // its lists and their relative order can be checked.
        World.Override<IAnalytics>(Rec);
        World.Override<IEconomyCounters>(Rec);
        World.Override<ISocialNetwork>(Rec);
        World.Override<IProfileScreens>(Rec);
        World.Override<ILivesGate>(Rec);
        World.Override<IAdLayerNoAds>(Rec);
        PlayerDataService.DailyRewardClaimed += Rec.RecountDailyRewardBadge; // the badges follow a claim
        // The fixed seed makes random draws repeat from run to run.
        World.Override(new GameRandom(7));
        // Only these types reach Bus. A message of another type goes unseen, so an empty
        // Delivered() says nothing about it until it is added here.
        foreach (var t in new[] { MessageBusType.CoinChanged, MessageBusType.DiamondChanged, MessageBusType.DiamondChangedDelayForMenuShow,
                     MessageBusType.LifeChanged, MessageBusType.UserLevelChanged, MessageBusType.GachaKeyChange, MessageBusType.ProductPurchased,
                     MessageBusType.OnBuySong, MessageBusType.DataQuestPopularChange, MessageBusType.OnChangePopular })
            MessageBus.Subscribe(t, m => Bus.Add((m.messageType, m.data)));
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        ConfigManager.ResetForTests();
        Prefs.DeleteAll();
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static PlayerDataService Service => PlayerDataService.Instance!;
    protected static PlayerDataModel Profile => Service.GetPlayerData();

    /// <summary>A store on the test data folder, as a second install of the game would open it.</summary>
    protected static ProfileStore FreshStore() => new(Storage.DataPath, ProfileCipher.For(TestKey));

    /// <summary>Delivers the queued bus messages and returns them (then forgets them).</summary>
    protected List<(MessageBusType Type, object? Data)> Delivered()
    {
        // Publishing just queues a message; the host's step hands it to the subscribers, which
        // fill Bus.
        Host.Step();
        // Copied before the clear, so the caller's list stays intact and the next call returns
        // only newer messages.
        var list = new List<(MessageBusType, object?)>(Bus);
        Bus.Clear();
        return list;
    }

    /// <summary>Writes a profile file and starts a service on it, so the player is not new in this run.</summary>
    protected void StartWithExisting(Action<PlayerDataModel>? setup = null)
    {
        var m = new PlayerDataModel();
        setup?.Invoke(m);
        Assert.Null(FreshStore().Save(m));
        // More than a check: this first use makes the service load the file. Call the method
        // before anything touches Service or Profile, or the saved record comes too late.
        Assert.False(Service.IsNewUser());
    }

    protected static TTable Table<TTable, TRecord>(string header, params string[] rows)
        where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var t = new TTable();
        var r = t.LoadFromText(header + "\n" + string.Join("\n", rows));
        // Stops at a malformed table with the parser's own text, instead of letting a later
        // assertion fail for an unclear reason.
        Assert.True(r.HeaderOk && r.Errors.Count == 0, r.ErrorText);
        return t;
    }

    protected static ConfigSongData Songs(params (int id, string type, int ruby, int level, int daily)[] songs)
    {
        // Cells are placed by column name, so reordering the columns does not break the rows. A
        // column that no longer exists gives index -1 and throws.
        var cols = GConfigDataTable<ConfigSongDataItem>.ColumnNames.ToList();
        string Row((int id, string type, int ruby, int level, int daily) s)
        {
            var cells = new string[cols.Count];
            cells[cols.IndexOf("id")] = s.id.ToString();
            cells[cols.IndexOf("types_Str")] = s.type;
            cells[cols.IndexOf("priceRuby")] = s.ruby.ToString();
            cells[cols.IndexOf("levelUnlock")] = s.level.ToString();
            cells[cols.IndexOf("dailyReward")] = s.daily.ToString();
            cells[cols.IndexOf("songName")] = "Song " + s.id;
            // Columns not filled above are null and become empty cells, which keeps the number of
            // tabs equal to that of the header.
            return string.Join("\t", cells.Select(c => c ?? ""));
        }
        return Table<ConfigSongData, ConfigSongDataItem>(GConfigDataTable<ConfigSongDataItem>.HeaderLine, songs.Select(Row).ToArray());
    }
}
