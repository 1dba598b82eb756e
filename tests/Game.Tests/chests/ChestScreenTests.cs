/*
 * Starts the shipped game, walks from the hub to the chest screen and plays it through taps and
 * the back key, reading results from the live controllers, the saved preferences and the logged
 * events. BootToChests must run first in each test: it writes the preferences, boots, seeds the
 * random numbers and waits until the chests can be opened. Tests then note the balances, open a
 * chest, take the won row from the screen and use Granted to compare the profile with those
 * balances.
 */
using System.Diagnostics;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Chests;

/// <summary>The chest screen in the game `./run.sh` starts, reached from the hub's countdown and played by presses
/// on a scripted clock: openings with the free chest and with a key, confirm, the reveal and the next cycle.</summary>
public sealed class ChestScreenTests : ShippedGameTest
{
    /// <summary>
    /// The game's UTC time is held at this instant, which lets due times and countdown texts be
    /// compared exactly. The stopwatch supplies the running seconds.
    /// </summary>
    static readonly DateTime T = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    DateTime _utc = T;
    readonly Stopwatch _real = Stopwatch.StartNew();
    /// <summary>The chests' events since the hub showed.</summary>
    List<string> _events => EventsNamed("Gacha_Click", "Gacha_Openby_Free", "Gacha_Openby_key", "Gacha_watch_video").Skip(_eventsBeforeNamed).ToList();
    /// <summary>
    /// Number of chest events already logged when the hub showed. It must be counted with the same
    /// four names as in _events, or the skip would cut at the wrong place.
    /// </summary>
    int _eventsBeforeNamed;

    public ChestScreenTests()
    {
        // The clock is installed here, before any test boots, so that startup already reads the
        // scripted time.
        TestClocks.Use(World, new FollowingClockSource(() => _utc, TimeZoneInfo.Utc, () => _real.Elapsed.TotalSeconds));
    }

    // kept, since a quitting game answers no lookups
    PlayerDataService? _profile;
    PlayerDataService Profile => _profile ??= PlayerDataService.Instance!;
    static GachaController Screen => (GachaController)SSSceneManager.CurrentScreen!.Controller!;
    static SceneObject Chest(int i) => Find(Scenes.GachaController, $"Chests/Chest{i}");
    /// <summary>
    /// Holds when each chest shows its open button. It casts the current screen to the chest
    /// controller, so it can be asked only while that screen is current.
    /// </summary>
    static bool Openable => Screen.listTreasureChestItem.TrueForAll(c => c.btnOpenObj!.ActiveSelf);

    /// <summary>Boots to the hub, sets the player up, and presses the hub's free-chest countdown.</summary>
    void BootToChests(int seed, TimeSpan? nextFree = null, int keys = 0)
    {
        // Preferences have to be written and saved before the boot that reads them. Without
        // nextFree no due time is stored, so the free chest is ready and the first pick is still
        // to come; with it, the first pick counts as done.
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        if (nextFree is { } span)
        {
            Prefs.SetString(GachaService.LAST_OPEN_FREE_CHEST, (T + span).Ticks.ToString(CultureInfo.InvariantCulture));
            Prefs.SetInt(GachaController.FIRST_PICK_CHESTS, 1);
        }
        Prefs.Save();
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        _eventsBeforeNamed = EventsNamed("Gacha_Click", "Gacha_Openby_Free", "Gacha_Openby_key", "Gacha_watch_video").Count;
        // Seeding after the boot keeps startup draws from using up the sequence, so a seed gives
        // the same chest result each run. Keys also wait until here, because the profile service
        // exists only in a running game.
        World.Override(new GameRandom(seed));
        if (keys > 0) Profile.AddGachaKey(keys);
        var widget = Find(Scenes.MergeSceneUI_1, HubPaths.ChestCountDown);
        // The hub's label begins with one text when the free chest is ready and another while it
        // counts down; waiting for the right one shows the widget is up to date before it is
        // tapped.
        bool ready = GachaService.Instance!.GetTimeForFreeOpenCountDown() == TimeSpan.Zero;
        WaitFor(() => widget.Find("Label")!.GetComponent<Text>()!.Value.StartsWith(Localization.Get(ready ? "470" : "451")!, StringComparison.Ordinal),
            "the hub's countdown");
        Tap(widget);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests screen");
        WaitFor(() => Openable, "the chests to become openable");
    }

    /// <summary>What the won row adds: diamonds, lives, or a timed reward held.</summary>
    Func<bool> Granted(ConfigGachaModel row, int ruby, int life) => () =>
        row.timevalue > 0 ? Profile.GetPlayerData().Gacha_user_data?.Exists(g => g.type == row.type.Split(',')[0]) == true
        : row.type == "DIAMONDS" ? Profile.GetRuby() == ruby + row.paramvalue
        : row.type == "LIFE" ? Profile.GetLife() == life + row.paramvalue
        : throw new InvalidOperationException("no check for " + row.type);

    public static TheoryData<bool, int> Openings => new() { { true, 1 }, { true, 7 }, { false, 2 }, { false, 11 } };

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_full_cycle_opens_confirms_reveals_and_closes_the_chests_again(bool free, int seed)
    {
        // The free case has no due time and no keys. The key case is due in 5 h 3 min 9 s, which
        // must read "5h 3m 9s" below, and holds two keys.
        BootToChests(seed, free ? null : TimeSpan.FromSeconds(5 * 3600 + 3 * 60 + 9), free ? 0 : 2);
        if (!free)
        {
            WaitFor(() => Screen.lbKeyQuatity!.Value == Localization.Get("630", toUpper: true) + ": 2", "the key counter");
            WaitFor(() => Screen.lbCountDown!.Value == Localization.Get("451") + "5h 3m 9s", "the countdown");
        }
        else
        {
            Assert.Equal(Localization.Get("469", toUpper: true), Screen.lbKeyQuatity!.Value);
            Assert.Equal(Localization.Get("488"), Screen.lbCountDown!.Value);
        }
        // Balances before the opening. Granted adds the row's amount to these, so they must be
        // read before the confirm.
        int ruby = Profile.GetRuby(), life = Profile.GetLife();

        Tap(Chest(1).Find("BtnOpen")!);
        Assert.False(Openable, "the chests lock while one opens");
        Assert.False(Find(Scenes.GachaController, "Exit").ActiveSelf);
        var dialog = Find(Scenes.GachaController, "Dialog");
        WaitFor(() => dialog.ActiveSelf, "the reward dialog");
        var won = Screen.gachaReward!;
        Assert.Equal(won.id, Screen.idChestReward);
        // an amount won is in the text
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get(won.description)!, won.paramvalue), Screen.dialogReward!.lbDescription!.Value);
        // Formatting ignores an argument the text has no place for, so the comparison above would
        // pass on a text without the number. This line makes sure the amount is really there.
        if (won.param == "ADD") Assert.Contains(won.paramvalue.ToString(System.Globalization.CultureInfo.InvariantCulture), Screen.dialogReward.lbDescription.Value, StringComparison.Ordinal);
        Assert.Equal(won.imageid, Screen.dialogReward.itemImg!.Sprite?.Name);
        Assert.True(Chest(1).Find("ItemOpen")!.ActiveSelf);
        Assert.Equal(ruby, Profile.GetRuby()); // nothing is granted before the confirm
        Assert.Equal(life, Profile.GetLife());
        if (free)
        {
            // No first pick was stored, so the reward must come from the rows allowed for it, and
            // the preference then records that it is used up.
            Assert.Contains(won.id, ConfigGachaQueries.FirstPickIds);
            Assert.Equal(1, Prefs.GetInt(GachaController.FIRST_PICK_CHESTS, -1));
            Assert.Equal(T.AddHours(24).Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString(GachaService.LAST_OPEN_FREE_CHEST, ""));
            // the reminder of the next free chest waits in the device's notifications, a day on the game's clock ahead
            var reminder = Assert.Single(Engine.Services.Get<Platform.Notifications.DesktopNotifications>().PendingNotifications,
                p => p.Id == LocalPushManager.ID_AUTO_GACHA_FREE);
            // The reminder was scheduled a little before this line reads the device clock, hence
            // the tolerance.
            Assert.Equal(GameClock.Current.DeviceUtcNow.AddDays(1), reminder.DueUtc, TimeSpan.FromSeconds(5));
            Assert.Equal(0, Profile.GetGachaKey());
            Assert.Equal(new[] { "Gacha_Click from=Social", "Gacha_Openby_Free" }, _events);
        }
        else
        {
            // The key is paid on opening, not on confirm: two keys are already down to one while
            // the dialog shows.
            Assert.Equal(1, Profile.GetGachaKey());
            Assert.Equal(new[] { "Gacha_Click from=Social", "Gacha_Openby_key" }, _events);
        }

        Tap(dialog.Find("Panel/Ok")!);
        Assert.True(Granted(won, ruby, life)(), $"row {won.id} ({won.name}) was not granted");
        WaitFor(() => !dialog.ActiveSelf, "the dialog to close");
        Assert.True(Find(Scenes.GachaController, "Exit").ActiveSelf);
        // The two chests not chosen show what was missed, while the chosen one keeps its opening
        // effect and gets no check mark.
        WaitFor(() => Chest(0).Find("ItemCheck")!.ActiveSelf && Chest(2).Find("ItemCheck")!.ActiveSelf, "the missed rewards");
        Assert.True(Chest(1).Find("EffectOpen")!.ActiveSelf);
        Assert.False(Chest(1).Find("ItemCheck")!.ActiveSelf);
        // Cycles is 2 once the screen has gone round one time. The chests must also be openable
        // again, since the asserts below read the reset state, where -1 means no reward is
        // pending.
        WaitFor(() => Screen.Cycles == 2 && Openable, "the next cycle", 30);
        Assert.True(Chest(1).Find("ChestIdle")!.ActiveSelf);
        Assert.False(Chest(1).Find("ItemOpen")!.ActiveSelf);
        Assert.Equal(-1, Screen.idChestReward);
        Assert.Equal(free ? 0 : 1, Profile.GetGachaKey()); // granting spends nothing more
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_opening_with_nothing_to_win_spends_nothing(bool free)
    {
        BootToChests(3, free ? null : TimeSpan.FromHours(2), free ? 0 : 1);
        // A table without rows replaces the loaded one after the boot, so the draw finds nothing
        // to win.
        var empty = new ConfigGacha();
        empty.OnDataLoaded();
        ConfigManager.Instance.Config_Gacha = empty;
        string due = Prefs.GetString(GachaService.LAST_OPEN_FREE_CHEST, "");
        Tap(Chest(0).Find("BtnOpen")!);
        // The screen still moves on to its next cycle, without a dialog. The key, the due time and
        // the free chest must be as before, and no opening event may be logged.
        WaitFor(() => Screen.Cycles == 2 && Openable, "the chests to open again");
        Assert.False(Find(Scenes.GachaController, "Dialog").ActiveSelf);
        Assert.Equal(free ? 0 : 1, Profile.GetGachaKey());
        Assert.Equal(due, Prefs.GetString(GachaService.LAST_OPEN_FREE_CHEST, ""));
        Assert.Equal(free, GachaService.Instance!.CanOpenChestWithFreeKey());
        Assert.Equal(new[] { "Gacha_Click from=Social" }, _events);
    }

    [Fact]
    public void No_key_and_no_free_chest_offers_keys_in_the_shop()
    {
        BootToChests(4, TimeSpan.FromHours(2));
        Tap(Chest(2).Find("BtnOpen")!);
        // the shop's keys: the Items tab at its bottom
        WaitFor(() => Game.Tests.Shops.ShopProbe.Landed(TabShopType.Items), "the shop on its Items tab");
        Assert.Equal(0f, Game.Tests.Shops.ShopProbe.Scroll, 2);
        // This also shows that the shop lies over the chest screen and hasn't replaced it, as
        // Openable needs the chest controller to be current.
        Assert.True(Openable);
    }

    [Fact]
    public void The_back_key_confirms_the_shown_reward_and_then_leaves_for_the_hub()
    {
        BootToChests(5);
        int ruby = Profile.GetRuby(), life = Profile.GetLife();
        Tap(Chest(0).Find("BtnOpen")!);
        Back(); // ignored while the chest opens
        Assert.Equal(nameof(Scenes.GachaController), SSSceneManager.CurrentScreen!.Name);
        var dialog = Find(Scenes.GachaController, "Dialog");
        WaitFor(() => dialog.ActiveSelf, "the reward dialog");
        var won = Screen.gachaReward!;
        // With the dialog up, back acts as the Ok button and grants at once. Only the next press,
        // after the dialog has closed, leaves the screen.
        Back();
        Assert.True(Granted(won, ruby, life)(), $"row {won.id} was not granted by the back key");
        WaitFor(() => !dialog.ActiveSelf, "the dialog to close");
        Back();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        Assert.Equal(MergeSceneType.SOCIAL, ((MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!).CurrenTab);
        WaitFor(() => Find(Scenes.MergeSceneUI_1, HubPaths.ChestCountDown + "/Label").GetComponent<Text>()!.Value.StartsWith(Localization.Get("451")!, StringComparison.Ordinal),
            "the hub's countdown to the next free chest");
    }

    [Fact]
    public void Quitting_while_the_reward_shows_grants_and_keeps_it()
    {
        BootToChests(6);
        // Reading Profile here also fills the cached reference, which the check right after the
        // quit depends on.
        int ruby = Profile.GetRuby(), life = Profile.GetLife();
        Tap(Chest(2).Find("BtnOpen")!);
        WaitFor(() => Find(Scenes.GachaController, "Dialog").ActiveSelf, "the reward dialog");
        var won = Screen.gachaReward!;
        AppLifetime.Quit();
        Assert.True(Granted(won, ruby, life)(), $"row {won.id} was lost");

        // A second start must find the reward in the saved data. The cached profile belongs to the
        // game that quit, so it is replaced after this boot; otherwise the last check would read
        // the old object.
        NewWorld("install-a");
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        BootShipped();
        _profile = PlayerDataService.Instance;
        Assert.True(Granted(won, ruby, life)(), $"row {won.id} was not kept over the restart");
    }

    /// <summary>
    /// Press and release each get their own frame, so the game sees the key go down and come up
    /// again.
    /// </summary>
    void Back()
    {
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        Host.Step();
    }
}
