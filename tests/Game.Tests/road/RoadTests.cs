using System.Diagnostics;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.Framework;
using Game.Tests.Shops;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Road;

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (run under xvfb-run)";
    }
}

/// <summary>The shipped game as a player meets it: the App's own boot (its composition and scenes), the local
/// servers, and nothing but presses and keys at screen positions. Headless, and in a window (under xvfb-run)
/// with a picture of each step in the temp folder's "road-shots", in English and in Japanese.</summary>
[Trait("Uses", "servers")]
public sealed class RoadTests : ShippedGameTest
{
    const float H = GamePlayCore.TILE_HEIGHT;
    const float Dt = 1f / 60f;
    ScriptedInput _input = new();
    int _finger;
    WindowHost? _window;
    readonly Game.Tests.Online.BattleProcess? _battle;
    string? _shots;
    string? _language;
    string _install = "road";
    int _shot;

    public RoadTests()
    {
        // the battle mode's server: a process of the road's own, so no other test's player is matched with it
        _battle = Game.Tests.Online.BattleProcess.Start();
        World.Override(new Platform.Battle.BattleSettings { Url = _battle.Url });
        // the ad network fills at once and its rewarded videos run two seconds
        World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.3f, RewardedSeconds = 2, Seed = 11 },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 1, LatencySeconds = 0.3f, Seed = 12 },
        });
    }

    public override void Dispose()
    {
        _window?.Dispose();
        _battle?.Dispose();
        base.Dispose();
    }

    /// <summary>One frame: the headless host's, or the window's.</summary>
    void Frame()
    {
        if (_window != null) _window.Frame(null, Dt);
        else Host.Step();
    }

    /// <summary>In a window: the picture of this step.</summary>
    void Shot(string name)
    {
        if (_window == null || _shots == null) return;
        var file = Path.Combine(_shots, $"{++_shot:00}-{name}.png");
        if (File.Exists(file)) File.Delete(file);
        _window.Frame(file, Dt);
        Assert.True(new FileInfo(file).Length > 1000, file);
    }

    // ---- what the player sees ----

    /// <summary>The popup on top, else the current screen.</summary>
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";

    static GamePlaySceneController? Play => SceneObject.FindObjectOfType<GamePlaySceneController>();
    static GamePlayCore Core => Play!.coreGamePlay!;
    static PlayerDataService Profile => PlayerDataService.Instance!;

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after
    /// <paramref name="wallSeconds"/> of wall-clock time (in a window: and of the game's time). Headless, each frame
    /// waits for the game's pending work; a window's frames keep the drawing's pace.</summary>
    void Until(Func<bool> condition, string what, double wallSeconds = 30)
    {
        if (_window == null)
        {
            Host.StepUntil(condition, wallSeconds, what);
            return;
        }
        // the window's frames are paced by the drawing: on a busy machine a wall-clock second holds few of them, so
        // the limit is the game's time as well as the wall's
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < wallSeconds || frames * Dt < wallSeconds, $"waited {wallSeconds} s for {what}; on top: {OnTop}, scene {SceneManager.CurrentScene}, cover {SmoothSwichScene.Alpha}; errors: {string.Join(" | ", Errors)}");
            Frame();
            frames++;
        }
    }

    void Boot(string install)
    {
        NewWorld(install, LocalServers.Ensure().Settings());
        _input = new ScriptedInput();
        if (_language != null) Prefs.SetString(Localization.PrefLanguage, _language);
        GameComposition.Wire();
        // the shipped remote configuration without the interstitials' real-time spacing, so whether a result
        // shows one does not hang on how fast the machine runs
        var remote = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Storage.ContentPath, "config", "remote_config.json")))!;
        remote["adsInterval"] = 0;
        FireBaseConfigManager.Instance.Service.Settings.InjectedAnswer = remote.ToJsonString();
        App.Boot.Start();
    }

    static readonly string[] Promotions = [nameof(Scenes.StarterPackPopUp), nameof(Scenes.GiftPopUp), nameof(Scenes.DoubleExpRewardPopUp), nameof(Scenes.LoginMessagePopup)];

    /// <summary>The break after a result: its interstitial, or the promotion that stands in when none is ready;
    /// closed by a press.</summary>
    void CloseBreak(string shot, string placement = "result_normal")
    {
        Until(() => AdOverlay.IsShowing || Promotions.Contains(OnTop), "the result's interstitial or a promotion");
        if (AdOverlay.IsShowing)
        {
            CloseInterstitial(placement, shot + "-interstitial");
            return;
        }
        Until(() => !SSSceneManager.M_IsBusy, "the promotion to open");
        Shot(shot + "-promotion");
        PressUi(SSSceneManager.Top!.Controller!.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.ResultUI) && !SSSceneManager.M_IsBusy, "the promotion to close");
    }

    /// <summary>The interstitial after a result: shown for its placement, and closed by a press.</summary>
    void CloseInterstitial(string placement, string shot)
    {
        Until(() => AdOverlay.IsShowing, "the result's interstitial");
        var ad = AdOverlay.Current!;
        Assert.Equal(AdKind.Interstitial, ad.Kind);
        Assert.Equal(placement, AdHelper.fullads_call_from_scene);
        Shot(shot);
        PressUi(ad.SceneObject, "Close");
        Until(() => !AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the interstitial to go");
    }

    int NextFinger() => 1 + _finger++ % 20;

    /// <summary>A press and its release at a window point, each seen by its own frame.</summary>
    void PressAt(Vector2 window)
    {
        int f = NextFinger();
        _input.Press(window, f);
        Frame();
        _input.Release(f, window);
        Frame();
    }

    /// <summary>The window point at the middle of a UI object.</summary>
    static Vector2 Centre(SceneObject o)
    {
        var r = RectTransformUtility.GetScreenRect(o.RectTransform!);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    void Escape()
    {
        _input.KeyDown(Key.Escape);
        Frame();
        _input.KeyUp(Key.Escape);
        Frame();
    }

    /// <summary>Drags the hub's list of a tab through window frames until the song's row can be pressed.</summary>
    SceneObject RowOnTab(SLTabsBarUGUIType tab, int songId) => HubSongRows.Bring(tab, songId, DragOnScreen, (condition, what) => Until(condition, what));

    /// <summary>Drags a list through window frames until its row of an index can be pressed at a child.</summary>
    SceneObject BringRow(ListView list, int index, string press) => HubSongRows.BringRow(list, index, press, DragOnScreen, (condition, what) => Until(condition, what));

    void DragOnScreen(Vector2 from, Vector2 to)
    {
        int f = NextFinger();
        _input.Press(from, f);
        Frame();
        for (int i = 1; i <= 12; i++) { _input.Move(Vector2.Lerp(from, to, i / 12f), f); Frame(); }
        _input.Release(f, to);
        Frame();
    }

    /// <summary>Back on the hub: the song list's entry settles and some frames pass without a placeholder (a screen
    /// the game does not have yet) coming up by itself; a built popup the entry's rules open (<paramref name="expected"/>)
    /// is pictured and closed by its CLOSE.</summary>
    void NoEntryPopup(string shot, Scenes? expected = null)
    {
        var seen = new List<string>();
        bool Watching(bool condition)
        {
            if (SSSceneManager.Top is { } top && Enum.TryParse<Scenes>(top.Name, out var s) && SSSceneManager.IsPlaceholder(s) && !seen.Contains(top.Name)) seen.Add(top.Name);
            return condition;
        }
        Until(() => Watching(SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true } && !SSSceneManager.M_IsBusy), "the song list's entry to settle");
        if (expected is { } popup)
        {
            Until(() => Watching(OnTop == popup.ToString() && !SSSceneManager.M_IsBusy), "the entry's " + popup);
            Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear under " + popup);
            Shot(shot + "-" + popup.ToString().ToLowerInvariant());
            PressUi(SSSceneManager.Top!.Controller!.SceneObject, "Panel/Close");
        }
        Until(() => Watching(OnTop == nameof(Scenes.MergeSceneUI_1) && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput), "the hub, clear");
        for (int i = 0; i < 90; i++) { Frame(); Watching(true); }
        Assert.Empty(seen);
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), OnTop);
        Assert.DoesNotContain(SceneManager.PopupFlowQueue, e => SSSceneManager.IsPlaceholder(e.scene));
        Shot(shot);
    }

    /// <summary>The hub reached again: the popups its song list's entry opens, closed by their CLOSE.</summary>
    void CloseEntryPopups(string hub)
    {
        Until(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy
            && SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true }, hub);
        for (int i = 0; i < 5 && SSSceneManager.Top is { IsPopup: true, Controller: { } entryPopup } && entryPopup.SceneObject.Find("Panel/Close") != null; i++)
        {
            PressUi(entryPopup.SceneObject, "Panel/Close");
            Until(() => SSSceneManager.FindOpenPopup(entryPopup.SceneName) == null && !SSSceneManager.M_IsBusy, "the entry's popup to close");
        }
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, hub);
    }

    /// <summary>The daily reward the first entry of the day opens by itself: its claim pays the offered day's
    /// coins, which the top bar counts up, and closes it.</summary>
    void ClaimDailyReward(int coins, string shot)
    {
        Until(() => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true } && OnTop == nameof(Scenes.DailyRewardPopUp), "the daily reward by itself");
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the cover to clear under the daily reward");
        var popup = SSSceneManager.Top!.Controller!.SceneObject;
        Assert.True(popup.Find("Panel/Days/Day1/Active")!.ActiveSelf, "day 1 is offered");
        Assert.Equal("+" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(popup, "Panel/Days/Day1/Value"));
        Shot(shot);
        int before = Profile.GetCoin();
        PressUi(popup, "Panel/Claim");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the daily reward to close on its claim");
        Assert.Equal(before + coins, Profile.GetCoin());
        var top = (MenuSceneUGUI)SSSceneManager.Menu!.Controller!;
        Until(() => top.lbCoin!.Value == (before + coins).ToString(System.Globalization.CultureInfo.InvariantCulture), "the top bar's coins to count up the daily reward");
    }

    void OpenProfile(SceneObject levelBar)
    {
        PressUi(levelBar, "Portrait");
        Until(() => OnTop == nameof(Scenes.ProfilePopup) && !SSSceneManager.M_IsBusy, "the profile popup");
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear under the profile popup");
    }

    void CloseProfile(SceneObject profile)
    {
        PressUi(profile, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the profile popup to close");
    }

    void PressUi(SceneObject root, string path)
    {
        var o = root.Find(path) ?? throw new ArgumentException($"no {path} under {root.Name}");
        Assert.True(o.ActiveInHierarchy, $"{path} is hidden");
        var at = Centre(o);
        Assert.True(Input.Raycast(at, out var hit) && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform)),
            $"a press at {at} on {path} lands on {(Input.Raycast(at, out var h2) ? h2.Object.Name : "nothing")}; cover {SmoothSwichScene.Alpha} fading {SmoothSwichScene.IsFading} blocks {SmoothSwichScene.BlocksInput}; on top {OnTop}");
        PressAt(at);
    }

    /// <summary>The rewarded video on screen: skipped at once, or watched to its end and closed.</summary>
    void Watch(string placement, bool toTheEnd)
    {
        Assert.True(bri.AdsV2.Api!.GetAdsNetwork(bri.AdsV2_IronSrc.ID)!.RewardAds_HasCached || AdOverlay.IsShowing, "no video was loaded for " + placement);
        Until(() => AdOverlay.IsShowing, "the rewarded video for " + placement);
        var ad = AdOverlay.Current!.SceneObject;
        Assert.Equal(Localization.Get(out _, "AD_PLACEMENT", false, false, "[placement]", placement), TextOf(ad, "Body/Placement"));
        Shot("video-" + placement + (toTheEnd ? "" : "-skip"));
        if (toTheEnd)
        {
            Until(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video's countdown");
            PressUi(ad, "Close");
        }
        else PressUi(ad, "Skip");
        Until(() => !AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the video to go");
    }

    static bool VideoLoaded() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true;

    static string TextOf(SceneObject root, string path) => root.Find(path)?.GetComponent<Text>()?.Value ?? "";

    static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);

    /// <summary>Presses every unhit tile as its centre reaches the perfect line, except press number
    /// <paramref name="skip"/>; stops at <paramref name="presses"/> presses or at the end of the run.</summary>
    int PlayOn(int presses, int skip, int made = 0, Func<bool>? until = null, GamePlayCore? board = null)
    {
        var core = board ?? Core;
        var down = new List<int>();
        var sw = Stopwatch.StartNew();
        while (made < presses && !core.isEnded && until?.Invoke() != true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 120, "the play did not end");
            foreach (var f in down) _input.Release(f);
            down.Clear();
            foreach (var tile in core.activeTiles)
            {
                if (tile.isHit) continue;
                if (made == skip || made >= presses || down.Count == 4 || tile.Y + tile.tileSizeY / 2 - core.perfectLine!.Position.Y > 0.2f) break;
                int finger = NextFinger();
                _input.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + H / 2, 0)), finger);
                down.Add(finger);
                made++;
            }
            Frame();
        }
        foreach (var f in down) _input.Release(f);
        return made;
    }

    void StartPlayedSong()
    {
        Until(() => Play is { currentTheme: not null }, "the play to be set up");
        Assert.Equal(Localization.Get("PLAY_GET_READY"), Play!.lblHint!.Value);
        var start = Play!.startTile!;
        PressAt(WindowOf(start.Transform.Position));
        Until(() => Core.isPlaying, "the start tile to start the play");
    }

    /// <summary>A lane key pressed and let go, each seen by its own frame.</summary>
    void TapKey(Key key)
    {
        _input.KeyDown(key);
        Frame();
        _input.KeyUp(key);
        Frame();
    }

    /// <summary>Starts the play by the start tile's lane key, as a keyboard player does.</summary>
    void StartPlayedSongByKey()
    {
        Until(() => Play is { currentTheme: not null, startTile.SceneObject.ActiveInHierarchy: true }, "the play to be set up");
        TapKey(PlayBoardInput.LaneKeys[Play!.startTile!.lane]);
        Until(() => Core.isPlaying, "the start tile's key to start the play");
    }

    /// <summary>As <see cref="PlayOn"/>, by the lane keys only: each unhit tile's key goes down as its centre
    /// reaches the perfect line, and up in the next frame.</summary>
    int PlayOnKeys(int presses, int skip, int made = 0)
    {
        var down = new List<Key>();
        var sw = Stopwatch.StartNew();
        while (made < presses && !Core.isEnded)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 120, "the play did not end");
            foreach (var k in down) _input.KeyUp(k);
            bool released = down.Count > 0;
            down.Clear();
            if (!released)
                foreach (var tile in Core.activeTiles)
                {
                    if (tile.isHit) continue;
                    if (made == skip || made >= presses || tile.Y + tile.tileSizeY / 2 - Core.perfectLine!.Position.Y > 0.2f) break;
                    var key = PlayBoardInput.LaneKeys[tile.lane];
                    if (down.Contains(key)) break;
                    _input.KeyDown(key);
                    down.Add(key);
                    made++;
                }
            Frame();
        }
        foreach (var k in down) _input.KeyUp(k);
        return made;
    }

    /// <summary>The play's events as the analytics services' stand-ins recorded them, and as the viewer prints them.</summary>
    static void PlayAtTheAnalyticsServices(ConfigSongDataItem song, List<Keymoor.NoteData> level)
    {
        var engine = RecordedBy(Platform.Analytics.EngineAnalyticsStandIn.FileName);
        Assert.Contains(engine, e => e.StartsWith($"Song start song_id={song.id} song_name={song.songName} ", StringComparison.Ordinal));
        Assert.Contains("fn_song_end_all_v2 From=Single", engine);
        // the play's theme bundle names itself under the song's key
        Assert.Contains(engine, e => e.StartsWith("Load_Asset_Start SongName=themes/", StringComparison.Ordinal));
        var end = engine.Last(e => e.StartsWith("Song end ", StringComparison.Ordinal));
        static double Value(string e, string key) =>
            double.Parse(System.Text.RegularExpressions.Regex.Match(e, @"\b" + key + @"=(\S+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Value(end, "tile_count") > 0 && Value(end, "score") > 0 && Value(end, "time_played") > 0, end);
        Assert.Contains("Song start", RecordedBy(Platform.Analytics.TapstreamStandIn.FileName));
        // every analytics seam of the road is built
        foreach (var seam in new[] { "analytics", "hub analytics", "chest analytics", "shop analytics", "song-end analytics", "attribution" })
            Assert.False(NotBuilt.WasSaid(seam), seam + " said not built");
        // Firebase's user properties after the play: a play started and ended, its time, a single play in the user type
        var user = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Storage.DataPath, Platform.Analytics.AnalyticsRecordFile.FolderName,
            Platform.Firebase.FirebaseStandIn.UserFileName)))!["properties"]!;
        double Property(string name) => double.Parse(user[name]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Property("Songstart") > 0 && Property("Songend") > 0 && Property("TimeSP") > 0, user.ToJsonString());
        Assert.NotEqual('0', user["utype"]!.GetValue<string>()[1]);
        // the shared play-state record counts the tiles of the level the loader made
        Assert.Same(level, KeymoorGameplayData.Instance.notesData);
        Assert.Equal(level.Sum(n => n.type is Keymoor.NoteDataType.Dual_Single or Keymoor.NoteDataType.Dual_Multi ? 2 : 1), KeymoorGameplayData.Instance.GetTotalNote());
        var printed = new StringWriter();
        Assert.Equal(0, App.Commands.AnalyticsCommand.Run(["--service", "engine"], printed, TextWriter.Null, Storage.DataPath, CancellationToken.None));
        Assert.Contains("  engine     Song end {\"song_id\":" + song.id, printed.ToString());
    }

    /// <summary>Back at the hub after the first play: the strip shows the day's current quest, as the shipped table
    /// chains it for today, with the play's report up to its target; its press opens the quests popup on the same
    /// quest, which closes again.</summary>
    void QuestsAfterTheFirstPlay(MergeSceneUGUI hub, IReadOnlyDictionary<string, int> played)
    {
        var chain = ConfigManager.Instance.configDailyQuest!.GetQuestsByDay(GameClock.Current.DeviceLocalNow.DayOfWeek.ToString().ToUpperInvariant());
        // the result screen's one completion a play: the first link's report, then nothing more in that play
        var first = chain.First(q => q.levelUnlock == 0);
        int progress = played.TryGetValue(first.paramEffect, out var v) ? Math.Min(v, first.paramValue) : 0;
        var current = progress >= first.paramValue ? chain.First(q => q.levelUnlock == 1) : first;
        static string Of(ConfigDailyQuestItem q, int value) => q.typeShowUI == "ONE" ? (value >= q.paramValue ? "1/1" : "0/1") : $"{value}/{q.paramValue}";
        string shown = Of(current, current == first ? progress : 0);
        var strip = hub.songlistGui!.SceneObject.Find("Content/Progress/Quests/Strip")!;
        Until(() => TextOf(strip, "Title") == Localization.Get(current.description) && TextOf(strip, "Bar/Progress") == shown, "the quest strip on " + current.description + " " + shown);
        Assert.Equal($"+{current.expReward} EXP", TextOf(strip, "Exp"));
        Shot("quest-strip");

        PressUi(hub.songlistGui.SceneObject, "Content/Progress/Quests/Strip");
        Until(() => OnTop == nameof(Scenes.DailyAchivement) && !SSSceneManager.M_IsBusy, "the quests popup");
        var popup = SSSceneManager.Top!.Controller!.SceneObject;
        var rows = popup.GetComponentsInChildren<AchivementItem>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(chain.Count, rows.Count);
        var row = rows.Single(r => r.quest?.id == current.id);
        Assert.Equal(Localization.Get(current.description), row.lbTitle!.Value);
        // opening the popup hears the headset: a headset quest is done at once, any other shows as on the strip
        if (current.paramEffect != "HEADPHONE") Assert.Equal(shown, row.lbProgress!.Value);
        Shot("quests");
        PressUi(popup, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the quests popup to close");
    }

    static Game.Sharing.SharePopUp? SharedCard => SSSceneManager.FindOpenPopup(nameof(Scenes.ShowImageShare))?.Controller as Game.Sharing.SharePopUp;
    static SceneObject? Message => SSSceneManager.FindOpenPopup(nameof(Scenes.MessageInviteFriends))?.Controller?.SceneObject;

    /// <summary>SHARE on a result screen: the loading overlay, then the share server's card in its popup.</summary>
    Game.Sharing.SharePopUp ShareCard(SceneObject result, string shot)
    {
        PressUi(result, "Share");
        Assert.True(SceneManager.GetIsLoadingShield() || SharedCard != null, "the loading overlay");
        Until(() => SharedCard != null && !SSSceneManager.M_IsBusy && !SceneManager.GetIsLoadingShield(), "the shared card");
        var card = SharedCard!;
        Assert.Equal((600, 315), (card.texture!.Sprite!.Texture.Width, card.texture.Sprite.Texture.Height));
        Assert.StartsWith(Game.Tests.Social.SocialServers.Origin(LocalServers.Ensure()) + "/shareResult/card/", card.r!.image, StringComparison.Ordinal);
        Shot(shot);
        return card;
    }

    /// <summary>The result shared by presses: the card posted through the share dialog ("406"), then posted and
    /// cancelled there (nothing shows), then a third share that starts at once and is closed.</summary>
    void ShareTheResult(SceneObject result)
    {
        // the break's interstitial, when one shows, is closed first
        if (AdOverlay.IsShowing)
        {
            PressUi(AdOverlay.Current!.SceneObject, "Close");
            Until(() => !AdOverlay.IsShowing && !SmoothSwichScene.BlocksInput, "the interstitial to close");
        }
        var card = ShareCard(result, "share-card");
        PressUi(card.SceneObject, "Panel/Share");
        Until(() => Platform.Social.SocialDialog.Current != null, "the share dialog");
        Shot("share-dialog");
        PressUi(Platform.Social.SocialDialog.Current!.SceneObject, "Panel/Ok");
        Until(() => Message != null && !SSSceneManager.M_IsBusy, "the shared message");
        Assert.Equal(Localization.Get("406"), TextOf(Message!, "Panel/Message"));
        Shot("share-shared");
        PressUi(Message!, "Panel/Ok");
        Until(() => Message == null && OnTop == nameof(Scenes.ResultUI) && !SSSceneManager.M_IsBusy, "the message to close");

        card = ShareCard(result, "share-card-again");
        PressUi(card.SceneObject, "Panel/Share");
        Until(() => Platform.Social.SocialDialog.Current != null, "the share dialog again");
        PressUi(Platform.Social.SocialDialog.Current!.SceneObject, "Panel/Cancel");
        for (int i = 0; i < 30; i++) Frame();
        Assert.Null(Message);
        Assert.Equal(nameof(Scenes.ResultUI), OnTop);

        card = ShareCard(result, "share-card-third");
        var image = card.r!.image;
        PressUi(card.SceneObject, "Panel/Close");
        Until(() => SharedCard == null && OnTop == nameof(Scenes.ResultUI) && !SSSceneManager.M_IsBusy, "the card to close");
        Assert.False(ResourceLoaderManager.Holds(image), "the closed card is not kept");
    }

    [Fact]
    public void From_the_splash_through_two_plays_a_continue_and_the_result_screen_back_home() => Road();

    [DisplayTheory]
    [InlineData("English")]
    [InlineData("Japanese")]
    public void The_same_road_in_a_window_with_a_picture_of_each_step(string language)
    {
        _language = language;
        // an install of its own: the backend keeps what an earlier road in this process saved under "road"
        _install = "road-window-" + language.ToLowerInvariant();
        _shots = Path.Combine(Path.GetTempPath(), "road-shots", language.ToLowerInvariant());
        Directory.CreateDirectory(_shots);
        // the frames as fast as the window draws them, each one a sixtieth of a second of the game's clock, and the
        // music on a stand-in that consumes it in a sound card's buffer steps on that clock: the board, which
        // follows the music, keeps pace with the frames
        _window = new WindowHost("road", 540, 960, audio: false) { TargetFps = 0 };
        using var device = new SteppedAudioDevice();
        Tessera.Audio.UseDevice(device);
        try { Road(); }
        finally { Tessera.Audio.UseDevice(null); }
    }

    const string Alex = "100001";

    void Road()
    {
        // the player a login logs in as starts as the fixture says, without a cloud copy of an earlier road
        Game.Tests.Social.SocialServers.ForgetPlayerNow(Alex);
        // first start: the splash, then the first menu, with its music
        Boot(_install);
        Until(() => SplashSceneUGUI.me != null, "the splash");
        Shot("splash");
        Until(() => OnTop == nameof(Scenes.OnBoarding), "the first menu");
        Until(() => AudioEffectManager.Instance!.bgAu.IsPlaying, "menu music on the first menu");
        Shot("first-menu");

        // the next start of the install opens the hub
        Boot(_install);
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        // a returning player's first entry of the day: the daily reward opens by itself once the global ranking has
        // answered, and its claim pays day 1; no placeholder (a screen not built) comes up by itself after it
        ClaimDailyReward(150, "entry-daily-reward");
        NoEntryPopup("entry-first");
        Until(() => AudioEffectManager.Instance!.bgAu.IsPlaying, "menu music on the hub");
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Assert.Equal(MergeSceneType.SONGLIST, hub.CurrenTab);
        // the level bar under the tabs: level 1, nothing earned yet
        var levelBar = hub.songlistGui!.SceneObject.Find("Content/Progress/LevelBar")!;
        Assert.Equal("1", TextOf(levelBar, "Portrait/Badge/Level"));
        Assert.Equal(0f, levelBar.Find("Bar/Fill")!.GetComponent<Image>()!.FillAmount);
        // its portrait: a guest's profile, with the login button and no place yet
        OpenProfile(levelBar);
        var profile = SSSceneManager.Top!.Controller!.SceneObject;
        Assert.Equal((Localization.Get(Game.Profile.ProfilePopup.GuestKey), "..."), (TextOf(profile, "Panel/Info/Name"), TextOf(profile, "Panel/Rank/Value")));
        Assert.True(profile.Find("Panel/Login")!.ActiveInHierarchy, "the guest's login button");
        Shot("profile-guest");
        CloseProfile(profile);
        var song = ConfigManager.Instance.configSongData!.records[0];
        // the song list opens on its SONGS tab; the first song's row is dragged into view
        var row = RowOnTab(SLTabsBarUGUIType.SONGS, song.id);
        Assert.Equal(Localization.Get("31"), TextOf(row, "BtnPlay/Label"));
        Shot("hub");
        // the mouse wheel scrolls the list as a drag would: two notches down and back up again
        var songsList = HubSongRows.Page.mLoopListView_songs!;
        var songsContent = songsList.GetComponent<ScrollView>()!.Content!;
        float listTop = songsContent.AnchoredPosition.Y;
        _input.Wheel(Centre(songsList.SceneObject), -2);
        Until(() => songsContent.AnchoredPosition.Y > listTop + 100, "the wheel to scroll the song list down");
        _input.Wheel(Centre(songsList.SceneObject), 2);
        Until(() => MathF.Abs(songsContent.AnchoredPosition.Y - listTop) < 1, "the wheel to scroll the song list back");
        // each start sets the weekly reminder; the saga switch is on for everyone, no experiment for this player
        Assert.Contains(Engine.Services.Get<Platform.Notifications.DesktopNotifications>().PendingNotifications, p => p.Id == LocalPushManager.ID_AUTO_WEEK_PUSH);
        Assert.Equal(new[] { ABName.AB_ON_OFF_SAGA }, AbtestController.Instance.listAllAbtestModel.Select(t => t.GetAbName()));

        // Listen: the first song's preview, downloaded from the content server and played
        var sounds = AudioEffectManager.Instance!;
        PressUi(row, "BtnPreview");
        Until(() => sounds.previewAu.IsPlaying, "the preview to play");
        Assert.Equal(song.GetAudioPreviewFileName(), sounds.previewAu.Clip!.Name);
        Assert.True(File.Exists(LocalFiles.Resolve(Storage.DataPath, song.GetAudioPreviewFileName())), "the preview was not kept");
        Assert.StartsWith(LocalServers.Ensure().ContentUrl, ContentUrls.Expand(song.urlPreview));
        Shot("preview");

        // Play: the catalogue's first song, by its row on the SONGS tab
        Assert.Equal(0, Profile.GetRuby());
        PressUi(RowOnTab(SLTabsBarUGUIType.SONGS, song.id), "BtnPlay");
        Until(() => OnTop == nameof(Scenes.GamePlay), "the play screen");
        StartPlayedSong();
        Shot("first-play");
        var firstLevel = Play!.notesData;

        // hits, then a deliberate miss: the continue popup
        int made = PlayOn(40, skip: 12);
        Assert.Equal(12, made);
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1), "the continue popup");
        var popup = SSSceneManager.FindOpenPopup(nameof(Scenes.ContinuePopupABApr1))!.Controller!.SceneObject;
        Assert.Equal("x 5", ((ContinuePopUpAB_Apr1)SSSceneManager.Top!.Controller!).lbDiamond!.Value);
        // its texts come from the tables, in the player's language (filled as the popup's first frame starts)
        Until(() => TextOf(popup, "Panel/Title") == Localization.Get("PLAY_CONTINUE_TITLE"), "the continue popup's title from the table");
        Assert.Equal(Localization.Get("PLAY_CONTINUE_VIDEO"), TextOf(popup, "Panel/Buttons/Video/Label"));
        Shot("continue-popup");

        // without diamonds the diamond continue opens the shop on its diamond packs, with the notice; the first
        // pack bought in the store's panel gives twice its diamonds, and the shop closes back onto the popup
        PressUi(popup, "Panel/Buttons/Diamond");
        Until(() => OnTop == nameof(Scenes.ShopPopup) && ShopProbe.Landed(TabShopType.Currencies), "the shop on its diamond packs");
        var shop = SSSceneManager.Top!.Controller!.SceneObject;
        Assert.Equal(Localization.Get("609"), TextOf(shop, "Panel/Notice"));
        Assert.Equal(1f, ShopProbe.Scroll, 2);
        Shot("shop");
        PressUi(shop, "Panel/Tabs/Currencies/Content/Diamonds/Diamond0/Buy");
        var store = (Platform.StoreBilling.StoreBillingStandIn)Engine.Services.Get<Platform.StoreBilling.IStoreBilling>();
        Until(() => store.OpenPanel != null, "the store's purchase panel");
        Shot("store-panel");
        PressUi(store.OpenPanel!.SceneObject, "Panel/Buy");
        Until(() => Profile.GetRuby() == 100, "the first diamond pack, doubled");
        Until(() => TextOf(shop, "Panel/Balances/Diamond/Value") == "100", "the shop's diamonds to count up");
        PressUi(shop, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1), "the continue popup again");

        // continue with diamonds: five are taken and the play goes on from the missed tile
        PressUi(popup, "Panel/Buttons/Diamond");
        Until(() => OnTop == nameof(Scenes.GamePlay), "the popup to close");
        Assert.Equal(95, Profile.GetRuby());
        var staged = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        int resume = NextFinger();
        _input.Press(WindowOf(new Vector3(staged.Transform.Position.X, staged.Y + H / 2, 0)), resume);
        Until(() => Core.isPlaying, "the play to resume");
        _input.Release(resume);
        made++;

        // a second miss: a video skipped pays nothing and the popup waits for another tap; the video watched
        // to its end continues the play once
        int continues = 0;
        MessageBus.Subscribe(MessageBusType.RewardForContinueGame, _ => continues++);
        made = PlayOn(200, skip: made + 8, made);
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1), "the second continue popup");
        popup = SSSceneManager.FindOpenPopup(nameof(Scenes.ContinuePopupABApr1))!.Controller!.SceneObject;
        var offer = (ContinuePopUpAB_Apr1)SSSceneManager.Top!.Controller!;
        PressUi(popup, "Panel/Buttons/Video");
        Watch("reborn", toTheEnd: false);
        Until(() => !offer.IsVideoShowing && !offer.continueTap, "the popup to take taps again");
        Assert.Equal(nameof(Scenes.ContinuePopupABApr1), OnTop);
        Assert.Equal(0, continues);
        Until(VideoLoaded, "the next video to load");
        PressUi(popup, "Panel/Buttons/Video");
        Watch("reborn", toTheEnd: true);
        Until(() => OnTop == nameof(Scenes.GamePlay), "the popup to close after the video");
        Assert.Equal(1, continues);
        Assert.Equal(95, Profile.GetRuby());
        // the board waits on the tile it stopped at, and says so until the press
        var hint = Play!.lblHint!;
        Until(() => hint.SceneObject.ActiveInHierarchy, "the hint to press the staged tile");
        Assert.Equal(Localization.Get(GamePlaySceneController.ContinueHintKey), hint.Value);
        Shot("continue-hint");
        staged = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        resume = NextFinger();
        _input.Press(WindowOf(new Vector3(staged.Transform.Position.X, staged.Y + H / 2, 0)), resume);
        Until(() => Core.isPlaying, "the play to resume after the video");
        Until(() => !hint.SceneObject.ActiveInHierarchy, "the hint to go once the play runs");
        _input.Release(resume);
        made++;

        // a third miss; the countdown runs out and the result screen opens
        PlayOn(200, skip: made + 8, made);
        Until(() => OnTop == nameof(Scenes.ResultUI), "the result screen", 40);
        Assert.Equal(1, continues);
        var result = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        Assert.Equal(song.songName, TextOf(result, "Title"));
        // what the play reports to the day's quests, and the experience it earned
        var played = new Dictionary<string, int> { ["HEADPHONE"] = 1, ["HIT_PERFECT"] = Counter.pefect, ["STAR_SONG"] = Counter.star, ["SCORE"] = Counter.GetQuantity(Counter.KeyScore) };
        // the experience line as the table writes it, in the player's language
        var expLine = new System.Text.RegularExpressions.Regex("^" + System.Text.RegularExpressions.Regex.Escape(Localization.Get("RESULT_EXP")!).Replace("\\{0}", "([0-9,]+)") + "$");
        Until(() => expLine.IsMatch(TextOf(result, "Rewards/Exp")), "the play's experience");
        int firstExp = int.Parse(expLine.Match(TextOf(result, "Rewards/Exp")).Groups[1].Value, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        Until(() => TextOf(result, "Score") == Counter.GetQuantity(Counter.KeyScore).ToString(System.Globalization.CultureInfo.InvariantCulture), "the score to count up");
        Assert.True(result.Find("NewBest")!.ActiveSelf, "a first scoring play is a new best");
        // every caption of the result screen comes from the tables, in the player's language
        foreach (var (path, key) in new[] { ("NewBest/Caption", "RESULT_NEW_BEST"), ("DoubleCoin/Caption", "RESULT_DOUBLE_COINS"),
            ("Shortcuts/Gacha/Caption", "RESULT_CHESTS"), ("Share/Caption", "RESULT_SHARE"),
            ("Home/Caption", "RESULT_HOME"), ("Retry/Caption", "RESULT_REPLAY") })
            Assert.Equal(Localization.Get(key), TextOf(result, path));
        // the free diamonds' caption with the videos left today
        Assert.StartsWith(Localization.Get("RESULT_FREE_DIAMONDS")! + " (", TextOf(result, "Shortcuts/GetDiamond/Caption"), StringComparison.Ordinal);
        Assert.False(result.Find("LevelRanking")!.ActiveSelf, "the album card takes the ranking panel's place");
        // after the first song the remote list offers its album in the ranking panel's place
        Assert.True(result.Find("AlbumSlot3/AlbumCard") is { ActiveInHierarchy: true }, "the album card after the first song");
        Assert.Equal("Grand Overtures", TextOf(result, "AlbumSlot3/AlbumCard/Texts/Title"));
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the result screen");
        // a player outside the recommendation test keeps the older shortcuts
        Assert.True(result.Find("Shortcuts")!.ActiveSelf, "the older shortcuts");
        Assert.False(result.Find("Recommendations")!.ActiveSelf, "the recommendation buttons");
        Shot("result");
        PlayAtTheAnalyticsServices(song, firstLevel);

        // the menu overlay's top bar over the result: its coins count up to the play's rewards
        var overlay = (MenuSceneUGUI)SSSceneManager.Menu!.Controller!;
        static string Number(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Profile.GetCoin() > 0, "the play earned coins");
        Until(() => overlay.lbCoin!.Value == Number(Profile.GetCoin()), "the top bar's coins to reach the play's rewards");
        Assert.Equal("95", overlay.lbDiamond!.Value);

        // x2 COINS pays the play's coins once more through the rewarded video
        int coins = Profile.GetCoin();
        int reward = int.Parse(TextOf(result, "Rewards/Coin").TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        // (two quick taps start one video)
        int shows = 0;
        bri.AdsV2.eventHook += e => { if (e.type == bri.AdsEventType.REWARD_ADS_SHOW_CALLED) shows++; };
        Until(VideoLoaded, "a video to load");
        PressUi(result, "DoubleCoin");
        PressAt(Centre(result.Find("DoubleCoin")!));
        Watch("double", toTheEnd: true);
        Assert.Equal(1, shows);
        Until(() => Profile.GetCoin() == coins + reward, "the double coins");
        Assert.False(result.Find("DoubleCoin")!.ActiveSelf);
        Until(() => overlay.lbCoin!.Value == Number(coins + reward), "the top bar's coins to count up the double coins");

        // FREE DIAMONDS: a video pays the configured diamonds; it is the last diamond video of the day, and the
        // next press says so instead of showing one
        Prefs.SetInt(AdHelper.LIMIT_VIDEO_DAY, GameClock.Current.Now.Day);
        Prefs.SetInt(AdHelper.LIMIT_VIDEO_COUNT, 1);
        Until(VideoLoaded, "a video to load");
        PressUi(result, "Shortcuts/GetDiamond");
        Watch("diamond_result", toTheEnd: true);
        Until(() => Profile.GetRuby() == 95 + AdHelper.DiamondAmount("diamond_result"), "the free diamonds");
        int cap = ConfigManager.Instance.GameConfigsFrb.limitWatchVideoReward;
        Until(() => TextOf(result, "Shortcuts/GetDiamond/Caption") == Localization.Get("RESULT_FREE_DIAMONDS") + " (0/" + Number(cap) + ")", "the button to count its last video");
        Until(() => overlay.lbDiamond!.Value == Number(Profile.GetRuby()), "the top bar's diamonds to count up");
        Shot("result-balances");
        PressUi(result, "Shortcuts/GetDiamond");
        Until(() => OnTop == nameof(Scenes.MessageBoxPopup), "the refusal past the daily cap");
        Assert.False(AdOverlay.IsShowing);
        var refusal = (MessageBoxController)SSSceneManager.Top!.Controller!;
        Assert.Equal(Localization.Get("529"), refusal.lbMessage!.Value);
        Assert.Equal(Localization.Get("254"), refusal.lbYesButton!.Value);
        Shot("daily-cap");
        PressAt(CentreOf(refusal.btnYes!));
        Until(() => OnTop == nameof(Scenes.ResultUI), "the refusal to close");
        Assert.Equal(95 + AdHelper.DiamondAmount("diamond_result"), Profile.GetRuby());

        // CHESTS: the day's free chest opens; its reward is granted on OK, the other chests show what they held,
        // and the chests close again for the next opening
        Engine.Services.Override(new GameRandom(45));
        int rubyBeforeChest = Profile.GetRuby();
        PressUi(result, "Shortcuts/Gacha");
        Until(() => OnTop == nameof(Scenes.GachaController), "the chests screen");
        var chests = SSSceneManager.CurrentScreen!.Controller!.SceneObject;
        var gacha = (GachaController)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => chests.Find("Chests/Chest1/BtnOpen")!.ActiveInHierarchy, "the chests to open");
        Assert.Equal(Localization.Get("488"), TextOf(chests, "CountDown"));
        Shot("chests");
        PressUi(chests, "Chests/Chest1/BtnOpen");
        Until(() => chests.Find("Dialog")!.ActiveSelf, "the chest's reward");
        Assert.Contains(gacha.gachaReward!.id, ConfigGachaQueries.FirstPickIds);
        Shot("chest-reward");
        PressUi(chests, "Dialog/Panel/Ok");
        Until(() => chests.Find("Chests/Chest0/ItemCheck")!.ActiveSelf && chests.Find("Chests/Chest2/ItemCheck")!.ActiveSelf, "the other chests' rewards");
        // the free chest is spent: its countdown runs from the reveal on, not "ready" until the next cycle
        Assert.StartsWith(Localization.Get("451")!, TextOf(chests, "CountDown"));
        Shot("chest-reveal");
        Until(() => gacha.Cycles == 2 && chests.Find("Chests/Chest1/BtnOpen")!.ActiveInHierarchy, "the next chest cycle");
        Assert.StartsWith(Localization.Get("451")!, TextOf(chests, "CountDown"));
        int chestDiamonds = Profile.GetRuby() - rubyBeforeChest;

        // BACK: the hub, whose countdown counts to the next free chest; a second song, from an album of the ALBUM tab
        PressUi(chests, "Exit");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub after the chests");
        // the daily reward is claimed for today: the entry opens the run's starter pack, queued since the first entry
        NoEntryPopup("entry-after-chests", Scenes.StarterPackPopUp);
        hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        // the level bar has grown by the first play's experience
        levelBar = hub.songlistGui!.SceneObject.Find("Content/Progress/LevelBar")!;
        Assert.Equal("1", TextOf(levelBar, "Portrait/Badge/Level"));
        Assert.Equal((float)firstExp / ConfigManager.Instance.configUserLevel!.GetConfigUserByLevel(1)!.expNextToLevelUp, levelBar.Find("Bar/Fill")!.GetComponent<Image>()!.FillAmount, 3);
        QuestsAfterTheFirstPlay(hub, played);
        Until(() => TextOf(hub.SceneObject, HubPaths.ChestCountDown + "/Label").StartsWith(Localization.Get("451")!, StringComparison.Ordinal), "the hub's chest countdown");
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the hub");
        Until(() => HubSongRows.Page is { InitedData: true, LoadingCachedTab: false }, "the hub's song list");

        // POPULAR: the chest counted toward the popular key quest; the hub's popular button opens the popular
        // popup, whose key quest is claimable, and its claim flies a piece to the counter
        const string popularButton = "Content/HomeButtons/BtnMenuPopular";
        Until(() => HubSongRows.Page.SceneObject.Find(popularButton) is { ActiveInHierarchy: true }, "the popular button");
        PressUi(HubSongRows.Page.SceneObject, popularButton);
        static PopularPopup? Popular() => SSSceneManager.FindOpenPopup(nameof(Scenes.PopularPopup))?.Controller as PopularPopup;
        Until(() => Popular() is { IsStarted: true, Layout: not null } && !SSSceneManager.M_IsBusy && !SSSceneManager.IsShieldOn, "the popular popup");
        var popular = Popular()!;
        var layout = popular.Layout!;
        Until(() => layout.mLoopListView_Quest!.ShownItems.Any(r => r.GetComponent<MonoQuestPopularItem>()?.type == TypeQuestPopular.GACHA_KEY), "the key quest's row");
        var keyRow = layout.mLoopListView_Quest!.ShownItems.Select(r => r.GetComponent<MonoQuestPopularItem>()!).First(r => r.type == TypeQuestPopular.GACHA_KEY);
        Assert.Equal(Localization.Get("474"), keyRow.txtBtnGo!.Value);
        Assert.Equal("1/1", keyRow.txtProgress!.Value);
        Assert.Equal("0/8", TextOf(layout.SceneObject, "Counter/Value"));
        Shot("popular");
        PressUi(keyRow.SceneObject, "Button");
        Until(() => TextOf(layout.SceneObject, "Counter/Value") == "1/8", "the piece to reach the popular counter");
        Assert.Equal(1, Profile.GetPlayerData().QuestPopularData!.totalPiece);
        Shot("popular-claimed");
        PressUi(popular.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the popular popup to close");

        PressUi(HubSongRows.Page.SceneObject, "Content/TabBar/Tab_ALBUM");
        Until(() => HubSongRows.Page.currentTab == SLTabsBarUGUIType.ALBUM && HubSongRows.Page.mLoopListView_album is { IsInitialized: true }, "the ALBUM tab");
        var albums = HubSongRows.Page.mLoopListView_album!;
        // Greensleeves, free from the first level, in the folk album
        var second = ConfigManager.Instance.configSongData!.GetSongDataItemById(13)!;
        int album = SongListDataMgr.Get()!.mItemDataAlbumList.FindIndex(a => a.SongIDs.Contains(second.id));
        PressUi(BringRow(albums, album, ""), "");
        Until(() => albums.ItemCount > SongListDataMgr.Get()!.mItemDataAlbumList.Count, "the album to open");
        Shot("album-open");
        int inAlbum = SongListDataMgr.Get()!.mItemDataAlbumList[album].SongIDs.IndexOf(second.id);
        PressUi(BringRow(albums, album + 1 + inAlbum, "BtnPlay"), "BtnPlay");
        Until(() => GlobalService.CurrentSongPlay == second, "the album's song to be the song to play");
        Until(() => OnTop == nameof(Scenes.GamePlay) && Play != null, "the play from the hub");
        StartPlayedSong();
        Assert.Equal(6, PlayOn(40, skip: 6));
        Until(() => OnTop == nameof(Scenes.ResultUI), "the result screen of the play from the hub", 40);
        result = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        // the first result ever showed none; this one shows the break's interstitial
        CloseInterstitial("result_normal", "result-interstitial");
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over that result screen");
        Assert.Equal(1, Prefs.GetInt(ResultSceneController.PREF_OFF_ADS_TUTORIAL, -1));

        // logged out, the friend panel invites to log in; its press logs in through the social network's dialog,
        // and once the friends are synced it shows the player's place on the song
        Assert.True(result.Find("LevelRanking")!.ActiveSelf, "the friend panel");
        Assert.Equal(Localization.Get("165"), TextOf(result, "LevelRanking/Position/Message"));
        Assert.True(result.Find("LevelRanking/IconFacebook")!.ActiveSelf);
        Shot("result-panel-logged-out");
        PressUi(result, "LevelRanking");
        Until(() => Platform.Social.SocialDialog.Current != null, "the social network's login from the result");
        Assert.Equal(Localization.Get("166"), TextOf(result, "LevelRanking/Position/Message"));
        Shot("result-login");
        PressUi(Platform.Social.SocialDialog.Current!.SceneObject, "Panel/Ok");
        Until(() => Game.Rankings.LevelRankingService.Instance.IsSyncFinish(), "the friend sync after the login", 90);
        Until(() => TextOf(result, "LevelRanking/Place").Length > 0 || result.Find("LevelRanking/Beaten")!.ActiveSelf, "the friend panel's place after the login");
        Assert.Equal(Alex, Profile.GetPlayerData().FacebookId);
        Assert.True(result.Find("LevelRanking/IconRank")!.ActiveSelf);
        Shot("result-panel-logged-in");

        // two songs played: STARTER PACK opens the pack, whose CLOSE goes back to the result
        Assert.True(result.Find("StarterPack")!.ActiveSelf, "the starter-pack button");
        Assert.True(result.Find("StarterPack/AdsInStarterPack")!.ActiveSelf, "the pack's no-ads badge");
        Assert.False(result.Find("NoAds")!.ActiveSelf);
        PressUi(result, "StarterPack");
        Until(() => OnTop == nameof(Scenes.StarterPackPopUp) && !SSSceneManager.M_IsBusy, "the starter pack from the result");
        Shot("result-starter-pack");
        PressUi(SSSceneManager.Top!.Controller!.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.ResultUI) && !SSSceneManager.M_IsBusy, "the result after the starter pack");

        // REPLAY: a second play of the same song, by the keyboard alone: the start tile's lane key starts it
        PressUi(result, "Retry");
        Until(() => OnTop == nameof(Scenes.GamePlay) && Play != null, "the second play");
        Assert.Equal(0, Counter.GetQuantity(Counter.KeyScore));
        StartPlayedSongByKey();
        Shot("second-play");
        made = PlayOnKeys(40, skip: 6);
        Assert.Equal(6, made);
        // far below the best score, the miss offers no continue
        Until(() => OnTop == nameof(Scenes.ResultUI), "the second result screen", 40);
        result = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        CloseBreak("replay");
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the second result screen");
        Assert.False(result.Find("NewBest")!.ActiveSelf, "a lower score is no new best");
        Shot("second-result");
        ShareTheResult(result);

        // HOME: the hub, and the cover fades away again
        var home = result.Find("Home")!.GetComponent<Button>()!;
        Until(() => home.IsInteractable(), "HOME to take presses");
        PressUi(result, "Home");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub after HOME");
        Until(() => SmoothSwichScene.Alpha == 0f, "the cover to clear over the hub");
        // back from a result screen with two songs played: the player logged in on the result screen, so no login
        // prompt comes up, and this first return from a result screen only arms the special gift
        NoEntryPopup("entry-after-result");
        Assert.Empty(SceneManager.PopupFlowQueue);
        Assert.Equal(0, Prefs.GetInt(SongListEntryRules.SPECIAL_GIFT_START, -1));
        Shot("home");

        // the shop from the top bar's diamonds: coins for diamonds by presses
        PressUi(SSSceneManager.Menu!.Controller!.SceneObject, "TopBar/Diamond");
        Until(() => ShopProbe.Landed(TabShopType.Currencies), "the shop from the top bar");
        shop = ShopProbe.OpenShop.SceneObject;
        int rubyBeforeCoins = Profile.GetRuby(), coinsBefore = Profile.GetCoin();
        PressUi(shop, "Panel/Tabs/Currencies/Content/Coins/Coin0/Buy");
        Until(() => Profile.GetCoin() == coinsBefore + 100, "the coins bought");
        Assert.Equal(rubyBeforeCoins - 10, Profile.GetRuby());
        Until(() => TextOf(shop, "Panel/Balances/Coin/Value") == Number(Profile.GetCoin()), "the shop's coins to count up");
        Shot("shop-currencies");
        // a shortfall sent to the open shop switches its tab: no second shop
        SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Coin, Localization.Get("610")));
        Assert.Equal(1, ShopProbe.OpenShops);
        Until(() => ShopProbe.Landed(TabShopType.Currencies) && ShopProbe.Scroll < 0.01f, "the coin offers");
        Assert.Equal(Localization.Get("610"), TextOf(shop, "Panel/Notice"));
        Shot("shop-coins-notice");
        foreach (var (button, tab) in new[] { ("Items", TabShopType.Items), ("Packages", TabShopType.Packages), ("Offers", TabShopType.Offer) })
        {
            PressUi(shop, "Panel/TabBar/" + button);
            Until(() => ShopProbe.Landed(tab), "the shop's " + button);
            Shot("shop-" + button.ToLowerInvariant());
        }
        // the seasonal card among the offers opens its pack, whose CLOSE goes back to the offers
        PressUi(shop, "Panel/Tabs/Offer/Content/Seasonal/Buy");
        Until(() => OnTop == nameof(Scenes.Christmas2018Popup) && !SSSceneManager.M_IsBusy, "the seasonal pack");
        Shot("seasonal-pack");
        PressUi(SSSceneManager.Top!.Controller!.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.ShopPopup) && !SSSceneManager.M_IsBusy, "the offers again");
        PressUi(shop, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub after the shop");

        // two songs played: the song list's starter-pack button opens the pack with its countdown
        var entry = SceneObject.FindObjectOfType<SongListSceneControllerUGUI>()!;
        Until(() => entry.starter_packObj is { ActiveInHierarchy: true }, "the starter-pack button");
        PressAt(Centre(entry.starter_packObj!));
        Until(() => OnTop == nameof(Scenes.StarterPackPopUp) && !SSSceneManager.M_IsBusy, "the starter pack");
        Shot("starter-pack");
        PressUi(SSSceneManager.Top!.Controller!.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub after the starter pack");
        // More games: the maker's other apps, one banner each
        PressAt(Centre(entry.btnCrossObj!));
        Until(() => OnTop == nameof(Scenes.CrossPromotionPopup) && !SSSceneManager.M_IsBusy, "the more-games popup");
        var moreGames = SSSceneManager.Top!.Controller!.SceneObject;
        Until(() => moreGames.GetComponentsInChildren<ItemCrossPromotion>().Count(b => b.SceneObject.ActiveInHierarchy && b.img?.Sprite != null) == 3, "three banners with their pictures");
        Shot("more-games");
        PressUi(moreGames, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub after more games");

        // the social button slides the pages; the social page's Settings slides the settings in over it, and the
        // back key takes them away again
        hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        var state = hub.State!;
        PressUi(SSSceneManager.Menu!.Controller!.SceneObject, "BottomBar/Social");
        Until(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && state.activeInScene, "the social page");
        Shot("social");
        PressUi(hub.SceneObject, HubPaths.Settings);
        Until(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, "the settings to slide in");
        Assert.Equal(MergeSceneType.SETTING, state.curent);
        Shot("settings");
        Escape();
        Until(() => hub.objTmp == null && !hub.waitAnim && state.curent == MergeSceneType.SOCIAL, "the settings to slide away");

        // LEADER BOARD, logged in on the result screen: the board at once, its friends tab with the fixture
        // friends and the player, the player's row (the ranking service of this run, as the login left it)
        var rankings = Game.Rankings.LevelRankingService.Instance;
        PressUi(hub.SceneObject, HubPaths.LeaderBoard);
        Assert.Null(Platform.Social.SocialDialog.Current);
        Until(() => hub.objTmp?.GetComponent<Game.Leaderboards.GlobalLeaderBoard_UI>() is { animswich.activeInScene: true } && !hub.waitAnim, "the leader board to slide in");
        var board = hub.objTmp!;
        var friends = board.Find("Panel/Lists/Friends")!.GetComponent<ListView>()!;
        Until(() => friends.IsInitialized && friends.ShownItemCount == 6, "the friends tab's rows");
        var names = friends.ShownItems.Select(r => TextOf(r.SceneObject, "Name")).ToList();
        Assert.Equal(new[] { "Alex Morgan", "Mai Tran", "Lukas Becker", "Yuki Sato", "Camille Martin", "Ana Souza" }.Order(), names.Order());
        Assert.Equal(Number(rankings.infoAllSong.GetMeRankInFriendLeaderBoard()), TextOf(board, "Panel/Me/Place"));
        Assert.Equal(Number(Profile.GetPlayerData().GetTotalCrown()), TextOf(board, "Panel/Me/Crowns/Label"));
        Assert.Equal("Lv " + Number(Profile.GetPlayerData().Level), TextOf(board, "Panel/Me/Level"));
        Until(() => SmoothSwichScene.Alpha == 0f && !Tween.IsTweening(board.Find("Panel")!.Transform), "the board to rest");
        Shot("leaderboard-friends");
        // GLOBAL: the backend's board, best first, and the player's place on it
        PressUi(board, "Panel/TabGlobal");
        var global = board.Find("Panel/Lists/Global")!.GetComponent<ListView>()!;
        Until(() => global.IsInitialized && global.ShownItemCount > 0, "the global tab's rows");
        Assert.True(board.Find("Panel/Lists/Global")!.ActiveInHierarchy && !board.Find("Panel/Lists/Friends")!.ActiveSelf);
        Assert.Equal(rankings.globalRankingData!.data![0].user_name, TextOf(global.GetShownItemByItemIndex(0)!.SceneObject, "Name"));
        Shot("leaderboard-global");
        PressUi(board, "Panel/Close");
        Until(() => hub.objTmp == null && !hub.waitAnim && state.curent == MergeSceneType.SOCIAL, "the leader board to slide away");
        // the social page's panel after the login: the header with the player's name and level; with more diamonds
        // than the first login tops up to, nothing is paid and no id is kept
        var panel = hub.socialTab!.SceneObject.Find("Slider/Content/Profile")!;
        Until(() => panel.Find("Header")!.ActiveSelf && !panel.Find("Login")!.ActiveSelf, "the profile header after the login");
        Assert.Equal(("Alex Morgan", "Lv.<b>" + Number(Profile.GetPlayerData().Level) + "</b>"), (TextOf(panel, "Header/Name"), TextOf(panel, "Header/Level")));
        Assert.True(Profile.GetRuby() > ConfigManager.Instance.GameConfigsFrb.rubyOpenGame);
        Assert.Equal("", Prefs.GetString(Game.Profile.OnoffProfilerUGUI.REWARD_FIRST_START_GAME, ""));
        Shot("social-logged-in");

        // Escape on the social page goes back to the song list, on the ALBUM tab it was left on; Escape there goes
        // back to SONGS, and on SONGS it asks whether to quit
        Escape();
        Until(() => hub.CurrenTab == MergeSceneType.SONGLIST && state.activeInScene, "the song list again");
        Until(() => hub.songlistGui is { InitedData: true, LoadingCachedTab: false }, "the song list's tabs");
        Assert.Equal(SLTabsBarUGUIType.ALBUM, hub.songlistGui!.songlistBar!.currentTabs);
        Escape();
        Until(() => hub.songlistGui!.songlistBar!.currentTabs == SLTabsBarUGUIType.SONGS && hub.songlistGui.currentTab == SLTabsBarUGUIType.SONGS, "the SONGS tab again");
        // the level bar's profile after the login: the player's name and global place
        OpenProfile(hub.songlistGui!.SceneObject.Find("Content/Progress/LevelBar")!);
        profile = SSSceneManager.Top!.Controller!.SceneObject;
        Until(() => rankings.globalRankingData != null && TextOf(profile, "Panel/Rank/Value") == Number(rankings.globalRankingData.index_me), "the global place on the profile");
        Assert.Equal("Alex Morgan", TextOf(profile, "Panel/Info/Name"));
        Assert.False(profile.Find("Panel/Login")!.ActiveSelf);
        Shot("profile-logged-in");
        CloseProfile(profile);

        // SONGS after the login: the LEADERBOARD row's mini-board around the player, the player's row coloured
        var songs = hub.songlistGui!.mLoopListView_songs!;
        int boardRow = SongListDataMgr.Get()!.mItemDataSongsList.FindIndex(e => e is { typeData: ItemSongType.LEADERBOARD } and not ConfigSongDataItem);
        var mini = BringRow(songs, boardRow, "").GetComponent<Game.Leaderboards.ItemLeaderBoard>()!.ldBoardHome!;
        Until(() => mini.listItem.Count(r => r.SceneObject.ActiveSelf) == 3, "the mini-board's three rows");
        Assert.Single(mini.listItem, r => r.IsMine);
        var mine = mini.listItem.Single(r => r.IsMine);
        Assert.Equal(Number(rankings.infoAllSong.GetMeRankInFriendLeaderBoard()), mine.lblIndex!.Value);
        Shot("songs-mini-board");
        // song 1's row shows the player's friend rank; its rank button opens the song's board on the friends tab
        row = RowOnTab(SLTabsBarUGUIType.SONGS, song.id);
        int songRank = rankings.GetRankMeBySong(song.id);
        Assert.True(songRank >= 0, "the player has a place on song 1");
        Until(() => row.GetComponent<SongItemUGUI>()!.indexRanking!.Value == Number(songRank + 1), "song 1's friend rank on its row");
        PressUi(row, "RankBG/Rank");
        Until(() => hub.objTmp?.GetComponent<Game.Leaderboards.SongLevelRanking>() is { animswich.activeInScene: true } && !hub.waitAnim, "the song's board");
        var songBoard = hub.objTmp!.GetComponent<Game.Leaderboards.SongLevelRanking>()!;
        Assert.Equal(0, songBoard.tab);
        Assert.Equal(rankings.infoAllSong.GetListPlayerBySongId(song.id).Count, songBoard.listFriendView.Count(v => v.SceneObject.ActiveSelf));
        Assert.Equal(song.songName, TextOf(hub.objTmp!, "Panel/SongName"));
        Shot("song-board-friends");
        PressUi(hub.objTmp!, "Panel/TabGlobal");
        Until(() => songBoard.currState == Game.Leaderboards.StateRequestServer.DONE, "the song's global board");
        Assert.Equal(songBoard.sGlobal!.data!.Count, songBoard.listFriendView.Count(v => v.SceneObject.ActiveSelf));
        Shot("song-board-global");
        PressUi(hub.objTmp!, "Panel/Close");
        Until(() => hub.objTmp == null && !hub.waitAnim, "the song's board to slide away");
        Escape();
        Until(() => OnTop == nameof(Scenes.MessageBoxPopupNew), "the quit box");
        var box = (MessageBoxController)SSSceneManager.Top!.Controller!;
        Assert.Equal(Localization.Get("364"), box.lblTitle!.Value);
        Assert.Equal(Localization.Get("366"), box.lbNoButton!.Value);
        Shot("quit-box");

        // the back key closes the quit box as No would; asked again, No keeps the player in the game
        Escape();
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the back key to close the quit box");
        Assert.False(AppLifetime.IsQuitting);
        Escape();
        Until(() => OnTop == nameof(Scenes.MessageBoxPopupNew), "the quit box again");
        box = (MessageBoxController)SSSceneManager.Top!.Controller!;

        // No keeps the player in the game, on the hub
        PressAt(CentreOf(box.btnNo!));
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the quit box to close");
        Assert.False(AppLifetime.IsQuitting);
        Shot("quit-box-closed");
        Assert.Equal(90 + chestDiamonds, Profile.GetRuby());

        // the hub's saga button opens the map of the dated event, loaded to 100 %, on stage 1 with three tickets
        static EventSagaDragButton? SagaButton() => SceneObject.FindObjectsOfType<EventSagaDragButton>().SingleOrDefault(b => b.SceneObject.ActiveInHierarchy);
        Until(() => SagaButton() != null && !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the hub's saga button");
        var sagaButton = SagaButton()!;
        PressUi(sagaButton.SceneObject, "");
        Until(() => SSSceneManager.CurrentScreen?.Controller is EventMapController, "the saga map");
        var map = (EventMapController)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => map is { isLoading: false, LoadingCanvas.SceneObject.ActiveSelf: false } && !SmoothSwichScene.BlocksInput, "the map to load", 40);
        Assert.Equal("100%", map.ProgressText!.Value);
        var saga = EventSagaCtrl.Record!;
        Assert.Equal((1, 3), (saga.curr_level, saga.curr_tickets));
        Assert.Equal(LevelNode.State.AVAILABLE, map.Map!.levelNodes.Single(n => n.Level == 1).state);
        Shot("saga-map");

        // stage 1 played to its goal: the saga result with the stage's reward, claimed
        int rubyBeforeSaga = Profile.GetRuby();
        PressUi(map.Map.levelNodes.Single(n => n.Level == 1).SceneObject, "");
        Until(() => OnTop == nameof(Scenes.GamePlay) || IsOpen(Scenes.InfoEventSagaPopup), "the saga play");
        Until(() => Play is { currentTheme: not null, startTile: not null } && !SmoothSwichScene.BlocksInput, "the saga play to be set up", 40);
        Assert.Equal(GAME_PLAY_MODE.EVENTSAGA, GlobalService.PlayMode);
        StartPlayedSong();
        Shot("saga-play");
        PlayOn(400, skip: -1, until: () => Counter.sagaGoalReached);
        Until(() => SSSceneManager.CurrentScreen?.Controller is SagaResultUI && IsOpen(Scenes.EvenSagaRewardPopup), "the saga result with its reward", 60);
        // the result's interstitial comes first; its close leaves the reward popup
        Until(() => AdOverlay.IsShowing, "the saga result's interstitial");
        var interstitial = AdOverlay.Current!;
        Assert.Equal(AdKind.Interstitial, interstitial.Kind);
        Assert.Equal("result_seasonal", AdHelper.fullads_call_from_scene);
        Shot("saga-interstitial");
        PressUi(interstitial.SceneObject, "Close");
        Until(() => !AdOverlay.IsShowing && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the cover to clear over the saga result");
        Shot("saga-reward");
        PressUi(SSSceneManager.FindOpenPopup(nameof(Scenes.EvenSagaRewardPopup))!.Controller!.SceneObject, "Panel/Claim");
        Until(() => !IsOpen(Scenes.EvenSagaRewardPopup) && !SSSceneManager.M_IsBusy, "the reward popup to close");
        Assert.Equal(rubyBeforeSaga + 20, Profile.GetRuby());
        Assert.Equal((2, 3), (saga.curr_level, saga.curr_tickets));
        var sagaResult = (SagaResultUI)SSSceneManager.CurrentScreen!.Controller!;
        Shot("saga-result-won");

        // Next plays stage 2, lost at once; the revive popup is left to run out both offers
        PressUi(sagaResult.SceneObject, "Buttons/Next");
        Until(() => Play is { currentTheme: not null, startTile: not null } && !SmoothSwichScene.BlocksInput && SSSceneManager.CurrentScreen?.Controller is not SagaResultUI, "stage 2's play", 40);
        Assert.Equal(2, EventSagaCtrl.Instance.GetCurentNodePlaying()!.noteIndex);
        StartPlayedSong();
        PlayOn(40, skip: 3);
        Until(() => IsOpen(Scenes.SagaContinue), "the revive popup");
        var revive = (SagaRevivePopup)SSSceneManager.FindOpenPopup(nameof(Scenes.SagaContinue))!.Controller!;
        Shot("saga-revive");
        Until(() => revive.calledSecondTimes, "the revive popup's second offer", 40);
        Until(() => SSSceneManager.CurrentScreen?.Controller is SagaResultUI && !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the saga result of the lost stage", 60);
        sagaResult = (SagaResultUI)SSSceneManager.CurrentScreen!.Controller!;
        // without the interstitials' spacing, this result has its own
        CloseInterstitial("result_seasonal", "saga-lost-interstitial");
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the cover to clear over the lost stage's result");
        Assert.Equal((2, 2), (saga.curr_level, saga.curr_tickets));
        Assert.Equal(Localization.Get("724"), sagaResult.txtResultState!.Value);
        Assert.Equal(rubyBeforeSaga + 20, Profile.GetRuby());
        Shot("saga-result-lost");

        // Map shows stage 1 passed and stage 2 to play; Menu goes back to the hub
        PressUi(sagaResult.SceneObject, "Buttons/Map");
        Until(() => SSSceneManager.CurrentScreen?.Controller is EventMapController m && m != map, "the map again");
        map = (EventMapController)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => map is { isLoading: false, LoadingCanvas.SceneObject.ActiveSelf: false } && !SmoothSwichScene.BlocksInput, "the map to load again", 40);
        Assert.Equal(LevelNode.State.AVAILABLE, map.Map!.levelNodes.Single(n => n.Level == 2).state);
        Assert.Equal(LevelNode.State.COMPLETED, map.Map.levelNodes.Single(n => n.Level == 1).state);
        Shot("saga-map-again");
        PressUi(map.Map.SceneObject, "Menu");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub after the map");
        // one more play of song 13 after the login: the banner names the friend seeded on it (Camille Martin, 100)
        // from the start; the play presses on until its score is within 30 of hers, a short tile carries her marker,
        // then a tile is missed
        var thirteen = ConfigManager.Instance.configSongData!.GetSongDataItemById(13)!;
        int bestBefore = Profile.GetPlayerData().SongData[thirteen.id].score;
        Assert.True(bestBefore < 70, "the player's best on song 13 leaves the friend in reach");
        PressUi(RowOnTab(SLTabsBarUGUIType.SONGS, thirteen.id), "BtnPlay");
        Until(() => OnTop == nameof(Scenes.GamePlay) && Play != null, "the play of song 13 after the login");
        StartPlayedSong();
        var friendsOnTiles = SceneObject.FindObjectOfType<Game.Gameplay.ProgessFriendPointInTile>()!;
        var friendBanner = friendsOnTiles.bannerFriend!;
        Assert.True(friendBanner.SceneObject.ActiveInHierarchy, "the banner of the next score to beat");
        Assert.Equal(("Camille Martin", "100"), (friendBanner.lbName!.Value, friendBanner.lbScore!.Value));
        bool MarkerOnScreen() => Core.activeTiles.OfType<TileShort>().Any(t => t.HasMarker && !t.isHit
            && WindowOf(new Vector3(t.Transform.Position.X, t.Y + H / 2, 0)) is { Y: > 360 and < 900 });
        made = 0;
        while (!MarkerOnScreen() && !Core.isEnded && made < 200) made = PlayOn(made + 1, skip: -1, made);
        Assert.True(MarkerOnScreen(), $"no tile with the friend's marker after {made} presses (score {Counter.GetQuantity(Counter.KeyScore)})");
        var marked = Core.activeTiles.OfType<TileShort>().Single(t => t.HasMarker && !t.isHit);
        Assert.True(Counter.GetQuantity(Counter.KeyScore) >= 70, "a marker only within 30 of the friend's score");
        Assert.Equal(1, friendsOnTiles.tileIndexCheck);
        Assert.Equal(marked.globalIndex, friendsOnTiles.indexShowAudio);
        Shot("friend-marker");
        // no more presses: a tile goes by, and the play ends
        Until(() => OnTop is nameof(Scenes.ResultUI) or nameof(Scenes.ContinuePopupABApr1), "the play to end", 60);
        Until(() => OnTop is nameof(Scenes.ResultUI) or nameof(Scenes.DefeatFriendPopup), "the result screen of song 13", 60);
        CloseBreak("result-13");
        if (OnTop == nameof(Scenes.DefeatFriendPopup)) PressUi(SSSceneManager.Top!.Controller!.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.ResultUI), "the result screen of song 13");
        int newScore = Profile.GetPlayerData().SongData[thirteen.id].score;
        Assert.True(newScore > bestBefore, "a new best on song 13");
        // logged in, the friend panel shows the player's place among friends on the song: Camille keeps hers, her
        // star is above the play's
        var thirteenResult = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        Until(() => thirteenResult.Find("LevelRanking/Position") is { ActiveInHierarchy: true }, "the friend panel's place");
        Assert.False(thirteenResult.Find("LevelRanking/Beaten")!.ActiveSelf);
        Assert.Equal((Localization.Get("139"), "2"), (TextOf(thirteenResult, "LevelRanking/Position/Message"), TextOf(thirteenResult, "LevelRanking/Place")));
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the result of song 13");
        Shot("result-friend-panel");

        // CHALLENGE: from the result of song 13 to the hub's challenge page, a challenge played, its board; back
        // on the social page
        var homeOf13 = thirteenResult.Find("Home")!.GetComponent<Button>()!;
        Until(() => homeOf13.IsInteractable(), "HOME to take presses on the result of song 13");
        ChallengeLeg(thirteenResult);

        // ONLINE: the social page's Online slides the mode menu in; Quick match searches with its clock until a
        // bot is matched with the player, and the server's start moves both into the battle (the hub is a new one
        // since the saga map and the plays replaced it)
        hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        state = hub.State!;
        PressUi(SSSceneManager.Menu!.Controller!.SceneObject, "BottomBar/Social");
        Until(() => hub.CurrenTab == MergeSceneType.SOCIAL && state.activeInScene && !hub.waitChange, "the social page again");
        PressUi(hub.SceneObject, HubPaths.Online);
        Until(() => hub.objTmp?.GetComponent<Game.Online.ModeMenuController>() != null && !hub.waitAnim, "the online menu");
        var modes = hub.objTmp!;
        Shot("online-menu");
        PressUi(modes, "Panel/Quick");
        Until(() => OnTop == nameof(Scenes.RoomPlayer), "the room screen");
        var lobby = (Game.Online.MultiPlayerJoinRoomHandler)SSSceneManager.CurrentScreen!.Controller!;
        Assert.Equal(Localization.Get("500"), lobby.lbMessage!.Value);
        var session = Game.Online.AvNetworkManager.GetInstance(false)!;
        Until(() => session.IsLogin && lobby.CountSecond >= 2, "the login and the search's clock");
        Assert.Equal(Game.Online.OnlineLooks.Clock(lobby.CountSecond), lobby.lbCountDownTour!.Value);
        Shot("online-searching");
        using (var bot = Game.Tests.Online.BattleBot.Of("protobuf", _battle!.Url, "Rival").Login())
        {
            bot.Send(new Game.Online.RequestJoinTournament());
            Until(() => lobby.lbCountDownTour.Value == Localization.Get("502"), "the match with the bot");
            Assert.Equal(bot.Sid, lobby.listItemView[1].M_idPlayer);
            Assert.Equal(session.SID, lobby.listItemView[0].M_idPlayer);
            Shot("online-match");
            var matched = session.Room!;
            Until(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 40);
            Assert.Equal(matched.song_id, GlobalService.CurrentSongPlay!.id);
            Assert.Equal(GAME_PLAY_MODE.ONLINE, GlobalService.PlayMode);
            // the battle: loaded, waiting for the bot's ready; the countdown, then the play, whose score the bot
            // sees; the bot's own score in the strip; both out, the player first: the win effect, then the result
            var battle = (Game.Online.GamePlayOnlineCtrl)SSSceneManager.CurrentScreen!.Controller!;
            var layer = battle.olnManager!;
            Until(() => battle.IsSetUp && layer.waittingPlayerCtrl!.SceneObject.ActiveSelf && SmoothSwichScene.Alpha == 0f, "the battle's waiting panel", 40);
            Shot("online-battle-waiting");
            bot.Send(new Game.Online.RequestSyncReady(0));
            Until(() => layer.countdown!.SceneObject.ActiveSelf, "the countdown");
            Shot("online-countdown");
            Until(() => battle.coreGamePlay!.isPlaying, "the battle's start", 10);
            PlayOn(6, skip: -1, board: battle.coreGamePlay);
            bot.Await<Game.Online.M_S_SyncUserBehavior>(e => e.new_sync_data?.Any(p => p.sid == session.SID && p.score >= 6) == true);
            bot.Progress(1, 1, 4);
            var rivalItem = layer.ingameCtrl!.listItem;
            Until(() => rivalItem.Any(i => i.M_player?.sid == bot.Sid && i.M_player.score == 4), "the bot's score in the strip");
            Shot("online-battle");
            bot.Progress(2, 1, 4);
            PlayOn(40, skip: 0, until: () => layer.result!.IsSetUp || layer.onFinishRom, board: battle.coreGamePlay);
            Until(() => layer.winEffect!.ActiveSelf, "the win effect", 20);
            Shot("online-win");
            Until(() => layer.result!.IsFinished, "the battle's result", 20);
            // the winner's place and badges; the win is counted once
            var first = layer.result!.listItem[0];
            Assert.Equal(("1st", "You"), (first.lbIndex!.Value, first.lbName!.Value));
            Assert.True(first.SceneObject.Find("Ruby")!.ActiveSelf);
            Assert.True(layer.result.recorded);
            if (AdOverlay.IsShowing)
            {
                Assert.Equal("result_online", Brivelo.Utils.AdHelper.fullads_call_from_scene);
                PressUi(AdOverlay.Current!.SceneObject, "Close");
                Until(() => !AdOverlay.IsShowing && !SmoothSwichScene.BlocksInput, "the interstitial over the battle's result to close");
            }
            Shot("online-result");
            // SHARE: the share server's card of the battle's places, closed again
            var battleCard = ShareCard(layer.result.SceneObject, "online-result-share");
            Assert.EndsWith($" scored {first.cacheScore} in an online battle", battleCard.r!.description, StringComparison.Ordinal);
            PressUi(battleCard.SceneObject, "Panel/Close");
            Until(() => SharedCard == null && !SSSceneManager.M_IsBusy && !SmoothSwichScene.BlocksInput, "the battle's card to close");
        }

        // CUSTOM ROOM: the battle result's close leads back to the online menu; Custom room lists the rooms,
        // Create makes one under a typed name, a bot joins it by its number and says a line
        PressUi(SSSceneManager.CurrentScreen!.Controller!.SceneObject, "Canvas/Result/Close");
        CloseEntryPopups("the hub after the battle");
        hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.objTmp?.GetComponent<Game.Online.ModeMenuController>() != null && !hub.waitAnim,
            "the online menu after the battle");
        PressUi(hub.objTmp!, "Panel/Custom");
        Until(() => OnTop == nameof(Scenes.RoomPlayer), "the room screen's list");
        var rooms = (Game.Online.MultiPlayerJoinRoomHandler)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => session.IsLogin && rooms.roomlist!.SceneObject.ActiveInHierarchy && rooms.roomlist.btnRefeshObj!.ActiveSelf, "the room list");
        Assert.Equal(Localization.Get("435"), rooms.roomlist!.lbLog!.Value);
        Shot("online-room-list");
        PressUi(rooms.roomlist.SceneObject, "Buttons/Create");
        Until(() => SSSceneManager.Top?.Controller is Game.Online.JoinAndCreateController, "the create popup");
        var create = (Game.Online.JoinAndCreateController)SSSceneManager.Top!.Controller!;
        PressUi(create.SceneObject, "Panel/Input");
        foreach (var c in "Road room") Input.QueueText(c);
        Frame();
        Assert.Equal("Road room", create.input!.Text);
        Shot("online-create-room");
        PressUi(create.SceneObject, "Panel/Action");
        Until(() => OnTop == nameof(Scenes.RoomPlayer) && rooms.CurrentRoom != null, "the made room");
        Assert.Equal("Road room", session.Room!.room_name);
        using (var guest = Game.Tests.Online.BattleBot.Of("protobuf", _battle!.Url, "Guest").Login())
        {
            Assert.Equal(1, guest.Request<Game.Online.ResponseJoinRoomCustom>(new Game.Online.RequestJoinRoomCustom(session.Room.unique_id))!.result_code);
            Until(() => rooms.listItemView[1].M_idPlayer == guest.Sid && rooms.playBtn!.ActiveSelf, "the guest in the room and Play for the master");
            guest.Send(new Game.Online.RequestChatRoom("Hi from the road"));
            Until(() => rooms.listItemView[1].itemChat!.SceneObject.ActiveSelf, "the guest's bubble");
            Assert.Equal("Hi from the road", rooms.listItemView[1].itemChat!.lbContent!.Value);
            Shot("online-custom-room");
        }
        Assert.Empty(Errors);
    }

    /// <summary>Popups the hub's entry opens by themselves, each closed by its panel's close.</summary>
    void CloseHubPopups()
    {
        for (int i = 0; i < 6 && SSSceneManager.Top is { IsPopup: true, Controller: { } popup } && popup.SceneObject.Find("Panel/Close") is { } close; i++)
        {
            Until(() => !SSSceneManager.M_IsBusy && !SmoothSwichScene.BlocksInput, "the hub's popup " + popup.SceneName + " to settle");
            PressAt(Centre(close));
            Until(() => SSSceneManager.FindOpenPopup(popup.SceneName) == null, "the hub's popup " + popup.SceneName + " to close");
        }
    }

    /// <summary>From a result screen: the social page's CHALLENGE, the beginner challenge played to its result with
    /// the player's standing among its players, its new best on the card, the card's daily board with the player on
    /// it, and back.</summary>
    void ChallengeLeg(SceneObject result)
    {
        PressUi(result, "Home");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && SmoothSwichScene.Alpha == 0f && !SSSceneManager.M_IsBusy, "the hub after the result of song 13");
        CloseHubPopups();
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        PressUi(SSSceneManager.Menu!.Controller!.SceneObject, "BottomBar/Social");
        Until(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene, "the social page");
        static Game.Challenge.ChallengeListSceneController? Page() => SceneObject.FindObjectOfType<Game.Challenge.ChallengeListSceneController>();
        PressUi(hub.SceneObject, HubPaths.Challenge);
        Until(() => Page() != null && hub.objTmp?.GetComponent<AnimHorizontal>() is { activeInScene: true } && !hub.waitAnim, "the challenge page");
        var page = Page()!.SceneObject;
        Assert.Equal(new[] { "beginner", "skilled", "master" }, page.GetComponentsInChildren<Game.Challenge.ChallengeItemView_UI>().Select(c => c.SceneObject.Name));
        Until(() => SmoothSwichScene.Alpha == 0f && !Tween.IsTweening(page.Find("Panel")!.Transform), "the challenge page to rest");
        Shot("challenge-page");

        // PLAY on the beginner card: its song in the beginner challenge, played to a miss
        var beginnerSong = ConfigManager.Instance.configSongData!.GetSongByTypeSong("CHALLENGE_BEGINNER")!;
        PressUi(page, "Panel/Cards/beginner/BtnPlay");
        Until(() => OnTop == nameof(Scenes.GamePlay) && Play != null, "the beginner challenge's play");
        Assert.Equal((GAME_PLAY_MODE.CHALLENGE_BEGINNER, beginnerSong), (GlobalService.PlayMode, GlobalService.CurrentSongPlay));
        StartPlayedSong();
        Shot("challenge-play");
        PlayOn(30, skip: 30);
        Until(() => OnTop is nameof(Scenes.ResultUI) or nameof(Scenes.ContinuePopupABApr1), "the challenge play to end", 60);
        Until(() => OnTop == nameof(Scenes.ResultUI), "the challenge's result", 60);
        // the challenge's break, under its own placement
        CloseBreak("challenge-result", "result_challenge");
        int score = Counter.GetQuantity(Counter.KeyScore);
        Assert.True(score > 0, "the challenge play scored");
        var challengeResult = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        // the standing among the challenge's players, counted when PLAY was pressed
        Assert.True(Game.Challenge.ChallengeListView.Instance.currentTotalUser > 0, "the beginner challenge's player count");
        var standing = Localization.Get("158")!.Split('-')[0];
        Until(() => TextOf(challengeResult, "PlayersGlobally").StartsWith(standing, StringComparison.Ordinal), "the player's standing among the challenge's players");
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the challenge's result");
        Shot("challenge-result");

        // HOME: back to the challenge page, whose beginner card shows the best, the play's at least
        var home = challengeResult.Find("Home")!.GetComponent<Button>()!;
        Until(() => home.IsInteractable(), "HOME to take presses on the challenge's result");
        PressUi(challengeResult, "Home");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub after the challenge");
        CloseHubPopups();
        hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => Page() != null && hub.objTmp?.GetComponent<AnimHorizontal>() is { activeInScene: true } && !hub.waitAnim, "the challenge page after the challenge");
        page = Page()!.SceneObject;
        Until(() => ChallengeBestScore.Load().beginner >= score
            && TextOf(page, "Panel/Cards/beginner/YourBest") == Game.Challenge.ChallengeItemView_UI.getYourBest(ChallengeBestScore.Load().beginner.ToString(System.Globalization.CultureInfo.InvariantCulture)), "the new best on the beginner card");
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the challenge page");
        Shot("challenge-new-best");

        // the card's board: this week's beginner players, the player among them, and the time left in the title
        PressUi(page, "Panel/Cards/beginner/BtnBoard");
        static Game.Challenge.DailyLeaderBoardPopup? Board() => SceneObject.FindObjectOfType<Game.Challenge.DailyLeaderBoardPopup>();
        Until(() => OnTop == nameof(Scenes.DailyLeaderBoard) && Board() is { Answers: > 0 } && !SSSceneManager.M_IsBusy && SmoothSwichScene.Alpha == 0f, "the daily board");
        var board = Board()!;
        var name = Profile.GetPlayerData().FacebookName;
        // the board's players, best first (the rows show the first of them: on a busy week the player may be further down)
        var mine = board.m_topUser.Single(p => p.userName == name);
        Assert.True(mine.score >= score, "the player's score of the week on the board");
        var shown = board.listTopRank.Where(r => r.SceneObject.ActiveSelf).Select(r => (r.lblUserName!.Value, r.lblScore!.Value)).ToList();
        Assert.Equal(board.m_topUser.Take(board.listTopRank.Count).Select(p => (p.userName, p.score.ToString(System.Globalization.CultureInfo.InvariantCulture))), shown);
        var left = "^" + System.Text.RegularExpressions.Regex.Escape(Localization.Get("201")!).Replace(@"\{0}", @"\d+", StringComparison.Ordinal).Replace(@"\{1}", @"\d+", StringComparison.Ordinal) + "$";
        Assert.Matches(left, board.lblTitle!.Value);
        Shot("challenge-board");

        // its close goes back to the challenge page, whose close goes back to the social page
        PressUi(board.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && Page() != null && !SSSceneManager.M_IsBusy, "the challenge page after the board");
        CloseHubPopups();
        hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => hub.objTmp?.GetComponent<AnimHorizontal>() is { activeInScene: true } && !hub.waitAnim && !SmoothSwichScene.BlocksInput, "the challenge page to slide in again");
        PressUi(Page()!.SceneObject, "Panel/Close");
        Until(() => hub.objTmp == null && !hub.waitAnim && hub.State!.curent == MergeSceneType.SOCIAL, "the challenge page to slide away");
        Shot("challenge-back");
    }

    // ---- the older play generations ----

    static MainGameSceneControllerSyncOp3? OlderPlay => SceneObject.FindObjectOfType<MainGameSceneControllerSyncOp3>();
    static MainGameSceneController? OldestPlay => SceneObject.FindObjectOfType<MainGameSceneController>();

    /// <summary>What the road presses and reads on an older board, of either older generation: its camera, its live
    /// tiles oldest first, its start tile, its judgement line, its state machine's state and whether it takes touches.</summary>
    sealed record OlderBoard(Camera Camera, List<NoteBase?> Notes, NoteBase? Start, Func<Vector3> PerfectLine,
        Func<Game.Gameplay.GameState> State, Func<bool> CanTouch)
    {
        public static OlderBoard Of(TileChallengeGamePlaySyncOp3 machine)
        {
            var b = machine.ui!;
            return new(b.noteCamera!, b.listNoteActive, b.startObj, b.GetPerfectLocation, () => machine.CurrentState, () => b.canTouch);
        }

        public static OlderBoard Of(TileChallengeGamePlay machine)
        {
            var b = machine.ui!;
            return new(b.noteCamera!, b.listNoteActive, b.startObj, b.GetPerfectLocation, () => machine.CurrentGameStage, () => b.canTouch);
        }

        /// <summary>The window point of a place on the board (a note's middle is at (136, 240) of the note).</summary>
        public Vector2 WindowOf(Transform t, Vector3 local)
        {
            var p = Camera.WorldToScreenPoint(t.TransformPoint(local));
            return new Vector2(p.X, p.Y);
        }

        /// <summary>The first live tile that may be pressed (a bonus tile aside).</summary>
        public NoteBase? NextTile => Notes.FirstOrDefault(n => n != null && n.IsClickable() && n is not NoteBonus);
    }

    /// <summary>The board of the older play screen <typeparamref name="TScreen"/> once its level is loaded.</summary>
    static OlderBoard? LoadedOlderBoard<TScreen>() where TScreen : SSController => SceneObject.FindObjectOfType<TScreen>() switch
    {
        MainGameSceneControllerSyncOp3 { currentState: Game.Gameplay.UIState.TransitioningToGamePlay, gamelogic: { } m } => OlderBoard.Of(m),
        MainGameSceneController { currentState: Game.Gameplay.UIState.TransitioningToGamePlay, gamelogic: { } m } => OlderBoard.Of(m),
        _ => null,
    };

    /// <summary>The older play screen ready: the level loaded and the screen switch's cover gone (a cover on its
    /// way out takes no presses, but hides the board), the start tile pressed where it shows.</summary>
    OlderBoard StartOlderPlay<TScreen>() where TScreen : SSController
    {
        Until(() => LoadedOlderBoard<TScreen>() is { Start: { } start } b && b.CanTouch() && start.SceneObject.ActiveInHierarchy
            && !SmoothSwichScene.BlocksInput && SmoothSwichScene.Alpha == 0f, "the older play to be ready");
        var board = LoadedOlderBoard<TScreen>()!;
        PressAt(board.WindowOf(board.Start!.Transform, new Vector3(136f, 240f, 0f)));
        Until(() => board.State() == Game.Gameplay.GameState.Playing, "the start tile to start the older play");
        return board;
    }

    /// <summary>Presses every tile of the older <paramref name="board"/> as its middle reaches the perfect line until
    /// <paramref name="enough"/> holds, then presses nothing until the play is lost.</summary>
    void PlayOlderUntilAMiss(OlderBoard board, Func<bool> enough)
    {
        var sw = Stopwatch.StartNew();
        bool pressing = true;
        while (board.State() != Game.Gameplay.GameState.GameOver)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 120, $"the older play did not end (score {Counter.score}, stars {Counter.star})");
            if (pressing && enough()) pressing = false;
            if (pressing)
            {
                var line = board.PerfectLine();
                var due = board.Notes.FirstOrDefault(n => n != null && n.IsClickable() && n is not NoteBonus
                    && n.Transform.LocalPosition.Y + n.centerNotePos - line.Y < 60f);
                if (due != null)
                {
                    PressAt(board.WindowOf(due.Transform, new Vector3(136f, 240f, 0f)));
                    continue;
                }
            }
            Frame();
        }
        Assert.False(pressing, $"the older play was lost before its miss: score {Counter.score}, stars {Counter.star}, record {KeymoorGameplayData.Instance.star}, track {KeymoorGameplayData.Instance.InGameTrack}, presses {KeymoorGameplayData.Instance.inGamePointPress}");
    }

    /// <summary>After a continue the older board waits for a press: its next tile, pressed, plays on.</summary>
    void PressOnAfterTheContinue(OlderBoard board)
    {
        Until(() => board.State() == Game.Gameplay.GameState.Continue, "the older board to wait for the next press");
        PressAt(board.WindowOf(board.NextTile!.Transform, new Vector3(136f, 240f, 0f)));
        Until(() => board.State() == Game.Gameplay.GameState.Playing, "the press to restart the older play");
    }

    /// <summary>The popups the result screen opens by itself, closed by their CLOSE.</summary>
    void CloseResultPopups(string shots)
    {
        for (int i = 0; i < 6; i++)
        {
            Until(() => !SSSceneManager.M_IsBusy, "the result's popups to settle");
            for (int k = 0; k < 30 && OnTop == nameof(Scenes.ResultUI); k++) Frame();
            if (OnTop == nameof(Scenes.ResultUI)) return;
            var top = SSSceneManager.Top!.Controller!.SceneObject;
            Shot(shots + "-result-" + SSSceneManager.Top.Name.ToLowerInvariant());
            PressUi(top, top.Find("Panel/Close") != null ? "Panel/Close" : "Close");
        }
        Assert.Equal(nameof(Scenes.ResultUI), OnTop);
    }

    /// <summary>The maintainer's switch for an older generation, from the environment as a run would take it; the
    /// first menu, then the hub with its daily reward and the song list's entry.</summary>
    void EnterTheHubWithOlderPlay(string generation, string shots)
    {
        World.Override(DeveloperSettings.Load(env: name => name == DeveloperSettings.OlderPlayEnv ? generation : null));
        Boot(_install);
        Until(() => OnTop == nameof(Scenes.OnBoarding), "the first menu");
        Boot(_install);
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        ClaimDailyReward(150, shots + "-entry-daily-reward");
        NoEntryPopup(shots + "-entry");
    }

    /// <summary>The result screen after the countdown of the last continue offer: the song, the score, the stars
    /// the play earned (which the profile keeps for the song), and its popups closed.</summary>
    SceneObject OlderResultWithItsStars(ConfigSongDataItem song, int stars, string shots)
    {
        Until(() => OnTop == nameof(Scenes.ResultUI), "the result screen after the countdown", 40);
        var result = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        var shown = ((ResultSceneController)SSSceneManager.CurrentScreen.Controller).starAndCrownHideColor;
        Assert.Equal(song.songName, TextOf(result, "Title"));
        Until(() => TextOf(result, "Score") == Counter.GetQuantity(Counter.KeyScore).ToString(System.Globalization.CultureInfo.InvariantCulture), "the score to count up");
        Until(() => result.Find("Star0")!.GetComponent<Image>()!.Color != shown, "the first star shown");
        for (int i = 0; i < 3; i++)
            Assert.Equal(i < Math.Min(stars, 3), result.Find("Star" + i)!.GetComponent<Image>()!.Color != shown);
        Assert.Equal(Counter.star, Profile.GetPlayerData().song_data[song.id].star);
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the result screen");
        CloseResultPopups(shots);
        Shot(shots + "-result");
        return result;
    }

    /// <summary>What the road reads of an older battle screen, of either older generation: its board and its result panel.</summary>
    sealed record OlderBattle(OlderBattleScreen Screen, OlderBoard Board, Func<bool> Finished, List<ResultOnlineItemView> Rows)
    {
        public static OlderBattle Of(OlderBattleScreen screen) => screen switch
        {
            OnlMainGameControllerSyncOp3 s => new(s, OlderBoard.Of(s.gamelogic!), () => s.result!.IsFinished, s.result!.listItem),
            OnlMainGameController s => new(s, OlderBoard.Of(s.gamelogic!), () => s.result!.IsFinished, s.result!.listItem),
            _ => throw new ArgumentException("not an older battle screen: " + screen.GetType().Name),
        };
    }

    /// <summary>The interstitial over an older battle's result panel, when one shows, closed by a press.</summary>
    void CloseBattleInterstitial()
    {
        if (!AdOverlay.IsShowing) return;
        PressUi(AdOverlay.Current!.SceneObject, "Close");
        Until(() => !AdOverlay.IsShowing && !SmoothSwichScene.BlocksInput, "the interstitial over the older battle's result to close");
    }

    /// <summary>The replay on an older board lost, and the hub again; the social page's Online, Quick match with a
    /// bot: the older battle screen <typeparamref name="TScreen"/>, the countdown once both are ready (a life
    /// taken), a play that takes touches, the winner's panel (<paramref name="atTheWin"/> checks the rest of the
    /// win), the result panel with this player first, and its Close back to the online menu.</summary>
    void OlderBattleAfterTheLostReplay<TScreen>(OlderBoard replay, string shots, Action<TScreen>? atTheWin = null) where TScreen : OlderBattleScreen
    {
        PlayOlderUntilAMiss(replay, () => true);
        Until(() => OnTop == nameof(Scenes.ResultUI), "the replay's result (a continue popup counts down by itself)", 40);
        var replayResult = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the replay's result");
        CloseBreak(shots + "-replay-result");
        CloseResultPopups(shots);
        PressUi(replayResult, "Home");
        CloseEntryPopups("the hub after the older replay");
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        PressUi(SSSceneManager.Menu!.Controller!.SceneObject, "BottomBar/Social");
        Until(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.State!.activeInScene && !hub.waitChange, "the social page");
        PressUi(hub.SceneObject, HubPaths.Online);
        Until(() => hub.objTmp?.GetComponent<Game.Online.ModeMenuController>() != null && !hub.waitAnim, "the online menu");
        PressUi(hub.objTmp!, "Panel/Quick");
        Until(() => OnTop == nameof(Scenes.RoomPlayer), "the room screen");
        var session = Game.Online.AvNetworkManager.GetInstance(false)!;
        Until(() => session.IsLogin, "the login");
        using (var bot = Game.Tests.Online.BattleBot.Of("protobuf", _battle!.Url, "Rival").Login())
        {
            bot.Send(new Game.Online.RequestJoinTournament());
            Until(() => OnTop == nameof(Scenes.GamePlayOnline), "the older battle screen", 40);
            var screen = Assert.IsType<TScreen>(SSSceneManager.CurrentScreen!.Controller!);
            var battle = OlderBattle.Of(screen);
            Until(() => !screen.levelLoader!.SceneObject.ActiveSelf && screen.waitForPlayer!.SceneObject.ActiveSelf && SmoothSwichScene.Alpha == 0f,
                "the older battle's waiting panel", 40);
            Shot(shots + "-battle-waiting");
            int before = Profile.GetLife();
            bot.Send(new Game.Online.RequestSyncReady(0));
            Until(() => screen.countdown!.SceneObject.ActiveSelf, "the older battle's countdown");
            Shot(shots + "-battle-countdown");
            Until(() => battle.Board.State() == Game.Gameplay.GameState.Playing, "the older battle's start", 10);
            Assert.Equal(before - 1, Profile.GetLife());
            Assert.True(battle.Board.CanTouch(), "the older battle's board takes no touches");
            bot.Progress(2, 0, 1);
            PlayOlderUntilAMiss(battle.Board, () => Counter.score >= 3);
            Until(() => screen.winnerPanel!.ActiveSelf, "the winner's panel", 20);
            atTheWin?.Invoke(screen);
            // the panel this player's loss set up asked for the break's interstitial, which covers the win
            CloseBattleInterstitial();
            Shot(shots + "-battle-win");
            Until(battle.Finished, "the older battle's result", 20);
            Assert.Equal(("1st", "You"), (battle.Rows[0].lbIndex!.Value, battle.Rows[0].lbName!.Value));
            CloseBattleInterstitial();
            Shot(shots + "-battle-result");
            PressUi(screen.SceneObject, "Canvas/Result/Close");
        }
        CloseEntryPopups("the hub after the older battle");
        hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.objTmp?.GetComponent<Game.Online.ModeMenuController>() != null && !hub.waitAnim,
            "the online menu after the older battle");
    }

    [Fact]
    public void With_the_older_play_setting_a_song_row_plays_on_the_older_board_through_a_continue_to_the_result_a_replay_and_a_battle()
    {
        _install = "road-older";
        EnterTheHubWithOlderPlay("syncop3", "older");

        // a song row: the catalogue's first song on the older board, its files as the current play takes them
        var song = ConfigManager.Instance.configSongData!.records[0];
        int lives = Profile.GetLife();
        PressUi(RowOnTab(SLTabsBarUGUIType.SONGS, song.id), "BtnPlay");
        Until(() => OnTop == nameof(Scenes.GamePlay) && OlderPlay != null, "the older play screen");
        Assert.Null(Play);
        var board = StartOlderPlay<MainGameSceneControllerSyncOp3>();
        Assert.Equal(song.id, GlobalService.CurrentSongPlay!.id);
        Assert.True(KeymoorGameplayData.Instance.notesData!.Count > 0);
        Assert.Equal(lives - 1, Profile.GetLife());
        Shot("older-play");

        // hits until the first star, then a deliberate miss: the continue popup
        PlayOlderUntilAMiss(board, () => Counter.star >= 1);
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1) && !SSSceneManager.M_IsBusy, "the continue popup over the older board");
        var popup = SSSceneManager.Top!.Controller!.SceneObject;
        var offer = (ContinuePopUpAB_Apr1)SSSceneManager.Top.Controller;
        Assert.Equal(0, offer.numContinue);
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear under the popup");
        Shot("older-continue-popup");

        // without diamonds the diamond continue opens the shop; the first pack bought, the diamond continue goes on
        PressUi(popup, "Panel/Buttons/Diamond");
        Until(() => OnTop == nameof(Scenes.ShopPopup) && ShopProbe.Landed(TabShopType.Currencies), "the shop on its diamond packs");
        var shop = SSSceneManager.Top!.Controller!.SceneObject;
        Assert.Equal(Localization.Get("609"), TextOf(shop, "Panel/Notice"));
        PressUi(shop, "Panel/Tabs/Currencies/Content/Diamonds/Diamond0/Buy");
        var store = (Platform.StoreBilling.StoreBillingStandIn)Engine.Services.Get<Platform.StoreBilling.IStoreBilling>();
        Until(() => store.OpenPanel != null, "the store's purchase panel");
        PressUi(store.OpenPanel!.SceneObject, "Panel/Buy");
        Until(() => Profile.GetRuby() == 100, "the first diamond pack, doubled");
        PressUi(shop, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1) && !SSSceneManager.M_IsBusy, "the continue popup again");
        PressUi(popup, "Panel/Buttons/Diamond");
        Until(() => OnTop == nameof(Scenes.GamePlay), "the popup to close");
        Assert.Equal(95, Profile.GetRuby());
        var play = OlderPlay!;
        Until(() => board.State() == Game.Gameplay.GameState.Continue, "the older board to wait for the next press");
        Assert.Equal(1, play.gamelogic!.GetNumContinue());
        PressOnAfterTheContinue(board);
        int stars = Counter.star;
        Assert.True(stars >= 1, "the play earned a star");

        // a second miss, and the countdown runs out: the result screen shows the stars the play earned
        PlayOlderUntilAMiss(board, () => true);
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1) && !SSSceneManager.M_IsBusy, "the second continue popup");
        var result = OlderResultWithItsStars(song, stars, "older");

        // REPLAY plays on the older board again
        PressUi(result, "Retry");
        Until(() => OnTop == nameof(Scenes.GamePlay) && OlderPlay is { } again && again != play, "the older replay");
        var replay = StartOlderPlay<MainGameSceneControllerSyncOp3>();
        Assert.Equal(0, OlderPlay!.gamelogic!.GetNumContinue());
        Shot("older-replay");

        // ONLINE on the older board: the replay lost and the hub again; the social page's Online, Quick match with
        // a bot: the older battle screen, the countdown once both are ready, a win with the winner's panel, the
        // result panel, and its close back to the online menu
        OlderBattleAfterTheLostReplay<Game.Online.OnlMainGameControllerSyncOp3>(replay, "older");
    }

    [Fact]
    public void With_the_oldest_play_setting_a_song_row_plays_on_the_oldest_board_through_a_video_continue_to_the_result_a_replay_and_a_battle()
    {
        _install = "road-oldest";
        EnterTheHubWithOlderPlay("oldest", "oldest");

        // a song row: the catalogue's first song on the oldest board, one life taken
        var song = ConfigManager.Instance.configSongData!.records[0];
        int lives = Profile.GetLife();
        PressUi(RowOnTab(SLTabsBarUGUIType.SONGS, song.id), "BtnPlay");
        Until(() => OnTop == nameof(Scenes.GamePlay) && OldestPlay != null, "the oldest play screen");
        Assert.Null(Play);
        Assert.Null(OlderPlay);
        var board = StartOlderPlay<MainGameSceneController>();
        var play = OldestPlay!;
        Assert.Equal(MainGameSceneController.ScreenName, play.SceneObject.Name);
        Assert.Equal(song.id, GlobalService.CurrentSongPlay!.id);
        Assert.Equal(lives - 1, Profile.GetLife());
        Shot("oldest-play");

        // hits until the first star, then a deliberate miss: the current continue popup over the oldest board
        PlayOlderUntilAMiss(board, () => Counter.star >= 1);
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1) && !SSSceneManager.M_IsBusy, "the continue popup over the oldest board");
        var popup = SSSceneManager.Top!.Controller!.SceneObject;
        var offer = (ContinuePopUpAB_Apr1)SSSceneManager.Top.Controller;
        Assert.Equal(0, offer.numContinue);
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear under the popup");
        Shot("oldest-continue-popup");

        // the video continue, watched to its end: no diamond taken, and the oldest board goes on from the next tile
        int rubies = Profile.GetRuby();
        int continues = 0;
        MessageBus.Subscribe(MessageBusType.RewardForContinueGame, _ => continues++);
        Until(VideoLoaded, "a video to load");
        PressUi(popup, "Panel/Buttons/Video");
        Watch("reborn", toTheEnd: true);
        Until(() => OnTop == nameof(Scenes.GamePlay), "the popup to close after the video");
        Assert.Equal(1, continues);
        Assert.Equal(rubies, Profile.GetRuby());
        Until(() => board.State() == Game.Gameplay.GameState.Continue, "the oldest board to wait for the next press");
        Assert.Equal(1, play.gamelogic!.numContinue);
        PressOnAfterTheContinue(board);
        int stars = Counter.star;
        Assert.True(stars >= 1, "the play earned a star");

        // a second miss, and the countdown runs out: the result screen shows the stars the play earned
        PlayOlderUntilAMiss(board, () => true);
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1) && !SSSceneManager.M_IsBusy, "the second continue popup");
        Assert.Equal(1, ((ContinuePopUpAB_Apr1)SSSceneManager.Top!.Controller!).numContinue);
        var result = OlderResultWithItsStars(song, stars, "oldest");

        // REPLAY plays on the oldest board again, a new play without continues
        PressUi(result, "Retry");
        Until(() => OnTop == nameof(Scenes.GamePlay) && OldestPlay is { } again && again != play, "the oldest replay");
        var replay = StartOlderPlay<MainGameSceneController>();
        Assert.Equal(0, OldestPlay!.gamelogic!.numContinue);
        Shot("oldest-replay");

        // ONLINE on the oldest board: the replay lost and the hub again; the social page's Online, Quick match with
        // a bot: the oldest battle screen, the countdown once both are ready, a play that takes touches after the
        // lost replay, the winner's panel with its sparkle, the result panel, and its close back to the online menu
        OlderBattleAfterTheLostReplay<Game.Online.OnlMainGameController>(replay, "oldest",
            screen => Assert.True(screen.effectwin!.IsPlaying, "the winner's sparkle"));
    }

    [Fact]
    public void With_the_older_play_setting_the_first_run_song_opens_with_the_first_tap_lesson()
    {
        _install = "road-older-lesson";
        World.Override(DeveloperSettings.Load(env: name => name == DeveloperSettings.OlderPlayEnv ? "syncop3" : null));
        Boot(_install);
        Until(() => OnTop == nameof(Scenes.OnBoarding) && !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the first menu");
        PressUi(SSSceneManager.CurrentScreen!.Controller!.SceneObject, "BtnPlay");

        // the first-run song is a tutorial play: the older play screen opens with the lesson, the start tile away
        Until(() => OnTop == nameof(Scenes.GamePlay) && OlderPlay?.lesson != null, "the older play screen with the lesson");
        var lesson = OlderPlay!.lesson!;
        var board = OlderPlay.board!;
        Until(() => lesson.notesimple!.Enabled && !SmoothSwichScene.BlocksInput, "the practice tile");
        Assert.False(board.startObj!.SceneObject.ActiveInHierarchy);
        Shot("older-lesson");

        // a tap on the practice tile as its middle crosses the line: PERFECT, and the song starts
        var tile = lesson.noteTutorial!;
        float line = board.GetPerfectLocation().Y;
        Until(() => MathF.Abs(tile.Transform.LocalPosition.Y + tile.centerNotePos - line) < 60f && tile.isTutorialClickAble, "the practice tile at the line");
        PressAt(OlderBoard.Of(OlderPlay.gamelogic!).WindowOf(board.lineRoot!, new Vector3(tile.Transform.LocalPosition.X + 136f, line, 0f)));
        Assert.True(lesson.okdisablenoteTutorial, "the tap on the line was not graded PERFECT");
        Until(() => OlderPlay!.gamelogic!.CurrentState == Game.Gameplay.GameState.Playing && !lesson.parentPanel!.ActiveSelf, "the song to start");
        Shot("older-lesson-song");
    }
}
