/*
 * Drives the Sheets view of the developer panel against a local server. Most tests follow one
 * path: Boot opens the view, Switch chooses the kind of sheet, Reset fetches the titles, Pick
 * downloads one, and a tap on Main applies the result to ConfigManager or Localization, or just
 * closes the view. Downloads finish over several frames, so the helpers wait on the status text,
 * and a test continues only once it shows. The pairing, address and parsing rules are also tested
 * directly, without the panel.
 */
using System.Net.Http;
using Brivelo.Keymoors;
using Game.Devtools;
using Game.Tests.Startup;
using Tessera;

namespace Game.Tests.Devtools;

/// <summary>The content sheet puller of the developer panel, in the shipped game, against the sheet web app the
/// local backend mounts at /sheets: the list under each switch, the parse failures with the sheet's own error,
/// pulled tables in the song list, and nothing of it kept after a restart.</summary>
[Trait("Uses", "servers")]
public sealed class SheetPullerTests : DevtoolsTestBase
{
    /// <summary>
    /// Looked up on every use, so after a second Boot it yields the new world's view and not the
    /// former one.
    /// </summary>
    static GMProduct Puller => Panel.poGM!.GetComponent<GMProduct>()!;

    /// <summary>
    /// The servers come first because the settings need their host and port. The sheet address is
    /// overridden after NewWorld and before BootToHub, so it applies to the world being started.
    /// </summary>
    void Boot(SheetSettings? sheets = null)
    {
        var local = LocalServers.Ensure();
        NewWorld("install-a", local.Settings());
        World.Override(sheets ?? new SheetSettings { AppUrl = $"http://{local.Host}:{local.Port}/sheets" });
        BootToHub();
        OpenView("Sheets");
    }

    /// <summary>
    /// A tap flips the toggle and the check expects it on, so call this only for a switch that is
    /// off.
    /// </summary>
    void Switch(string name)
    {
        Tap(Puller.SceneObject.Find("Switches/" + name)!);
        Assert.True(Puller.SceneObject.Find("Switches/" + name)!.GetComponent<Toggle>()!.IsOn);
    }

    /// <summary>
    /// Waits for the exact status text; a test that expects a failure passes that failure's text
    /// instead.
    /// </summary>
    void Reset(string expectStatus = "select one sheet u want")
    {
        Tap(Puller.SceneObject.Find("Reset")!);
        WaitFor(() => Puller.Status == expectStatus, "the list of sheets: " + expectStatus);
    }

    /// <summary>
    /// Finds the entry by its title, which must be in the current list. The status is compared by
    /// its start because an address or error detail follows, and the drop-down must be usable again
    /// so that the next pick can press it.
    /// </summary>
    void Pick(string option, string awaitedStart)
    {
        Choose(Puller.uiDrop!, Puller.uiDrop!.options.ToList().IndexOf(option));
        WaitFor(() => Puller.Status.StartsWith(awaitedStart, StringComparison.Ordinal) && Puller.uiDrop.interactable, $"{option}: {awaitedStart}");
    }

    [Fact]
    public void The_list_under_each_switch_and_the_two_paired_options_of_the_group()
    {
        Boot();
        Assert.Equal("<color=#FF1717>Click Reset for get Sheet's list</color>", Puller.Status);
        Assert.Equal("close", Puller.btnText!.Value);
        Reset();
        // With no switch on, the list holds just its heading entry.
        Assert.Equal(new[] { GMProduct.FirstOption }, Puller.uiDrop!.options);
        Switch("Pack");
        Reset();
        // Both song sheets of grpA pair with the group's one pack. The song sheets of grpB and
        // grpC have no pack and are left out.
        Assert.Equal(new[] { GMProduct.FirstOption, "grpA_songdata+grpA_songpack", "grpA_songdata_extra+grpA_songpack" }, Puller.uiDrop.options);
        Switch("Song");
        Reset();
        // No pack pairs remain once Song is tapped, so the switches do not add up.
        Assert.Equal(new[] { GMProduct.FirstOption, "grpA_songdata", "grpA_songdata_extra", "grpB_songdata", "grpC_songdata" }, Puller.uiDrop.options);
        Switch("Localize");
        Reset();
        Assert.Equal(new[] { GMProduct.FirstOption, "main_localize" }, Puller.uiDrop.options);
        Pick("main_localize", "<color=#22FF00>Localize : url : ");
        // Entry 0 is the heading and names no sheet: choosing it brings up a prompt and leaves the
        // drop-down disabled.
        Choose(Puller.uiDrop, 0);
        Assert.Equal("Choose a sheet you want!", Puller.Status);
        Assert.False(Puller.uiDrop.interactable);
    }

    [Fact]
    public void A_sheet_that_does_not_parse_or_holds_no_records_says_so_and_the_live_catalogue_stays()
    {
        Boot();
        // Kept to compare by reference at the end: an equal but reloaded catalogue would fail the
        // test as well.
        var live = ConfigManager.Instance.configSongData;
        Switch("Song");
        Reset();
        Pick("grpB_songdata", "<color=#FF1717><b>Parse config song data FAIL : \n</b></color>");
        Assert.Contains("header has \"name\"", Puller.Status);
        // This sheet parses without an error but yields no records, and the puller reports that as
        // a failure too.
        Pick("grpC_songdata", "<color=#FF1717><b>Parse config song data FAIL : \n</b></color><color=#FF1717>null content in Sheet</color>");
        // After a failure the button still reads "close", so the tap on Main hides this view and
        // brings the panel back without touching the catalogue.
        Assert.Equal("close", Puller.btnText!.Value);
        Tap(Puller.SceneObject.Find("Main")!);
        Assert.False(Puller.SceneObject.ActiveSelf);
        Assert.True(Panel.IsShown);
        Assert.Same(live, ConfigManager.Instance.configSongData);
    }

    [Fact]
    public void A_pulled_catalogue_and_pack_replace_the_live_ones_until_a_restart()
    {
        Boot();
        Switch("Pack");
        Reset();
        Pick("grpA_songdata+grpA_songpack", "<color=#22FF00>song data : url : ");
        // A pair is fetched one after the other. Pick returns on the catalogue's status, and the
        // button offers to append only when the pack has arrived as well.
        WaitFor(() => Puller.btnText!.Value == "Append to Song list", "the pack after the catalogue");
        Assert.Contains("loading pack...<color=#22FF00>song pack url: http", Puller.Status.Replace("\n", "", StringComparison.Ordinal));
        Assert.Contains("s=grpA_songpack", Puller.Status);
        Tap(Puller.SceneObject.Find("Main")!);
        // The catalogue may be null while it is being replaced, hence the null check inside the
        // wait.
        WaitFor(() => ConfigManager.Instance.configSongData?.records[0].songName == "Sheet Twinkle Variations", "the pulled catalogue");
        Assert.Equal(4, ConfigManager.Instance.configSongData!.count);
        Assert.Equal("Sheet Ballroom Nights", ConfigManager.Instance.configSongPack!.records[0].albumName);
        // the song list opens again on the pulled catalogue
        Panel.OnPOToolClose();
        Panel.Back();
        // (its rows: the pulled songs, below whatever rows the hub puts above them)
        WaitFor(() => MergeSceneUGUI.Instance?.songlistGui is { InitedData: true } && SceneObject.FindObjectOfType<SongListDataMgr>() is { } rows
            && rows.mItemDataSongsList.OfType<ConfigSongDataItem>().Any(i => i.songName == "Sheet Twinkle Variations"), "the song list with the pulled songs");

        // nothing was kept: the next start has the shipped catalogue
        Boot();
        // The pulled catalogue had exactly 4 songs, so a larger count and the shipped first title
        // show that it is gone.
        Assert.Equal("Twinkle Variations", ConfigManager.Instance.configSongData!.records[0].songName);
        Assert.True(ConfigManager.Instance.configSongData.count > 4);
    }

    [Fact]
    public void A_pulled_localisation_replaces_the_live_one_once_it_parses()
    {
        Boot();
        Switch("Localize");
        Reset();
        Pick("main_localize", "<color=#22FF00>Localize : url : ");
        Assert.Equal("Add to main Localize", Puller.btnText!.Value);
        // Pulling alone changes nothing: the text stays "Play" until Main is tapped.
        Assert.Equal("Play", Localization.Get("31"));
        Tap(Puller.SceneObject.Find("Main")!);
        Assert.Equal("PLAY NOW", Localization.Get("31"));

        // bytes that do not parse leave the table
        Puller.LocalizationData = "no table here"u8.ToArray();
        Tap(Puller.SceneObject.Find("Main")!);
        // The failed parse keeps the table pulled before, not the shipped one, so the text does
        // not fall back to "Play".
        Assert.Equal("PLAY NOW", Localization.Get("31"));
        Assert.Contains("does not parse", Puller.Status);
    }

    [Fact]
    public void A_transport_error_or_an_unknown_deployment_ends_in_its_status_text()
    {
        var local = LocalServers.Ensure();
        // The local route does not know this deployment and answers 404. The list then stays
        // wholly empty, without even the heading entry.
        Boot(new SheetSettings { AppUrl = $"http://{local.Host}:{local.Port}/sheets", DeploymentId = "someone-elses" });
        Switch("Song");
        Reset("http 404");
        Assert.Empty(Puller.uiDrop!.options);

        // Port 0 lets the system assign a free port. It is read while the listener is open, and
        // stopping the listener leaves an address where connections are refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Boot(new SheetSettings { AppUrl = $"http://127.0.0.1:{port}/sheets" });
        Switch("Song");
        // Tapped directly, because the Reset helper needs the full status and only the start of
        // this one is fixed.
        Tap(Puller.SceneObject.Find("Reset")!);
        WaitFor(() => Puller.Status.StartsWith("network error", StringComparison.Ordinal), "the transport error");
        Assert.Empty(Puller.uiDrop.options);
    }

    /// <summary>
    /// Columns are the titles, the pack, song and localize switches, and the expected options. In
    /// the first row y_songpack has no song data in its group and the bare names have no group, so
    /// one pair remains. In the second, pack wins with all three switches on. The heading entry is
    /// not part of the result.
    /// </summary>
    public static TheoryData<string[], bool, bool, bool, string[]> Pairings => new()
    {
        { ["x_songdata", "x_songpack", "y_songpack", "songdata", "songpack"], true, false, false, ["x_songdata+x_songpack"] },
        { ["a_songdata", "a_songdata2", "a_songpack"], true, true, true, ["a_songdata+a_songpack", "a_songdata2+a_songpack"] },
        { ["a_songdata", "b_localize"], false, true, false, ["a_songdata"] },
        { ["a_songdata", "b_localize"], false, false, true, ["b_localize"] },
        { ["a_songdata", "b_localize"], false, false, false, [] },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void Titles_pair_by_their_group_and_a_title_without_one_pairs_with_nothing(string[] titles, bool pack, bool song, bool localize, string[] options) =>
        Assert.Equal(options, GMProduct.Options(titles, pack, song, localize));

    [Fact]
    public async Task A_sheet_title_travels_as_one_escaped_value_and_the_route_serves_only_the_titles_it_lists()
    {
        var local = LocalServers.Ensure();
        World.Override(new SheetSettings { AppUrl = $"http://{local.Host}:{local.Port}/sheets" });
        var url = GMProduct.SheetUrl("a b&s=../settings.json#x");
        // Unescaped, the "&" would begin another parameter and the "#" would cut off the rest as a
        // fragment.
        Assert.EndsWith("&s=a%20b%26s%3D..%2Fsettings.json%23x", url);
        using var http = new HttpClient();
        string exec = $"http://{local.Host}:{local.Port}/sheets/macros/s/tessera-local-sheets/exec";
        // Only a listed title is served: a relative path gets 404, and so does the sample's own
        // file name with its extension, while the bare title gets 200.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(exec + "?v=1&s=..%2F..%2Fsettings.json")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(exec + "?v=1&s=grpA_songdata.tsv")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(exec + "?v=1&s=grpA_songdata")).StatusCode);
    }

    [Fact]
    public void The_shipped_sample_sheets_parse_as_the_game_reads_them_except_the_two_meant_not_to()
    {
        var dir = Path.Combine(LocalServers.Root, "servers", "sheets", "samples");
        string Text(string f) => File.ReadAllText(Path.Combine(dir, f));
        foreach (var f in new[] { "grpA_songdata.tsv", "grpA_songdata_extra.tsv" })
        {
            // A new object for each file, since the method appends and the count must cover that
            // file alone. An empty return means no error.
            var t = new ConfigSongData();
            Assert.Equal("", t.AppendConfigFromDataForCheck(Text(f)));
            Assert.True(t.count > 0, f);
        }
        var p = new ConfigSongPack();
        Assert.Equal("", p.AppendConfigFromDataForCheck(Text("grpA_songpack.tsv")));
        Assert.NotEqual("", new ConfigSongData().AppendConfigFromDataForCheck(Text("grpB_songdata.tsv")));
        var empty = new ConfigSongData();
        // No error and no records: emptiness shows only in the count, so a caller has to check
        // both.
        Assert.Equal("", empty.AppendConfigFromDataForCheck(Text("grpC_songdata.tsv")));
        Assert.Equal(0, empty.count);
        Assert.NotNull(LocalizationTable.TryParse(Text("main_localize.csv"), out _));
    }
}
