using System.Diagnostics;
using System.Numerics;
using Brivelo.Utils;
using Platform.Device;
using Platform.GeoLocation;
using Tessera;

namespace Game.Tests.Startup;

/// <summary>The device's surface in the shipped game: the browser, the system language and time zone, the screen
/// capture, and the IP geolocation, each with the stand-in's answer set by its settings.</summary>
public sealed class DeviceSurfaceTests : ShippedGameTest
{
    /// <summary>
    /// An address needs the scheme http or https, in any case, and a host; spaces around it are
    /// allowed. Other schemes, a missing scheme or host, empty text and null are refused.
    /// </summary>
    public static IEnumerable<object?[]> Addresses() => new[]
    {
        new object?[] { "https://example.org/fan-page?x=1", true },
        new object?[] { "  http://example.org/terms  ", true },
        new object?[] { "HTTPS://EXAMPLE.ORG/", true },
        new object?[] { "file:///etc/passwd", false },
        new object?[] { "javascript:alert(1)", false },
        new object?[] { "ftp://example.org/x", false },
        new object?[] { "market://details?id=x", false },
        new object?[] { "example.org/no-scheme", false },
        new object?[] { "http:///no-host", false },
        new object?[] { "", false },
        new object?[] { null, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_web_addresses_reach_the_browser_and_each_as_one_argument_of_xdg_open(string? url, bool opened)
    {
        BootShipped(new DeviceSettings { LaunchBrowser = true });
        var started = new List<ProcessStartInfo>();
        // Takes the place of the real launch and answers true, as if the process had started. It
        // has to be set before OpenUrl is called.
        Engine.Services.Get<Platform.Device.DeviceStandIn>().StartProcess = psi => { started.Add(psi); return true; };

        Assert.Equal(opened, Browser.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, Engine.Services.Get<Platform.Device.DeviceStandIn>().OpenedUrls.Count);
        Assert.Equal(opened ? 1 : 0, started.Count);
        if (opened)
        {
            var psi = started[0];
            Assert.Equal("xdg-open", psi.FileName);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(new[] { new Uri(url!.Trim()).AbsoluteUri }, psi.ArgumentList);
        }
    }

    [Fact]
    public void With_launching_off_addresses_are_only_recorded()
    {
        BootShipped(new DeviceSettings { LaunchBrowser = false });
        // Any attempt to launch would throw, yet OpenUrl must still answer true and record the
        // address.
        Engine.Services.Get<Platform.Device.DeviceStandIn>().StartProcess = _ => throw new InvalidOperationException("nothing may be launched");
        Assert.True(Browser.OpenUrl("https://example.org/a"));
        Assert.Equal("https://example.org/a", Assert.Single(Engine.Services.Get<Platform.Device.DeviceStandIn>().OpenedUrls).AbsoluteUri);
    }

    /// <summary>
    /// Script and region do not show in the result: "zh-Hant-TW" gives plain "Chinese".
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("en-GB", "English")]
    [InlineData("vi", "Vietnamese")]
    [InlineData("zh-Hant-TW", "Chinese")]
    public void The_system_language_is_the_settings_culture_by_its_English_name(string culture, string language)
    {
        BootShipped(new DeviceSettings { SystemLanguage = culture, LaunchBrowser = false });
        Assert.Equal(language, SystemInfo.systemLanguage);
    }

    [Fact]
    public void A_language_or_time_zone_setting_that_names_nothing_leaves_the_systems_own()
    {
        // The expected values are read from the running machine, so the test holds whatever
        // language and zone that machine has.
        BootShipped(new DeviceSettings { SystemLanguage = "xx-not-a-culture!", TimeZone = "Nowhere/Atlantis", LaunchBrowser = false });
        Assert.Equal(SystemInfo.LanguageName(System.Globalization.CultureInfo.CurrentUICulture), SystemInfo.systemLanguage);
        Assert.Equal(TimeZoneInfo.Local.Id, SystemInfo.TimeZone.Id);
    }

    [Theory]
    [InlineData("Asia/Tokyo", 9)]
    [InlineData("America/Bogota", -5)]
    [InlineData("UTC", 0)]
    public void The_device_time_zone_turns_the_clock_into_local_time(string zone, int hours)
    {
        // None of the three zones keeps summer time, so the expected offset does not depend on
        // this date.
        var utc = new DateTime(2026, 6, 26, 12, 0, 0, DateTimeKind.Utc);
        TestClocks.Use(World, new FollowingClockSource(() => utc));
        BootShipped(new DeviceSettings { TimeZone = zone, LaunchBrowser = false });
        Assert.Equal(zone, SystemInfo.TimeZone.Id);
        var local = GlobalService.GetTimeLocal();
        // Subtracting two DateTime values ignores their kind, so the difference is the zone's
        // offset: 21:00 in Tokyo less 12:00 UTC gives 9.
        Assert.Equal(hours, Math.Round((local - utc).TotalHours));
    }

    [Fact]
    public void A_capture_of_the_screen_holds_what_the_screen_draws()
    {
        BootShipped();
        // Steps the game once after the boot, so that the menu has had a frame before the capture.
        Host.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((Screen.WindowWidth, Screen.WindowHeight), (shot.Width, shot.Height));
        // the menu: its background, and its Play button in the middle
        var button = Find(ProjectConstants.Scenes.OnBoarding, "BtnPlay");
        var play = button.GetComponent<Image>()!;
        // a point of the button beside its label, in window pixels
        var centre = Screen.ScreenToWindowPoint(CentreOf(button) + new Vector2(play.RectTransform!.Rect.Width * 0.2f, 0));
        // the menu's background beside the button, where the menu overlay's bars leave it bare
        int bareY = Screen.WindowHeight / 3;
        Assert.Equal(Color.FromHex("#22264A").ToBytes(), shot.GetPixel(5, bareY).ToBytes());
        Assert.Equal(play.Color.ToBytes(), shot.GetPixel((int)centre.X, (int)centre.Y).ToBytes());
        // If the button and the background had the same colour, the two checks above would also
        // pass on a picture of one plain colour.
        Assert.NotEqual(shot.GetPixel(5, bareY).ToBytes(), play.Color.ToBytes());
    }

    /// <summary>
    /// A valid answer wins over the profile and is put in upper case, "vn" to "VN". A failure, an
    /// answer that is no country code, no answer and being offline fall back to the profile's
    /// country, which may be empty.
    /// </summary>
    public static IEnumerable<object?[]> Lookups() => new[]
    {
        // settings' answer, offline, profile country, expected code
        new object?[] { new GeoLocationSettings { Country = "vn" }, false, "", "VN" },
        new object?[] { new GeoLocationSettings { Country = "jp", Delay = TimeSpan.FromMilliseconds(50) }, false, "US", "JP" },
        new object?[] { new GeoLocationSettings { Failure = "http 503" }, false, "DE", "DE" },
        new object?[] { new GeoLocationSettings { Country = "not a code" }, false, "FR", "FR" },
        new object?[] { new GeoLocationSettings(), false, "", "" },
        new object?[] { new GeoLocationSettings { Country = "VN" }, true, "BR", "BR" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_country_code_comes_from_the_lookup_else_from_the_profile(GeoLocationSettings answer, bool offline, string profileCountry, string expected)
    {
        BootShipped(new DeviceSettings { ForceOffline = offline, LaunchBrowser = false }, answer);
        PlayerDataService.Instance!.GetPlayerData().Country = profileCountry;
        // The lookup runs on after the boot and one row delays it by 50 ms, so the test waits for
        // either a code or an error before it asks.
        WaitFor(() => GeoLocationManager.CountryCode != null || GeoLocationManager.LastError != null, "the lookup's answer");
        Assert.Equal(expected, GeoLocationManager.GetCountryCode());
        // CountryCode is set only by a lookup that worked. The formula reads that from the row:
        // "JP" against a profile of "US" means set, "DE" against "DE" means null. A new row with a
        // working lookup therefore needs a profile country that differs from the answer.
        Assert.Equal(expected.Length > 0 && expected != profileCountry, GeoLocationManager.CountryCode != null);
    }
}
