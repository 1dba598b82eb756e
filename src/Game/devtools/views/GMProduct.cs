/*
 * Fetches content sheets from a web app and swaps them into the running game. SheetSettings
 * supplies the address. In GMProduct, Check fetches the titles and fills the drop-down according
 * to the switches, choosing an entry makes OnDropDownChange download and hold that content, and
 * AppendToSongList puts it in place. The three steps share the request number, which makes answers
 * to superseded requests be ignored, and the main button's label, which decides whether a press
 * closes the view or applies the download.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Text.Json;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.Texts;
using Platform;
using Tessera;

namespace Game.Devtools;

/// <summary>Where the content sheet puller asks: the sheet web app's address and its deployment, from the
/// environment, then the game's settings file.</summary>
public sealed class SheetSettings
{
    public const string AppUrlEnv = "TESSERA_SHEET_APP_URL", DeploymentEnv = "TESSERA_SHEET_DEPLOYMENT";
    public const string DefaultAppUrl = "http://127.0.0.1:1337/sheets", DefaultDeployment = "tessera-local-sheets";

    public string AppUrl { get; init; } = DefaultAppUrl;
    public string DeploymentId { get; init; } = DefaultDeployment;

    /// <summary>The web app's one address: the app, "/macros/s/", the deployment and "/exec".</summary>
    public string ExecUrl => AppUrl.TrimEnd('/') + "/macros/s/" + Uri.EscapeDataString(DeploymentId) + "/exec";

    /// <summary>
    /// Each value falls back on its own, so the address can come from a setting while the
    /// deployment stays at its default.
    /// </summary>
    public static SheetSettings Load(Func<string, string?>? env = null, string? userConfigDir = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        return new SheetSettings
        {
            AppUrl = s.Text(AppUrlEnv, "sheetAppUrl") ?? DefaultAppUrl,
            DeploymentId = s.Text(DeploymentEnv, "sheetDeploymentId") ?? DefaultDeployment,
        };
    }
}

/// <summary>The content sheet puller: lists the sheets of the sheet web app, downloads a song-catalogue sheet (with
/// its song-pack sheet) or a localisation sheet, checks that it parses and, on request, puts it in place of the
/// running game's catalogue, packs or localisation and reopens the song list. Nothing is kept on the device.</summary>
public sealed class GMProduct : Component
{
    /// <summary>
    /// The word "here" is the slot that Red and RedBold replace; changing it in the markup alone
    /// would leave their text out.
    /// </summary>
    public const string red = "<color=#FF1717>here</color>";
    public const string redBold = "<color=#FF1717><b>here</b></color>";
    public const string green = "<color=#22FF00>{0}</color> - <color=#002BFF>{1}</color>\n";
    /// <summary>
    /// Takes index 0 of the drop-down, which OnDropDownChange treats as no choice.
    /// </summary>
    public const string FirstOption = "-----------select a sheet------------";
    /// <summary>Largest sheet answer taken, as for the other tables.</summary>
    public const long MaxBytes = 4L << 20;
    public const float TimeoutSeconds = 15f;

    public Text? itemSongGM;
    public GMDropdown? uiDrop;
    public Text? btnText;
    public Toggle? toggle_pack, toggle_song, toggle_localize;

    /// <summary>What was downloaded last, kept until the next download.</summary>
    public ConfigSongData? cf_songData;
    /// <summary>
    /// Null after a song sheet loaded without a pack, or when the pack that should go with it
    /// failed.
    /// </summary>
    public ConfigSongPack? cf_songPack;
    /// <summary>
    /// The bytes as received; they are first parsed when AppendToSongList hands them to the
    /// localisation.
    /// </summary>
    public byte[]? LocalizationData;

    /// <summary>The web app's list of sheet titles.</summary>
    public sealed class SheetData
    {
        /// <summary>
        /// The name must match the "data" key that Check wraps around the answer, and as a field it
        /// is filled only because IncludeFields is set.
        /// </summary>
        public List<string> data = new();
    }

    /// <summary>
    /// OnEnable runs each time the view is enabled; this keeps the drop-down's handler from being
    /// added twice, which would start two downloads per choice.
    /// </summary>
    bool _hooked;
    /// <summary>
    /// Number of the newest request. Each callback compares the number it captured with this one
    /// and drops its answer if another request has started since.
    /// </summary>
    int _request;

    static SheetSettings Settings => Engine.Services.Get<SheetSettings>();
    static string Red(string text) => red.Replace("here", text, StringComparison.Ordinal);
    static string RedBold(string text) => redBold.Replace("here", text, StringComparison.Ordinal);
    static string Green(string a, string b) => string.Format(CultureInfo.InvariantCulture, green, a, b);

    /// <summary>The status area's text.</summary>
    public string Status => itemSongGM?.Value ?? "";

    void SetStatus(string text)
    {
        if (itemSongGM != null) itemSongGM.Value = text;
    }

    protected override void OnEnable()
    {
        if (!_hooked && uiDrop != null)
        {
            _hooked = true;
            uiDrop.ValueChanged += OnDropDownChange;
        }
        SetStatus(Red("Click Reset for get Sheet's list"));
        ResetList();
    }

    /// <summary>
    /// Empties the drop-down without raising ValueChanged, so no download starts, and returns the
    /// main button to closing the view.
    /// </summary>
    void ResetList()
    {
        if (uiDrop != null)
        {
            uiDrop.ClearOptions();
            uiDrop.SetValueWithoutNotify(0);
            if (uiDrop.captionText != null) uiDrop.captionText.Value = "";
        }
        if (btnText != null) btnText.Value = "close";
    }

    /// <summary>
    /// Varies the address from one request to the next, so an answer cached under an earlier
    /// address is unlikely to be served again.
    /// </summary>
    static int Random() => GameRandom.Of("sheet requests").Next(0, 100000000);

    /// <summary>The address of the list of sheets.</summary>
    public static string ListUrl() => Settings.ExecUrl + "?r=" + Random().ToString(CultureInfo.InvariantCulture);

    /// <summary>The address of one sheet: its title travels as one escaped query value.</summary>
    public static string SheetUrl(string title) => Settings.ExecUrl + "?v=" + Random().ToString(CultureInfo.InvariantCulture) + "&s=" + Uri.EscapeDataString(title);

    /// <summary>
    /// Shared by all sheet requests: the size limit covers the list as well as the sheets, and the
    /// same 15 seconds is given for both timeouts.
    /// </summary>
    static void Get(string url, Action<WebRequest> done) =>
        WebRequest.Get(url).WithLimit(MaxBytes).WithTimeouts(TimeoutSeconds, TimeoutSeconds).Send(done);

    /// <summary>The reset button: loads the list of sheets.</summary>
    public void Check()
    {
        ResetList();
        SetStatus("Waitting for load Sheet....");
        // Also cancels the effect of a sheet download still under way, as its callback will find a
        // newer number.
        int request = ++_request;
        Get(ListUrl(), r =>
        {
            if (request != _request) return;
            if (!r.Succeeded) { SetStatus(r.Error ?? "failed"); return; }
            SheetData? sheets;
            // The answer is a bare JSON array, wrapped here to fit SheetData: ["a_songdata"]
            // becomes {"data":["a_songdata"]}. An answer of null parses too, and is caught by the
            // next check.
            try { sheets = JsonSerializer.Deserialize<SheetData>("{\"data\":" + r.Text + "}", new JsonSerializerOptions { IncludeFields = true }); }
            catch (Exception e) when (e is JsonException or NotSupportedException) { SetStatus(e.Message); return; }
            if (sheets?.data is not { Count: > 0 } titles) { SetStatus("sheet list not yet!!"); return; }
            // The switches are read when the answer arrives, not when the button was pressed;
            // changing one later does not refill the list.
            uiDrop?.AddOptions(new[] { FirstOption }.Concat(Options(titles, toggle_pack?.IsOn == true, toggle_song?.IsOn == true, toggle_localize?.IsOn == true)));
            SetStatus("select one sheet u want");
            if (uiDrop != null) uiDrop.interactable = true;
        });
    }

    /// <summary>The group of a title: the text before its first "_" (none without one).</summary>
    public static string? GroupOf(string title)
    {
        // A title that starts with "_" has no group either: "vn_songdata" gives "vn", "_songdata"
        // gives null.
        int cut = title.IndexOf('_');
        return cut > 0 ? title[..cut] : null;
    }

    /// <summary>The options of the list under the switch that is on (pack, then song, then localisation).</summary>
    public static IEnumerable<string> Options(IReadOnlyList<string> titles, bool pack, bool song, bool localize)
    {
        // The JSON array may hold nulls, which the Contains calls below would throw on.
        titles = titles.Where(t => !string.IsNullOrEmpty(t)).ToList();
        // Pairs each song sheet with every pack sheet of its group as "song+pack". From
        // a_songdata, a_songpack and b_songdata comes only "a_songdata+a_songpack"; a second pack
        // in group a would add a second option, and b has no pack to pair with.
        if (pack)
            return titles.Where(t => t.Contains("songdata", StringComparison.Ordinal) && GroupOf(t) != null)
                .SelectMany(c => titles.Where(p => p.Contains("songpack", StringComparison.Ordinal) && GroupOf(p) == GroupOf(c)).Select(p => c + "+" + p))
                .ToList();
        if (song) return titles.Where(t => t.Contains("songdata", StringComparison.Ordinal)).ToList();
        if (localize) return titles.Where(t => t.Contains("localize", StringComparison.Ordinal)).ToList();
        // With no switch on, the drop-down holds FirstOption alone.
        return Array.Empty<string>();
    }

    public void OnDropDownChange(int index)
    {
        if (uiDrop == null) return;
        // Blocks a second choice while a download runs, and closes the open list; the callbacks
        // turn it on again.
        uiDrop.interactable = false;
        // Until a download succeeds the main button only closes the view, so content held from an
        // earlier choice cannot be applied by it.
        if (btnText != null) btnText.Value = "close";
        if (index == 0 || index >= uiDrop.options.Count)
        {
            SetStatus("Choose a sheet you want!");
            return;
        }
        var choice = uiDrop.options[index];
        int request = ++_request;
        // The switch decides how the answer is treated: a localisation sheet is stored unparsed,
        // anything else is parsed as a song table.
        if (toggle_localize?.IsOn == true)
        {
            var url = SheetUrl(choice);
            Get(url, r =>
            {
                if (request != _request) return;
                if (r.Succeeded && r.Bytes.Length > 0)
                {
                    LocalizationData = r.Bytes;
                    SetStatus(Green("Localize : url : " + url, ": OK") + "\n .......");
                    if (btnText != null) btnText.Value = "Add to main Localize";
                }
                else SetStatus(r.Error ?? "empty answer");
                uiDrop.interactable = true;
            });
            return;
        }
        // Splits the pair that Options joined: "a_songdata+a_songpack" gives both titles, while a
        // plain title leaves packTitle null and only the song sheet is loaded.
        int plus = choice.IndexOf('+');
        var songTitle = plus >= 0 ? choice[..plus] : choice;
        var packTitle = plus >= 0 ? choice[(plus + 1)..] : null;
        SetStatus("Wait....");
        if (songTitle.Length == 0)
        {
            SetStatus("Null URL... Are you kidding me??");
            uiDrop.interactable = true;
            return;
        }
        var songUrl = SheetUrl(songTitle);
        Log.Error(songUrl);
        Get(songUrl, r =>
        {
            if (request != _request) return;
            // Tells the finally block whether a pack request has taken over the job of enabling
            // the drop-down again.
            bool chained = false;
            try
            {
                if (!r.Succeeded) { SetStatus(r.Error ?? "failed"); return; }
                // Parsed into a new table, so a sheet that fails leaves both the earlier download
                // and the running catalogue untouched.
                var table = new ConfigSongData();
                var error = table.AppendConfigFromDataForCheck(r.Text);
                // Empty error text means the sheet parsed; a table without rows is refused as
                // well.
                if (error.Length > 0 || table.count == 0)
                {
                    SetStatus(RedBold("Parse config song data FAIL : \n") + (error.Length > 0 ? error : Red("null content in Sheet")));
                    return;
                }
                cf_songData = table;
                // Drops the pack of an earlier choice, so the new songs cannot be applied together
                // with a pack from another sheet.
                cf_songPack = null;
                var status = Green("song data : url : " + songUrl, ": OK") + "\n .......";
                if (packTitle == null)
                {
                    SetStatus(status);
                    // Any label other than "close" switches the main button to applying the
                    // content.
                    if (btnText != null) btnText.Value = "Append to Song list";
                    return;
                }
                SetStatus(status + "\n loading pack...");
                var packUrl = SheetUrl(packTitle);
                // The finally block runs as soon as this callback ends, while the pack is still
                // loading, so the drop-down must stay off until the pack's own callback finishes.
                chained = true;
                Get(packUrl, p =>
                {
                    // The pack belongs to the same request as its song sheet, so the number is not
                    // raised in between and one newer request drops both.
                    if (request != _request) return;
                    try
                    {
                        // Added to the present status, so the song sheet's result stays visible
                        // above the pack's.
                        if (!p.Succeeded) { SetStatus(Status + p.Error); return; }
                        var packs = new ConfigSongPack();
                        var packError = packs.AppendConfigFromDataForCheck(p.Text);
                        if (packError.Length > 0 || packs.count == 0)
                        {
                            SetStatus(Status + RedBold("Parse config song pack FAIL : \n") + (packError.Length > 0 ? packError : Red("null content in Sheet")));
                            return;
                        }
                        cf_songPack = packs;
                        SetStatus(Status + Green("song pack url: " + packUrl, "ok") + "\n .......");
                        // Set only once both sheets have parsed; after a failed pack the label is
                        // still "close".
                        if (btnText != null) btnText.Value = "Append to Song list";
                    }
                    catch (Exception e) when (e is not OutOfMemoryException) { SetStatus(e.Message + "\n" + e.StackTrace); }
                    finally { uiDrop.interactable = true; }
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException) { SetStatus(e.Message + "\n" + e.StackTrace); }
            finally { if (!chained) uiDrop.interactable = true; }
        });
    }

    /// <summary>The main button: closes the view, or puts the downloaded content in place and reopens the song list.</summary>
    public void AppendToSongList()
    {
        // The label is the state here, compared without regard to case. Without a btnText the test
        // fails and the press goes on to apply the content.
        if (string.Equals(btnText?.Value, "close", StringComparison.OrdinalIgnoreCase))
        {
            // Inside a GMTool panel the panel does the closing; on its own the view just hides its
            // object.
            if (GetComponentInParent<GMTool>() is { } panel) panel.OnPOToolClose();
            else SceneObject.SetActive(false);
            return;
        }
        if (toggle_localize?.IsOn != true)
        {
            // Both checks come before the first assignment, so with the pack switch on the songs
            // are never replaced without their pack.
            if (cf_songData is not { count: > 0 }) return;
            if (toggle_pack?.IsOn == true && cf_songPack is not { count: > 0 }) return;
            // Replaces the whole table rather than adding rows to it, whatever the button's label
            // says.
            ConfigManager.Instance.configSongData = cf_songData;
            if (toggle_pack?.IsOn == true) ConfigManager.Instance.configSongPack = cf_songPack;
        }
        else if (LocalizationData == null) return;
        else if (!Localization.LoadCSV(LocalizationData, merge: false))
        {
            // Returns before the song list is reopened, leaving the view up with the message.
            SetStatus(Red("Localize : the sheet does not parse; the localisation is kept"));
            return;
        }
        // Reached only when new content is in place, so that the reopened list is built from it.
        SmoothSwichScene.ResetSongList();
    }
}
