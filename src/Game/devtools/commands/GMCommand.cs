/*
 * Turns typed developer commands into direct calls on the running game: the profile, the battle
 * session, ads, A/B switches, engine settings and screens. Services are looked up when a command
 * runs, and where that lookup is null-checked the command quietly does nothing if the service is
 * absent. Battle commands share the AvNetworkManager singleton, whose session id, player and room
 * Connect fills from the server's replies. Preference switches are written through Prefs, and
 * edits to the ad queues end in SaveGameConfig. The only state an instance keeps is the idsong
 * counter.
 */
using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Globalization;
using System.Linq;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Experiments;
using Game.Framework;
using Game.Gameplay;
using Game.Notifications;
using Game.Online;
using Game.PlayerData;
using Game.Session;
using Game.Songs;
using Game.Sound;
using Game.Startup;
using Game.Texts;
using Platform.RemoteConsole;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Framework;

/// <summary>The developer commands: the cheats and test hooks testers type into the developer panel's command line
/// and the consoles, each a public method run by the command registry under its lower-cased name. They act through
/// the operations of the services that own what they change; lines marked for the remote log go to the remote
/// console's log.</summary>
public sealed class GMCommand
{
    /// <summary>Not written to: kept for the commands' own lines.</summary>
    public static readonly GMLogger log = GMLogger.GetLogger(typeof(GMCommand));

    /// <summary>The last fake song id <see cref="addcrown"/> used; each run starts at 1000.</summary>
    int idsong = 1000;

    /// <summary>
    /// Read afresh on each use and possibly null, so callers use a null-conditional call or return
    /// early.
    /// </summary>
    static PlayerDataService? Profile => PlayerDataService.Instance;

    /// <summary>
    /// With no remote console registered the line is dropped, so commands run the same without one.
    /// </summary>
    static void RemoteLog(string line) => Engine.Services.Find<RemoteConsoleServer>()?.Log(line);

    /// <summary>
    /// The invariant culture keeps digits and the minus sign the same whatever the device's
    /// language.
    /// </summary>
    static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes and flushes in one step. A command that changes several keys can call Prefs directly
    /// and save once.
    /// </summary>
    static void SetPref(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    // ---- help and engine settings ----

    [Description("Display all available command")]
    public string Help()
    {
        var text = ConsoleCommands.GetAllCommandHelps();
        // The error level does not signal a failure here; the same text is also returned to the
        // caller.
        Log.Error(text);
        return text;
    }

    [Description("Display a specific command")]
    public string Help(string command)
    {
        var text = ConsoleCommands.GetCommandHelp(command);
        Log.Error(text);
        return text;
    }

    [Description("Change current quality settings.")]
    [CmdDetail("Params> 0: Fastest, 1: Fast, 2: Simple, 3: Good, 4: Beautiful, 5: Fantastic.")]
    public string Quality(int value)
    {
        // SetQualityLevel decides whether the level is valid. The message derives the upper bound
        // from the names, so six names give "from 0 to 5".
        if (!QualitySettings.SetQualityLevel(value)) return "ERROR: quality takes a level from 0 to " + Number(QualitySettings.names.Count - 1);
        // Reads the level back from the engine instead of echoing the argument, so the answer
        // shows what is really in force.
        return "Quality now set to: " + CheckQuality();
    }

    [Description("Get current quality settings.")]
    public string CheckQuality() => QualitySettings.Name + " (" + Number(QualitySettings.Level) + ")";

    // ---- auto-play ----

    public string Auto(int auto)
    {
        // Only positive numbers switch auto-play on; 0 and negative numbers switch it off.
        bool on = auto > 0;
        GameConsts.isPlayAuto = on;
        var screen = SceneManager.CurrentScene.ToString();
        // A running play scene holds its own isAutoplay flag, so setting the global one is not
        // enough there. The scene is recognised by its name, so renaming a scene to lack both
        // words would leave a game in progress unchanged.
        if ((screen.Contains("GamePlay", StringComparison.Ordinal) || screen.Contains("MainGame", StringComparison.Ordinal)) &&
            SceneObject.FindObjectOfType<GamePlaySceneController>()?.coreGamePlay is { } core)
            core.isAutoplay = on;
        // Echoes the number typed, not the resulting switch: Auto(5) answers "Is AutoPlay:5".
        return "Is AutoPlay:" + Number(auto);
    }

    public string Auto() => Auto(1);

    public string NotAuto() => Auto(0);

    public string PauseGame(int pause)
    {
        Engine.Services.Get<IOldestEngineHooks>().PauseGame(pause > 0);
        return pause > 0 ? "Pausing game" : "Continuing game";
    }

    // ---- the profile, time and social ----

    public void LogInFacebook()
    {
        var social = Engine.Services.Get<ISocialNetwork>();
        // An existing login ends the command here, so no friend ranking sync is started in that
        // case.
        if (social.IsLogin()) return;
        // Both replies are passed through MainThread.Post, so the profile and the ranking are
        // touched on the main thread whichever thread the social network answers on.
        social.FBLogin(code => MainThread.Post(() =>
        {
            if (code != 1) return;
            social.InitInformationFacebook(info => MainThread.Post(() =>
            {
                // Missing information and a missing "id" entry both become null, which then fails
                // the match below.
                var id = info != null && info.TryGetValue("id", out var v) ? v : null;
                // The ranking is synced only when the logged-in user is the one stored in the
                // profile, which keeps another account's friends out of it. The else branch also
                // takes a missing id or a missing profile.
                if (id != null && Profile is { } p && id == p.GetPlayerData().FacebookId)
                {
                    Engine.Services.Get<IFriendRankingSync>().SyncFriendRanking();
                    p.Save();
                }
                else Log.Info("developer login: another social user than the profile's; its login is not used");
            }));
        }));
    }

    public void GlobalRanking()
    {
        // The result is discarded; the command only triggers the request.
        Engine.Services.Get<IGlobalRankingRequest>().Send(_ => { });
    }

    /// <summary>
    /// Replaces the stored value and does not accumulate: calling it with 60 twice leaves 60.
    /// </summary>
    public void AddSecondCheat(long cheatSecond) => GlobalService.secondCheatAdd = cheatSecond;

    public void AddLife(int value) => Profile?.AddLife(value);

    public void AutoSync() => GlobalService.AutoSyncTime();

    // ---- the battle server ----

    static AvNetworkManager? Session => AvNetworkManager.Instance;

    /// <summary>
    /// Runs three steps in order, each started from the reply to the one before: connect, log in,
    /// join a room. A failure at any step ends the chain, and what earlier steps stored stays in
    /// place.
    /// </summary>
    [Description("Connect and login")]
    public void Connect(string userId, string UserName)
    {
        var session = Session;
        if (session == null) return;
        session.Connect(_ => AvNetworkManager.SendRequestToServer(new RequestLogin(userId, UserName), typeof(ResponseLogin), reply =>
        {
            // A reply of another type, a null reply or a result code other than 1 stops here,
            // before any session field is changed.
            if (reply is not ResponseLogin { result_code: 1 } login) return;
            // The identity is stored before the join request is sent, so it is already in the
            // session when the room reply arrives.
            session.SID = login.sid;
            session.PlayerId = login.user_id;
            session.PlayerName = login.user_name;
            AvNetworkManager.SendRequestToServer(new RequestJoinRoom(), typeof(ResponseJoinRoom), joined =>
            {
                // A reply without a room leaves Room and RoomId as they were.
                if (joined is ResponseJoinRoom { room: { } room })
                {
                    session.Room = room;
                    session.RoomId = room.room_id;
                }
            });
        }));
    }

    public void Disconnect()
    {
        var session = Session;
        if (session == null) return;
        // The session can run over either of two transports, so only the one in use is closed.
        if (session.IsEnableProtobug()) session.Protobuf.DisconnectToServer();
        else session.Client()?.MakeDisconnect();
    }

    /// <summary>
    /// Sends the bare request with no reply handler, so unlike Connect it does not store the joined
    /// room in the session itself.
    /// </summary>
    [Description("JoinRoom")]
    public void Join() => AvNetworkManager.SendRequestToServer(new RequestJoinRoom(), typeof(ResponseJoinRoom), null);

    [Description("LeaveRoom")]
    public void Leave() => AvNetworkManager.SendRequestToServer(new RequestLeaveRoom(), typeof(ResponseLeaveRoom), null);

    [Description("MoveToGamePlay")]
    public void MoveToGamePlay() => AvNetworkManager.SendRequestToServer(new RequestMoveToGamePlay(), typeof(ResponseMoveToGamePlay), null);

    /// <summary>
    /// Reports the number of notes in the loaded song, or 0 when no notes are loaded.
    /// </summary>
    [Description("OnSyncReady")]
    public void SyncReady() => AvNetworkManager.SendRequestToServer(new RequestSyncReady(KeymoorGameplayData.Instance.notesData?.Count ?? 0), typeof(ResponseSyncReady), null);

    [Description("Sync Behavior")]
    public void Sync(int status, int score)
    {
        // Only the status and the score come from the tester; the three values between them are
        // random fillers drawn anew for each call.
        var r = GameRandom.Of("developer sync");
        var data = new SyncDataView(status, r.Next(0, 100), r.Next(0, 100), r.Next(0, 100), score);
        AvNetworkManager.SendRequestToServer(new RequestSyncBehavior(data), typeof(ResponseSyncBehavior), null);
    }

    [Description("OnPing")]
    public void Ping() => AvNetworkManager.SendRequestToServer(new RequestPing(), typeof(ResponsePing), null);

    [Description("Chat")]
    public void Chat(string content) => AvNetworkManager.SendRequestToServer(new RequestChatRoom(content), typeof(ResponseChatRoom), null);

    // ---- ads ----

    [Description("Ads")]
    public void Ads() => AdHelper.Instance?.GMAds();

    [Description("IronAds")]
    public void IronAds() => AdHelper.Instance?.GMIronAds();

    [Description("IronVideo")]
    public void IroVideo() => AdHelper.Instance?.GMIronVideoAds();

    [Description("ogload")]
    public void ogload() => RemoteLog("OguryManager.Instance.RequestAds");

    [Description("ogshow")]
    public void ogshow() => RemoteLog("OguryManager.Instance.ShowAdsTest");

    [Description("ogad")]
    public void ogad() => RemoteLog("OguryManager.Instance.adToserve");

    [Description("oginit")]
    public void oginit() => RemoteLog("OguryManager.Instance.CheckInitOgury");

    [Description("asd")]
    public void asd()
    {
        // Changes the configuration in memory; SaveGameConfig is not called here.
        ConfigManager.Instance.GameConfigsFrb.adsInterval = 0;
        RemoteLog("adsInterval 0");
    }

    public void loadads()
    {
        AdHelper.Instance?.ShowFullAds(null, "");
        RemoteLog("Load ads called");
    }

    [Description("add ads")]
    public void aads(string ads) => AddToQueue(ConfigManager.Instance.GameConfigsFrb.GetadsFullQueue(), ads);

    [Description("remove ads")]
    public void rads(string ads) => RemoveFromQueue(ConfigManager.Instance.GameConfigsFrb.GetadsFullQueue(), ads, "rads");

    [Description("add v ads")]
    public void avads(string ads) => AddToQueue(ConfigManager.Instance.GameConfigsFrb.GetadsVideoQueue(), ads);

    [Description("remove v ads")]
    public void rvads(string ads) => RemoveFromQueue(ConfigManager.Instance.GameConfigsFrb.GetadsVideoQueue(), ads, "rvads");

    /// <summary>
    /// A name already in the queue is not added twice, so repeating the command keeps one entry.
    /// The configuration is saved either way.
    /// </summary>
    static void AddToQueue(List<string> queue, string ads)
    {
        if (!queue.Contains(ads)) queue.Add(ads);
        SaveGameConfig();
    }

    // the removed names run together under their key, as the older switches read them
    static void RemoveFromQueue(List<string> queue, string ads, string key)
    {
        // Appends to what earlier calls stored: removing "abc" and then "xyz" leaves "abcxyz"
        // under the key.
        Prefs.SetString(key, Prefs.GetString(key, "") + ads);
        Prefs.Save();
        // Takes out the first match only and does nothing when the name is absent; the name has
        // been recorded in the preferences regardless.
        queue.Remove(ads);
        SaveGameConfig();
    }

    static void SaveGameConfig()
    {
        // The save returns null on success and a reason on failure. A failed write is only logged,
        // so the edited queue stays in effect in memory.
        if (GameSettingInitial.SaveGameConfigData() is { } why) Log.Warn("developer commands: the game configuration was not written: " + why);
    }

    [Description("GetTJBanlace")]
    public void GetTJ() => AdHelper.Instance?.ShowOfferWall("Less than 50 Diamonds");

    public void AwardTJ(int diamond) { }

    // ---- the economy and progression ----

    [Description("addexp")]
    public void addexp(int exp) => Profile?.GetPlayerData().AddExpLevel(exp, false, false);

    [Description("addcrown")]
    public void addcrown(int crown)
    {
        var p = Profile;
        if (p == null) return;
        // Stepped before use, so the first call records song 1001 and the second 1002. A fresh id
        // gives each call its own song entry instead of updating the previous one.
        idsong++;
        p.GetPlayerData().UpdateSongDataScore(idsong, crown, 0, 200);
        p.Save();
    }

    [Description("cleardtsong")]
    public void cleardtsong(int crown)
    {
        var p = Profile;
        if (p == null) return;
        var data = p.GetPlayerData();
        data.SongData.Clear();
        // The song data was cleared directly on the collection, so the player data is marked as
        // changed before the profile is saved.
        data.NeedSave();
        p.Save();
    }

    [Description("lvup")]
    public void lvup()
    {
        // The large amount is meant to cross at least one level. The popup needs the list of
        // levels gained, so it stays closed when the list is empty or there is no profile.
        var levels = Profile?.GetPlayerData().AddExpLevel(100000, false, false);
        if (levels is { Count: > 0 }) SceneManager.OpenPopup(Scenes.LevelUpPopUp, levels);
    }

    [Description("ruby")]
    public void ruby(int rb) => Profile?.AddRuby(rb);

    [Description("coin")]
    public void coin(int rb) => Profile?.AddCoin(rb);

    [Description("elo")]
    public void elo(int elo) => Profile?.AddEloSystem(elo);

    [Description("gacha")]
    public void gacha(int count) { }

    [Description("eventbox")]
    public void eventbox(int num)
    {
        // Set before the popup opens, so the count is in place by the time the popup starts.
        Counter.bonusTileHit = num;
        SceneManager.OpenPopup(Scenes.BoxEventCollecting);
    }

    [Description("quest")]
    public void quest() => Engine.Services.Get<IDailyQuestSession>().ResetDailyQuestSession();

    [Description("sagalv")]
    public void sagalv(int lv)
    {
        // Logged at error level although nothing has failed.
        Log.Error("UpdateEventProgress: " + Number(lv));
        Engine.Services.Get<Game.Session.ISagaLinks>().ReportLevelWon(lv);
    }

    // ---- A/B switches kept in the preference store ----

    [Description("ab")]
    public void ab(int index)
    {
        SetPref(ABTestManager.AB_GAMEPLAY_JULY7, index);
        RemoteLog("ab test gameplay " + Number(index));
    }

    [Description("abt")]
    public void abt(int index)
    {
        // The three keys belong to one switch and are flushed by a single Save; SetPref would
        // flush after each.
        Prefs.SetInt("CACHE_NEW_TUTORIAL_JUN3", -1);
        Prefs.SetInt("CACHE_AB_TEST_TUTORIAL", index);
        Prefs.SetInt("tutorial2", 1);
        Prefs.Save();
        RemoteLog("ab test gameplay " + Number(index));
    }

    [Description("songlistAB")]
    public void sl(int sl) => SetPref("CACHE_AB_TEST_SONGLIST", sl);

    [Description("shopoption")]
    public void abnoti(int op) => SetPref("AB_TEST_NOTIFICATIONS_SONGLIST", op);

    [Description("abexp")]
    public void abexp(int ab)
    {
        // The choice is also reported to analytics, with the number in the event name: 2 logs
        // "Ab_exp_Op2".
        GameAnalytics.Hub.LogEvent("Ab_exp_Op" + Number(ab));
        SetPref("CACHE_AB_TEST_EXPPLAY", ab);
    }

    [Description("action phase BG")]
    public void bg(int themes) => Prefs.SetInt("phasethemes", themes);

    [Description("sm")]
    public void sm(int op)
    {
        ABSmoothnessManager.Instance?.GMSetSmooth(op);
        RemoteLog("ok change smooth");
    }

    [Description("themes")]
    public void themes(int op)
    {
        Engine.Services.Get<ABTestManager>().GMsetThemes(op);
        RemoteLog("ok change themes");
    }

    [Description("shop")]
    public void shop(int op) => Engine.Services.Get<ABTestManager>().GMSetShop(op);

    [Description("notify")]
    public void notify(int op)
    {
        LocalPushManager.Instance?.GMPush(op);
        RemoteLog("ok set push");
    }

    [Description("songlist UI AB")]
    public void slui(int n) { }

    [Description("pushf")]
    public void pushf() { }

    /// <summary>
    /// Only 0 selects the backup gameplay; any other number, negative ones included, turns it off.
    /// </summary>
    [Description("changeGamePlay")]
    public void game(int num) => ConfigManager.Instance.GameConfigs.useBackupGamePlay = num == 0;

    // ---- the engine ----

    [Description("ts")]
    public string ts(float time)
    {
        // NaN, the infinities and negative numbers are refused before they reach the engine clock.
        // 0 is allowed and brings scaled time to a halt.
        if (!float.IsFinite(time) || time < 0) return "ERROR: the time scale takes a finite number of 0 or more";
        Time.TimeScale = time;
        RemoteLog("timescale " + time.ToString(CultureInfo.InvariantCulture));
        return "";
    }

    public void deletepref() => DeletePreferences();

    [Description("clearData")]
    public void clear() => DeletePreferences();

    static void DeletePreferences()
    {
        // The keys are copied into a list before the deletion, since afterwards there would be
        // nothing left to name in the log. Ordinal sorting keeps their order independent of
        // culture.
        var keys = Prefs.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        Prefs.DeleteAll();
        Prefs.Save();
        Log.Info($"developer commands: {Number(keys.Count)} preferences deleted: {string.Join(", ", keys)}");
    }

    public void sd()
    {
        Engine.Services.Get<IScreenSettings>().SetResolution(480, 854, 60);
        Log.Info("sd ne");
    }

    public void hd()
    {
        Engine.Services.Get<IScreenSettings>().SetResolution(640, 1136, 60);
        Log.Info("hd ne");
    }

    [Description("jav")]
    public void jav()
    {
        Log.Error("restart av ios");
        KeymoorNativeAudio.Instance?.OnAVRestart();
    }

    // ---- screens ----

    [Description("open setting")]
    public void stting() => SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SETTING);

    /// <summary>
    /// Looks the object up by its name in the scene, so renaming that object makes the command do
    /// nothing.
    /// </summary>
    [Description("offGM")]
    public void offgm() => SceneObject.FindByName("GMCommand")?.SetActive(false);

    [Description("survey")]
    public void survey() => SceneManager.OpenPopup(Scenes.SurvayPopUp);

    /// <summary>
    /// The number is the value of the Scenes member itself, so reordering or inserting enum members
    /// changes which popup a given number opens.
    /// </summary>
    [Description("scene")]
    public void scene(int index) => SceneManager.OpenPopup((Scenes)index);
}
