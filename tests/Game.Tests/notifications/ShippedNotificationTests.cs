using Brivelo.Keymoors;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Notifications;

/// <summary>The shipped game's notifications and remote messages as a player meets them: the reminder set at
/// start, a notification that comes due while the game runs shown as a banner and pressed, and the messaging
/// token that reaches the profile.</summary>
public sealed class ShippedNotificationTests : ShippedGameTest
{
    IEnumerable<string> Logged(string name) =>
        Engine.Services.Get<AnalyticsRecorder>().Events.Where(e => e.Name == name).Select(e => string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value)));

    void BootToHub()
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        BootShipped();
        WaitFor(() => SSSceneManager.Top?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
    }

    [Fact]
    public void A_notification_due_while_the_game_runs_shows_as_a_banner_and_a_press_reports_its_source()
    {
        BootToHub();
        var plugin = Engine.Services.Get<Platform.Notifications.DesktopNotifications>();
        Assert.Contains(plugin.PendingNotifications, p => p.Id == LocalPushManager.ID_AUTO_WEEK_PUSH);

        // the chest service sets its notification a day ahead; the day passes while the game runs
        LocalPushManager.Instance!.AddPushGachaFree();
        Host.Step(3);
        Assert.Null(NotificationBanner.Current);
        var dayLater = DateTime.UtcNow.AddDays(1).AddMinutes(1);
        plugin.UtcNow = () => dayLater;
        WaitFor(() => NotificationBanner.Current != null, "the banner");
        var banner = NotificationBanner.Current!;
        Assert.Equal((Localization.Get("327"), Localization.Get("480")), (banner.lblTitle!.Value, banner.lblContent!.Value));
        Assert.Contains(plugin.Calls, c => c is { What: "shown", Id: LocalPushManager.ID_AUTO_GACHA_FREE });
        Assert.Empty(Logged("PN_click"));

        Tap(banner.panel!.SceneObject);
        Assert.Equal(new[] { "from=gacha" }, Logged("PN_click"));
        Assert.Null(NotificationBanner.Current);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_banner_not_pressed_goes_away_by_itself_and_reports_nothing()
    {
        BootToHub();
        LocalPushManager.Instance!.GMPush(0);
        WaitFor(() => NotificationBanner.Current != null, "the banner");
        Assert.Equal("demo notify", NotificationBanner.Current!.lblContent!.Value);
        WaitFor(() => NotificationBanner.Current == null, "the banner to go", 30);
        Assert.Empty(Logged("PN_click"));
    }

    [Fact]
    public void The_reminder_that_came_due_while_closed_is_reported_at_the_next_start_and_the_token_reaches_the_profile()
    {
        BootToHub();
        var token = FirebaseMessageService.Messaging!.Token;
        WaitFor(() => Prefs.GetString(FirebaseMessageService.PREF_TOKEN) == token, "the messaging token");
        Assert.Equal(new[] { "ALL_MESSAGE_TYPE", "FRIEND_MESSAGE" }, FirebaseMessageService.Messaging.Topics.Order());
        Assert.Empty(Logged("PN_delivery"));
        Prefs.Save();

        // after the reminder's time the game starts again
        var due = Engine.Services.Get<Platform.Notifications.DesktopNotifications>().PendingNotifications.Single(p => p.Id == LocalPushManager.ID_AUTO_WEEK_PUSH).DueUtc;
        var ahead = due.AddHours(1) - DateTime.UtcNow;
        var real = System.Diagnostics.Stopwatch.StartNew();
        TestClocks.Use(World, new FollowingClockSource(() => DateTime.UtcNow + ahead, real: () => real.Elapsed.TotalSeconds));
        NewWorld("install-a");
        BootToHub();
        Assert.Equal(new[] { "from=auto_reengage" }, Logged("PN_delivery"));
        // the profile takes the token the game has at the end of start-up: the last run's, or this run's when it
        // came first
        Assert.Contains(PlayerDataService.Instance!.GetPlayerData().Push_id, new[] { token, FirebaseMessageService.Messaging!.Token });
    }
}
