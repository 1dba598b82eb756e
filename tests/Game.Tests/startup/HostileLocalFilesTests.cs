using System.Diagnostics;
using Brivelo.Keymoors;
using Platform.Notifications;
using Platform.StoreBilling;
using Tessera;
using Xunit.Abstractions;

namespace Game.Tests.Startup;

/// <summary>The shipped game starting over local files that a damaged or tampered install holds in their place: a
/// pipe, a link to an endless device, a folder, a file far past its cap, or noise. Each start reaches the menu
/// within its bound, the profile (from its file or its backup) and the preferences are not lost, and the game
/// writes both again.</summary>
public sealed class HostileLocalFilesTests : ShippedGameTest
{
    const double MenuBoundSeconds = 10;
    const int Coins = 4321;
    readonly ITestOutputHelper _out;

    public HostileLocalFilesTests(ITestOutputHelper output) => _out = output;

    static readonly string[] Files =
    {
        Prefs.FileName, GameConsts.FILE_PLAYER_DATA, GameConsts.FILE_PLAYER_DATA_BACKUP, PendingPurchases.FileName,
        DesktopNotifications.FileName, VippassDiscount.FileName, GameConsts.FILE_POPUP_FLOW, "config/versions.json",
        "config/game_config.json", "config/song_data.tsv", "config/localization.csv", "bundles/main/manifest.json",
    };

    static readonly string[] Kinds = { "pipe", "link to /dev/zero", "folder", "far past its cap", "noise" };

    public static IEnumerable<object[]> Cases() =>
        from f in Files from k in Kinds select new object[] { f, k };

    static void PutInPlace(string path, string kind)
    {
        switch (kind)
        {
            case "far past its cap":
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // sparse: past every cap of the game's readers without filling the disk
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(65L << 20);
                break;
            case "noise":
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 % 251)).ToArray());
                break;
            default:
                Game.Tests.Store.StoreRestartTests.Hostile(path, kind);
                break;
        }
    }

    ProfileStore Store() => new(Storage.DataPath, ProfileCipher.For(TestKey));

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_over_what_stands_in_a_files_place_and_loses_nothing_else(string file, string kind)
    {
        // what an earlier run left: the profile written twice (so its backup holds it too) and a preference
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.SetString("test marker", "kept");
        Prefs.Save();
        var profile = new PlayerDataModel { coin = Coins };
        Assert.Null(Store().Save(profile));
        Assert.Null(Store().Save(profile));
        var path = Path.Combine(Storage.DataPath, file);
        if (File.Exists(path)) File.Delete(path);
        PutInPlace(path, kind);
        Prefs.Reload();

        var clock = Stopwatch.StartNew();
        BootShipped(waitForMenu: false);
        Assert.True(RunUntil(() => Entered != null || SplashSceneUGUI.me?.initializer is { IsStopped: true } or { FailedStage: not null }, 30),
            "start-up did not finish");
        var seconds = clock.Elapsed.TotalSeconds;
        _out.WriteLine($"{file} as {kind}: menu after {seconds:0.00} s");
        Assert.True(Entered != null, $"start-up stopped: {string.Join(" | ", Errors)}");
        Assert.True(seconds < MenuBoundSeconds, $"the menu came after {seconds:0.0} s");

        var service = PlayerDataService.Instance!;
        Assert.Equal(Coins, service.GetPlayerData().coin);
        if (file != Prefs.FileName) Assert.Equal("kept", Prefs.GetString("test marker", ""));

        // and both are written again, to files the next start reads
        service.AddCoin(1);
        Assert.True(service.ForceSave(false), "the profile is not written");
        Assert.Equal(Coins + 1, Store().Load().Profile!.coin);
        Prefs.SetString("test marker", "again");
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal("again", Prefs.GetString("test marker", ""));
    }
}
