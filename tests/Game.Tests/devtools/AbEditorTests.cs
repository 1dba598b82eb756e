/*
 * Plays the developer panel's A/B editor and URL view through taps and typed text in the booted
 * game. The restart tests boot once, edit a test in the editor and let it close the game, then
 * call NewWorld with the name "install-a" and boot again over the data the first start left. Boot
 * swaps the remote fetcher for one that answers from memory and counts its calls, so the count
 * tells whether a start used the stored list or asked for a new one. Results are read back from
 * the preferences, the data folder and AbtestController, not just from the editor's own display.
 */
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Game.Devtools;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Devtools;

/// <summary>The A/B list editor and the configuration-URL view of the developer panel, in the shipped game, over
/// two starts of one install: Apply keeps the edited list and the next start fetches nothing, Reload fetches again,
/// Apply and clear asks first and makes the next start a first start.</summary>
public sealed class AbEditorTests : DevtoolsTestBase
{
    /// <summary>
    /// Belongs to the test object and not to the game's world, so it adds up over the restarts
    /// within one test: still 1 after the second start means that start fetched nothing. It is
    /// raised with Interlocked, so the count holds whichever thread calls the fetcher.
    /// </summary>
    int _fetches;

    /// <summary>The shipped remote document with one test for every player, two options, running.</summary>
    static string Document()
    {
        // Read from disk again on each call, so the edits below stay in this copy and the shipped
        // file is left alone.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Storage.ContentPath, "config", "remote_config.json")))!;
        var list = doc["listAllAbtest_2019Jan2"]![0]!["data"]!.AsArray();
        var card = list.First(t => t!["abName"]!.GetValue<string>() == nameof(ABName.AB_SONG_CARD))!;
        card["applyFor"] = "alluser";
        // One weight and one event name per option: both arrays need the same length, here two,
        // for options 0 and 1.
        card["percentOps"] = new JsonArray(50, 50);
        card["eventName"] = new JsonArray("ab_song_card_op0", "ab_song_card_op1");
        return doc.ToJsonString();
    }

    /// <summary>
    /// Builds the document before booting and hands it out through the replaced fetcher, which
    /// completes at once. With firstRun the boot is expected to end in onboarding instead of the
    /// hub.
    /// </summary>
    void Boot(bool firstRun = false)
    {
        var document = Document();
        BootToHub(firstRun: firstRun, replace: () => FireBaseConfigManager.Instance.Service.Settings.Fetcher = (_, _) =>
        {
            Interlocked.Increment(ref _fetches);
            return Task.FromResult(document);
        });
    }

    /// <summary>
    /// Looked up on each use, so after a restart it gives the editor of the new panel and not the
    /// one from the world before.
    /// </summary>
    static GM_ABTest Editor => Panel.abTestGM!.GetComponent<GM_ABTest>()!;

    /// <summary>
    /// Picks a test by its place in the configuration's list, which works because the dropdown
    /// holds the same names in the same order. The last assertion makes sure that the editor really
    /// shows the wanted test.
    /// </summary>
    void ShowTest(ABName name)
    {
        int index = ConfigManager.Instance.GameConfigsFrb.GetListAllAbtest().FindIndex(t => t.abName == name.ToString());
        Assert.True(index >= 0);
        Choose(Editor.abName!, index);
        Assert.Equal(name.ToString(), Editor.Model!.abName);
    }

    [Fact]
    public void A_test_set_to_focus_with_option_1_and_applied_is_held_on_the_next_start_without_a_fetch_until_Reload()
    {
        Boot();
        Assert.Equal(1, _fetches);
        Assert.Equal(-1, AbtestController.Instance.GetOptionAb(ABName.AB_SONG_CARD));
        OpenView("AB");
        var editor = Editor;
        Assert.Equal(ConfigManager.Instance.GameConfigsFrb.GetListAllAbtest().Select(t => t.abName), editor.abName!.options);
        ShowTest(ABName.AB_SONG_CARD);
        // a test the player is not in shows -1 highlighted; buttons -1, 0 and 1 for two options
        Assert.Equal(-1, editor.HighlightedOption);
        // The button at index i stands for option i - 1, so index 0 is -1 and index 2 is option 1.
        // Two options need three buttons, and the fourth stays hidden.
        Assert.Equal(new[] { true, true, true, false }, editor.btnOps.Take(4).Select(b => b.SceneObject.ActiveSelf));
        Assert.Equal("1", editor.btnOps[2].SceneObject.Find("Label")!.GetComponent<Text>()!.Value);
        Assert.Equal("3%", editor.txtPercentUser!.Value);
        Assert.Equal("RUN", editor.state!.captionText!.Value);

        // Entry 0 of the state dropdown is FOCUS, as the model shows after the tap on option 1.
        Choose(editor.state, 0);
        Tap(editor.btnOps[2].SceneObject);
        Assert.Equal(1, editor.HighlightedOption);
        Assert.Equal(("FOCUS", 1), (editor.Model!.state, editor.Model.focusOp));
        // the weights are written back at once; a row that is no number leaves its weight
        Tap(editor.SceneObject.Find("Lists/Weights")!);
        // The same row objects serve the weights, the events and the JSON view; a tap on a list's
        // button refills them, so this reference stays good below.
        var rows = editor.fields;
        Assert.Equal(new[] { "50", "50" }, rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.field!.Text));
        Assert.All(rows.Where(r => r.SceneObject.ActiveSelf), r => Assert.False(r.btnPaste!.ActiveSelf));
        rows[0].field!.Text = "70";
        // Row 0 parses and becomes 70, while "thirty" does not parse and row 1 keeps its 50,
        // giving 70 and 50.
        rows[1].field!.Text = "thirty";
        Assert.Equal(new[] { 70, 50 }, editor.Model.percentOps);
        Tap(editor.SceneObject.Find("Lists/Events")!);
        rows[1].field!.Text = "ab_song_card_second";
        Assert.Equal("ab_song_card_second", editor.Model.eventName[1]);
        Tap(editor.SceneObject.Find("Lists/Json")!);
        // The JSON view needs one row for the whole text, so the second row is hidden.
        Assert.Equal(new[] { true, false }, rows.Take(2).Select(r => r.SceneObject.ActiveSelf));

        Tap(editor.SceneObject.Find("Apply")!);
        Assert.True(AppLifetime.IsQuitting, "Apply closes the game");
        Assert.Equal(1, Prefs.GetInt(GM_ABTest.MANUAL_SET_CONFIG));
        Assert.True(GM_ABTest.IsManualSetConfigFB);

        // the next start: no fetch, the edited list, and the player holds option 1
        NewWorld("install-a");
        Boot();
        // The count is still the 1 of the first start, so the edited list came from what Apply
        // stored.
        Assert.Equal(1, _fetches);
        Assert.Equal(1, AbtestController.Instance.GetOptionAb(ABName.AB_SONG_CARD));
        Assert.Equal(new[] { 70, 50 }, AbtestController.Instance.GetModelAb(ABName.AB_SONG_CARD)!.percentOps);
        OpenView("AB");
        ShowTest(ABName.AB_SONG_CARD);
        Assert.Equal(1, Editor.HighlightedOption);
        // Reload sets the flag back to -1 and closes the game; the new fetch happens on the next
        // start, not here.
        Tap(Editor.SceneObject.Find("Reload")!);
        Assert.True(AppLifetime.IsQuitting);
        Assert.Equal(-1, Prefs.GetInt(GM_ABTest.MANUAL_SET_CONFIG));

        // Reload: the start after fetches the list again, whose test runs for others
        NewWorld("install-a");
        Boot();
        Assert.Equal(2, _fetches);
        // The fetched document carries no focus on option 1, so the player is out of the test
        // again.
        Assert.Equal(-1, AbtestController.Instance.GetOptionAb(ABName.AB_SONG_CARD));
    }

    [Fact]
    public void Apply_and_clear_asks_first_then_clears_only_the_games_folders_and_the_next_start_is_a_first_start()
    {
        // Lays out two files the clearing must not touch: one in the folder that holds the cache
        // folder, one next to the data folder. Both would be lost if the clearing reached one
        // level too high.
        var tmp = Path.Combine(Temp, "tmp");
        Directory.CreateDirectory(tmp);
        var foreign = Path.Combine(tmp, "someone-elses.txt");
        File.WriteAllText(foreign, "not the game's");
        var beside = Path.Combine(Temp, "beside-the-data-folder.txt");
        File.WriteAllText(beside, "not the game's either");
        var cache = Path.Combine(tmp, "tessera-cache");
        var oldCache = Storage.CachePath;
        Storage.CachePath = cache;
        // CachePath is static, so it has to be put back when this world ends or later tests would
        // work in this test's folder.
        World.OnEnd(() => Storage.CachePath = oldCache);
        File.WriteAllText(Path.Combine(cache, "cached.bin"), "x");

        Boot();
        var data = Storage.DataPath;
        Assert.True(Storage.IsMarked(data));
        PlayerDataService.Instance!.AddCoin(123);
        // Flush writes the coins out, so that the balance of 0 on the next start shows they were
        // deleted and not merely never saved.
        PlayerDataService.Instance.Flush();
        var before = Directory.GetFileSystemEntries(data).Length;
        Assert.True(before > 3, "the data folder holds the game's files");
        OpenView("AB");
        var editor = Editor;
        ShowTest(ABName.AB_SONG_CARD);
        Choose(editor.state!, 0);
        Tap(editor.btnOps[2].SceneObject);

        // the question first: No leaves everything
        Tap(editor.SceneObject.Find("ApplyClear")!);
        Assert.True(editor.askClear!.ActiveSelf);
        Tap(editor.askClear.Find("Box/No")!);
        Assert.False(editor.askClear.ActiveSelf);
        Assert.False(AppLifetime.IsQuitting);
        Tap(editor.SceneObject.Find("ApplyClear")!);
        Tap(editor.askClear.Find("Box/Yes")!);
        Assert.True(AppLifetime.IsQuitting);

        // Names beginning with "analytics" are left out of the comparison, as such files may be
        // there or not. Whatever else remains besides the marker and the preferences file makes
        // the lists differ.
        Assert.Equal(new[] { Storage.MarkerFileName, Prefs.FileName }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Where(n => n is Storage.MarkerFileName or Prefs.FileName || !n!.StartsWith("analytics", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(cache));
        Assert.True(File.Exists(foreign));
        Assert.True(File.Exists(beside));
        // Reads the preferences again, so the keys checked next are the stored ones and not
        // leftovers in memory. The two that remain carry the edited list and its flag over the
        // clearing.
        Prefs.Reload();
        Assert.Equal(new[] { FireBaseConfigManager.PREF_CONFIG_LOCAL, GM_ABTest.MANUAL_SET_CONFIG }, Prefs.Keys.Order(StringComparer.Ordinal));

        // the next start is a first start, on the edited list, without a fetch
        NewWorld("install-a");
        Boot(firstRun: true);
        Assert.Equal(Scenes.OnBoarding, Entered);
        Assert.Equal(0, PlayerDataService.Instance!.GetCoin());
        Assert.Equal(1, _fetches);
        Assert.Equal(1, AbtestController.Instance.GetOptionAb(ABName.AB_SONG_CARD));
    }

    [Fact]
    public void Without_the_marker_Apply_and_clear_deletes_nothing_and_says_why()
    {
        Boot();
        var data = Storage.DataPath;
        File.Delete(Path.Combine(data, Storage.MarkerFileName));
        // Taken after the marker is gone and before the button is pressed, so an unchanged folder
        // compares equal.
        var entries = Directory.GetFileSystemEntries(data).Order(StringComparer.Ordinal).ToList();
        int keys = Prefs.Keys.Count;
        OpenView("AB");
        Tap(Editor.SceneObject.Find("ApplyClear")!);
        Tap(Editor.askClear!.Find("Box/Yes")!);
        Assert.False(AppLifetime.IsQuitting);
        Assert.Contains("does not carry the game's marker; nothing was deleted", Editor.lblNotice!.Value);
        Assert.Equal(entries, Directory.GetFileSystemEntries(data).Order(StringComparer.Ordinal));
        Assert.Equal(keys, Prefs.Keys.Count);
        // The default of -1 makes this hold when the key is absent as well as when it stores -1;
        // what must not appear is the 1 that Apply writes.
        Assert.Equal(-1, Prefs.GetInt(GM_ABTest.MANUAL_SET_CONFIG, -1));
    }

    [Fact]
    public void The_url_view_shows_where_each_table_came_from_and_opens_only_web_addresses()
    {
        Boot();
        // Stored before the view opens, so the song row has an address to show that is known to
        // the test.
        Prefs.SetString(ConfigFiles.GM_SONG_CONFIG, "https://tables.example/song_data.tsv");
        OpenView("URL");
        var view = Panel.urlGM!.GetComponent<GM_UrlConfig>()!;
        Assert.Equal(GM_UrlConfig.GM_GAME_CONFIG, view.gameConfig!.txtTitle!.Value);
        Assert.Equal(Prefs.GetString(ConfigFiles.GM_GAME_CONFIG), view.gameConfig.ipUrl!.Text);
        // Rules out that the comparison above passed merely because both texts were empty.
        Assert.NotEqual("", view.gameConfig.ipUrl.Text);
        Assert.Equal("https://tables.example/song_data.tsv", view.songConfig!.ipUrl!.Text);
        var device = Engine.Services.Get<Platform.Device.DeviceStandIn>();
        Tap(view.songConfig.SceneObject.Find("Open")!);
        Assert.Equal("https://tables.example/song_data.tsv", device.OpenedUrls.Single().ToString());
        view.levelConfig!.ipUrl!.Text = "file:///etc/passwd";
        Tap(view.levelConfig.SceneObject.Find("Open")!);
        // Still the one address from the song row: the file address was not passed on to the
        // device.
        Assert.Single(device.OpenedUrls);
        Tap(Panel.urlGM!.Find("Back")!);
        Assert.True(Panel.IsShown);
        Assert.False(Panel.urlGM.ActiveSelf);
    }
}
