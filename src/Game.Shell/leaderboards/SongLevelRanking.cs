/*
 * Shows one song's ranking on a friends tab and a global tab, and draws both with the same pool of
 * row views. OnSet starts it, and ChangeTabLevelRanking then either reads the friends' list at
 * once or sends the global request, whose reply comes back later on the main thread. The tab, the
 * request state and the request counter decide together what a late reply may still change. Login
 * outcomes arrive as bus messages and lead back into the tab switch. A row fills its texts at once
 * and loads its picture later, checking that it still shows the same player.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Hub;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Rankings;
using Game.Recommendations;
using Game.Sharing;
using Game.Texts;
using Tessera;

namespace Game.Leaderboards;

/// <summary>Where the per-song board's global request stands.</summary>
public enum StateRequestServer { WAIT_FOR_START = 0, PROGRESS = 1, DONE = 2, ERROR = 3 }

/// <summary>
/// The per-song board: the player's friends on one song (from the friend ranking), and the song's global board
/// (the backend's "GetEachSongRanking"), with a share of the tab. Logged out, it shows the login prompt instead.
/// The hub carries it as a sub-screen; the result screen opens it as a popup.
/// </summary>
public sealed class SongLevelRanking : Component
{
    public const string Function = "GetEachSongRanking";
    public const float RowHeight = 135f;

    public AnimHorizontal? animswich;
    public Text? lbNameSong;
    /// <summary>
    /// Pool of row views, where the index is also the position on screen. Fill adds to it when a
    /// list is longer than it, and HideRows only deactivates.
    /// </summary>
    public List<LevelRankingSongItemView_UI> listFriendView = new();
    public ConfigSongDataItem? currSongModel;
    public LevelRankingSongItemView_UI? levelItem;
    public RectTransform? parentSpawn;
    public SceneObject? btnShare;
    public Image? tabFriend, tabGlobal;
    /// <summary>
    /// Last global board received with at least one row. It is kept while the board stays enabled,
    /// so returning to the global tab redraws it without another call.
    /// </summary>
    public SongRankingGlobal? sGlobal;
    public SceneObject? loginObj, loadingObj;
    public Text? lbMess;
    /// <summary>
    /// -1 before a tab is chosen, 0 for friends, 1 for global.
    /// </summary>
    public int tab = -1;
    /// <summary>
    /// Follows the global request only; the friends tab neither reads nor changes it.
    /// </summary>
    public StateRequestServer currState = StateRequestServer.WAIT_FOR_START;
    public List<InfoPlayerInSong>? listPlayerRankingModel;

    /// <summary>
    /// Number of the newest global request. A reply carries the number it was sent with and is
    /// ignored once the two differ.
    /// </summary>
    int _request;

    static bool LoggedIn => PlayerDataService.Instance?.IsLoginedFacebook() == true;
    static PlayerDataModel? Profile => PlayerDataService.Instance?.GetPlayerData();
    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        base.Awake();
        // The template row is only cloned by Fill, so it must not show itself.
        levelItem?.SceneObject.SetActive(false);
        this.Listen(MessageBusType.FinishSyncLevelRanking, _ => OnSynced());
        this.Listen(MessageBusType.FacebookLoginFailed, _ => OnLoginFailed());
    }

    protected override void OnDisable()
    {
        // The cached board belongs to the song just shown, and the next opening may bring another
        // one.
        sGlobal = null;
        // With -1, the next switch to the friends tab is not taken for a repeat and skipped.
        tab = -1;
        // a reply of the request out when the board went is dropped
        _request++;
        currState = StateRequestServer.WAIT_FOR_START;
        base.OnDisable();
    }

    public void OnSet(object? data)
    {
        Highlight(tabFriend, false);
        Highlight(tabGlobal, false);
        btnShare?.SetActive(false);
        BoardLook.SetText(lbMess, "");
        // Other data, null included, leaves the previous song and its name in place.
        if (data is ConfigSongDataItem song)
        {
            currSongModel = song;
            BoardLook.SetText(lbNameSong, song.songName ?? "");
        }
        if (LoggedIn)
        {
            loginObj?.SetActive(false);
            ChangeTabLevelRanking(0, false);
        }
        else
        {
            loginObj?.SetActive(true);
            loadingObj?.SetActive(false);
            // Only the highlight is set here, not the tab. OnSynced reads this highlight after a
            // login to choose which tab to fill.
            Highlight(tabFriend, true);
        }
    }

    static void Highlight(Image? g, bool on)
    {
        if (g != null) g.Enabled = on;
    }

    public void TabFriend() => ChangeTabLevelRanking(0, false);
    public void TabGlobal() => ChangeTabLevelRanking(1, false);

    /// <summary>
    /// Switches tab and fills it. A repeat of the current tab is ignored unless force is set, which
    /// OnSynced uses because data has arrived for a tab that may already be selected. Logged out,
    /// only the tab number and highlights change.
    /// </summary>
    public void ChangeTabLevelRanking(int newTab, bool force)
    {
        if (newTab == tab && !force) return;
        tab = newTab;
        if (newTab == 1)
        {
            Highlight(tabGlobal, true);
            Highlight(tabFriend, false);
            if (!LoggedIn) return;
            // A finished request is redrawn from the cache. In WAIT_FOR_START or ERROR a new
            // request goes out, so leaving the tab and coming back after a failure tries again.
            if (currState is StateRequestServer.DONE && sGlobal != null) ShowRankingUIGlobal(sGlobal.data);
            // a request still out answers this tab when it comes
            else if (currState is not StateRequestServer.PROGRESS) GetGlobalLevelRanking();
            else ShowRequestState();
            EMLOAnalytics.SetLeadboardSong_click();
            GameAnalytics.Hub.LogNormalAnalytic("LeadboardSong_click", "", "");
            return;
        }
        Highlight(tabFriend, true);
        Highlight(tabGlobal, false);
        if (!LoggedIn) return;
        // The loading indicator and the message belong to the global request. They are cleared
        // here while that request may go on, and its reply is still stored for later.
        loadingObj?.SetActive(false);
        BoardLook.SetText(lbMess, "");
        var rankings = LevelRankingService.Instance;
        if (rankings.IsInit() && currSongModel != null)
        {
            // Kept in the field because FriendShare builds its window from the same list.
            listPlayerRankingModel = rankings.infoAllSong.GetListPlayerBySongId(currSongModel.id);
            ShowRankingUI(listPlayerRankingModel);
        }
    }

    /// <summary>Asks the backend for the song's global board.</summary>
    public void GetGlobalLevelRanking()
    {
        HideRows();
        // Must be set before ShowRequestState, which reads it to turn the loading indicator on.
        currState = StateRequestServer.PROGRESS;
        ShowRequestState();
        var p = Profile;
        int songId = currSongModel?.id ?? 0;
        // The player's own best score goes along with the request; no profile, no entry for the
        // song or a null entry gives 0.
        int best = p != null && p.SongData.TryGetValue(songId, out var r) && r != null ? r.score : 0;
        var args = new JsonObject
        {
            ["song_id"] = songId,
            ["level"] = p?.Level ?? 1,
            ["user_id"] = p?.FacebookId ?? "",
            ["user_name"] = p?.FacebookName ?? "",
            ["score"] = best,
            ["is_vip"] = p?.IsVip > 0 ? 1 : 0,
        };
        // Captured by the callback below. If request 3 is out and the board is disabled, the
        // counter becomes 4 and reply 3 is dropped.
        int request = ++_request;
        GlobalService.Backend.CallFunction(Function, args, reply =>
        {
            bool ok = reply.Ok;
            var value = reply.Value;
            // The reply touches scene objects and the counter, so it is handled on the main
            // thread. The check inside runs there too, at the moment the result would be used.
            DoOnMainThread.instans.QueueOnMainThread(() =>
            {
                if (IsDestroyed || request != _request) return;
                OnGlobalReply(ok, value);
            });
        });
    }

    void OnGlobalReply(bool ok, JsonNode? value)
    {
        SongRankingGlobal? board = null;
        // A value that is not a JSON object, or does not deserialize, leaves the board null and
        // ends in ERROR below.
        if (ok && value is JsonObject && FileUtilities.JSONSerializer.TryDeserialize<SongRankingGlobal>(value.ToJsonString(), out var read)) board = read;
        if (board?.data is { Count: > 0 })
        {
            // Stored whichever tab is shown. ShowRankingUIGlobal draws only on the global tab, so
            // a reply arriving on the friends tab waits here until the player switches.
            sGlobal = board;
            currState = StateRequestServer.DONE;
            ShowRequestState();
            ShowRankingUIGlobal(board.data);
            return;
        }
        // a failed call, a reply without a result or without rows
        currState = StateRequestServer.ERROR;
        ShowRequestState();
    }

    /// <summary>The loading indicator while the request is out; "312" when it failed.</summary>
    public void ShowRequestState()
    {
        // On the friends tab both the indicator and the message are cleared, whatever the
        // request's state.
        bool globalShown = tab == 1;
        loadingObj?.SetActive(globalShown && currState == StateRequestServer.PROGRESS);
        BoardLook.SetText(lbMess, globalShown && currState == StateRequestServer.ERROR ? Localization.Get("312") ?? "" : "");
    }

    void HideRows()
    {
        foreach (var row in listFriendView) row.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Places come from the list order: index 0 is place 1. Null leaves the rows hidden, while an
    /// empty list gives the "You" row.
    /// </summary>
    public void ShowRankingUI(List<InfoPlayerInSong>? rows)
    {
        HideRows();
        if (rows == null) return;
        Fill(rows.Count, (view, i) => view.InitUI(rows.Count == 0 ? null : rows[i], i + 1), rows.Count == 0);
        CheckShowBtnShare();
    }

    public void ShowRankingUIGlobal(List<UserGlobalBySong>? rows)
    {
        // A reply can come after the player went back to friends; without this check it would
        // overwrite their rows.
        if (tab != 1) return;
        HideRows();
        if (rows == null) return;
        Fill(rows.Count, (view, i) => view.InitUIGlobal(rows.Count == 0 ? null : rows[i]), rows.Count == 0);
        CheckShowBtnShare();
    }

    /// <summary>Fills the pooled rows top down; an empty list shows the player's empty "You" row.</summary>
    void Fill(int count, Action<LevelRankingSongItemView_UI, int> fill, bool empty)
    {
        // An empty list still takes one row, so the content height below is never zero rows.
        int shown = empty ? 1 : count;
        for (int i = 0; i < shown; i++)
        {
            // Grows the pool one row at a time. Without a template or a parent, filling stops at
            // the rows already pooled.
            if (i >= listFriendView.Count)
            {
                if (levelItem == null || parentSpawn == null) return;
                var made = SceneObject.Instantiate(levelItem.SceneObject, parentSpawn);
                listFriendView.Add(made.GetComponent<LevelRankingSongItemView_UI>()!);
            }
            var view = listFriendView[i];
            view.SceneObject.SetActive(true);
            // Rows hang down from the top: with a height of 135, the third row (i = 2) sits at y =
            // -270.
            if (view.SceneObject.RectTransform is { } rt) rt.AnchoredPosition = new System.Numerics.Vector2(0, -RowHeight * i);
            // Both tabs use the friend form for the empty row, which hides the level, and the fill
            // callback is not called.
            if (empty) view.InitUI(null, 1);
            else fill(view, i);
        }
        // Sizes the content to the rows in use, for example 10 rows give 1350, and keeps the
        // width.
        if (parentSpawn != null) parentSpawn.SizeDelta = new System.Numerics.Vector2(parentSpawn.SizeDelta.X, RowHeight * shown);
    }

    /// <summary>
    /// Sharing is offered only when the profile holds an entry for this song.
    /// </summary>
    void CheckShowBtnShare()
    {
        var p = Profile;
        btnShare?.SetActive(p != null && currSongModel != null && p.SongData.ContainsKey(currSongModel.id));
    }

    /// <summary>
    /// The outcome comes through the messages registered in Awake: OnSynced fills a tab,
    /// OnLoginFailed brings the prompt back.
    /// </summary>
    public void LoginFacebook()
    {
        GameAnalytics.Hub.LogFBLoginAll("Log in facebook in golobal leaderboard");
        GlobalService.LoginFacebook();
        loadingObj?.SetActive(true);
        loginObj?.SetActive(false);
    }

    void OnSynced()
    {
        loginObj?.SetActive(false);
        // Goes by the highlight, since tab is still -1 when the board was opened logged out. Force
        // is needed when the player had tapped a tab before logging in.
        ChangeTabLevelRanking(tabFriend is { Enabled: true } ? 0 : 1, true);
    }

    void OnLoginFailed()
    {
        loginObj?.SetActive(true);
        loadingObj?.SetActive(false);
    }

    // ---- share ----

    /// <summary>The share button: the player's window of the tab shown.</summary>
    public void ShareScreenshot()
    {
        var sharing = Engine.Services.Get<IResultSharing>();
        if (!sharing.IsNetworkReachable)
        {
            sharing.ShowpopUpResultShare(BoardLook.Text("405"), SceneManager.CloseScene);
            return;
        }
        var request = tab == 1 ? GlobalShare() : FriendShare();
        // Null means the player has no row in the list of this tab, or that no list was loaded.
        if (request == null)
        {
            sharing.ShowpopUpResultShare(BoardLook.Text("404"), SceneManager.CloseScene);
            return;
        }
        request.songName = currSongModel?.songName ?? "";
        ShareRows.Finish(request);
        sharing.ShareScreenshot(request);
    }

    /// <summary>The friends tab's window around the player; null when the player has no row there.</summary>
    public ShareDataRepones? FriendShare()
    {
        var rows = listPlayerRankingModel;
        int me = rows?.FindIndex(r => BoardLook.IsMe(r.player_id)) ?? -1;
        if (rows == null || me < 0) return null;
        // The friends' list carries no place, so it is the index plus one: index 4 is rank 5.
        var request = new ShareDataRepones { typeScene = nameof(TYPESCENESHARE.friendSongLeaderboard), myRank = me + 1 };
        foreach (var i in ShareRows.Window(me, rows.Count, out request.indexMe))
        {
            var r = rows[i];
            bool mine = i == me;
            // Only the player's own entry carries an id and the full name; other names go through
            // ParseNameUserToShare.
            request.rawDataUser.Add(new RawDataUserShare
            {
                rank = i + 1, score = r.score, me = mine, fbId = mine ? r.player_id : null,
                name = mine ? r.player_name : ShareRows.ParseNameUserToShare(r.player_name),
            });
        }
        return request;
    }

    /// <summary>The global tab's window around the player; null when the player has no row there.</summary>
    public ShareDataRepones? GlobalShare()
    {
        var rows = sGlobal?.data;
        int me = rows?.FindIndex(r => BoardLook.IsMe(r.facebook_id)) ?? -1;
        if (rows == null || me < 0) return null;
        // The rank is read from the row the backend sent, not counted from its index as for
        // friends.
        var request = new ShareDataRepones { typeScene = nameof(TYPESCENESHARE.globalSongLeaderboard), myRank = rows[me].rank };
        foreach (var i in ShareRows.Window(me, rows.Count, out request.indexMe))
        {
            var r = rows[i];
            bool mine = i == me;
            request.rawDataUser.Add(new RawDataUserShare
            {
                rank = r.rank, score = r.score, level = r.level, me = mine, fbId = mine ? r.facebook_id : null,
                name = mine ? r.facebook_name : ShareRows.ParseNameUserToShare(r.facebook_name),
            });
        }
        return request;
    }

    /// <summary>The close button: the hub takes the board away.</summary>
    public void CloseScene()
    {
        // A host that reports the board closed ends it here. Otherwise the scene is closed only if
        // the board sits inside the popup, so a board elsewhere does not close the scene around
        // it.
        if (SceneObject.GetComponentInParent<ILeaderboardHost>()?.CloseSongBoard() == true) return;
        if (SceneObject.GetComponentInParent<LevelRankingPopUp>() != null) SceneManager.CloseScene();
    }

    public void InitItemLevel(int level) { }
    public void GoLeaderBoard() { }
}

/// <summary>One row of the per-song board: place (a medal for the first three), picture, flag, name, score, VIP mark,
/// and the song's crowns or stars for a friend, the level for a global row.</summary>
public sealed class LevelRankingSongItemView_UI : Component
{
    public Text? lbIndex, lbUserName, lbScore;
    public Image? avatar;
    public Image[] starBar = Array.Empty<Image>();
    /// <summary>
    /// Index 0 is the star sprite, index 1 the crown.
    /// </summary>
    public Sprite?[] starAndCrown = Array.Empty<Sprite?>();
    public Color starAndCrownHideColor = new(1, 1, 1, 0.3f);
    public SceneObject? lvObj;
    public Text? lbLv;
    public Image? iconTop;
    /// <summary>
    /// Id of the player the row shows now. Rows are reused, so pending picture loads compare
    /// against it before they draw.
    /// </summary>
    public string currentID = "";
    public Sprite? defaultAvatar;
    public bool isFriend;
    public SceneObject? vipIcon;
    public Image? flagIcon;
    /// <summary>
    /// Entries 0 to 2 colour the first three places and entry 3 the rest; with fewer than four
    /// entries the text colour is left alone.
    /// </summary>
    public Color[] colorsIndex = Array.Empty<Color>();
    /// <summary>
    /// Entry 0 is for the first three places, entry 1 for the others.
    /// </summary>
    public Color[] colorBG = Array.Empty<Color>();
    public Sprite?[] imgBGIndex = Array.Empty<Sprite?>();
    public SceneObject? flagParent;

    static string Dec(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A friend's row at a 1-based place; none: the player's empty row.</summary>
    public void InitUI(InfoPlayerInSong? row, int place)
    {
        isFriend = true;
        SceneObject.SetActive(true);
        lvObj?.SetActive(false);
        // A pooled row may still show the icons of its previous player.
        HideAllRank();
        if (row == null) { Empty(); return; }
        BoardLook.SetText(lbScore, row.score > 0 ? Dec(row.score) : "-");
        // Crowns take precedence: with 1 crown and 3 stars, the row shows one full crown and no
        // stars.
        if (row.crown > 0) ShowPlayerRank(row.crown, true);
        else ShowPlayerRank(row.star, false);
        // The score is passed as null because it was written above, with "-" for zero; ResetUI
        // then leaves that text alone.
        ResetUI(row.country, row.player_id, place, row.player_name, row.isVip, null);
    }

    /// <summary>A row of the song's global board; none: the player's empty row.</summary>
    public void InitUIGlobal(UserGlobalBySong? row)
    {
        isFriend = false;
        SceneObject.SetActive(true);
        lvObj?.SetActive(true);
        HideAllRank();
        if (row == null) { Empty(); return; }
        BoardLook.SetText(lbLv, "Lv " + Dec(row.level));
        ResetUI(row.country, row.facebook_id, row.rank, row.facebook_name, row.isVip, row.score);
    }

    void Empty()
    {
        // Clearing the id also stops a picture still pending for the player shown before.
        currentID = "";
        BoardLook.SetText(lbIndex, "-");
        BoardLook.SetText(lbUserName, "You");
        BoardLook.SetText(lbScore, "-");
        BoardLook.ShowFlag(flagParent, flagIcon, null);
        if (avatar != null) avatar.Sprite = defaultAvatar;
        vipIcon?.SetActive(false);
        Medal(0);
    }

    public void ResetUI(string? country, string? id, int place, string? name, int vip, int? score)
    {
        AddFlag(country);
        // Set before the routine starts, because the routine compares its id with this field after
        // the wait.
        currentID = id ?? "";
        StartRoutine(DownloadFacebookAvatar(currentID));
        Medal(place);
        BoardLook.SetText(lbIndex, place > 0 ? Dec(place) : "...");
        BoardLook.SetText(lbUserName, string.IsNullOrEmpty(name) ? "Unknown" : name);
        // Only global rows pass a score; a negative one shows as 0.
        if (score is { } s) BoardLook.SetText(lbScore, Dec(Math.Max(0, s)));
        vipIcon?.SetActive(vip > 0);
    }

    /// <summary>
    /// Place 2 takes sprite and colour index 1. Place 0, used by the empty row, and places from 4
    /// on lose the medal.
    /// </summary>
    void Medal(int place)
    {
        bool top = place is >= 1 and <= 3;
        if (iconTop != null)
        {
            iconTop.Sprite = top && place - 1 < imgBGIndex.Length ? imgBGIndex[place - 1] : null;
            iconTop.Enabled = top;
            if (colorBG.Length > 1) iconTop.Color = top ? colorBG[0] : colorBG[1];
        }
        if (lbIndex != null && colorsIndex.Length > 3) lbIndex.Color = top ? colorsIndex[place - 1] : colorsIndex[3];
    }

    /// <summary>
    /// Turns on the whole bar and dims the slots past the count: with 2 of 3, the first two are
    /// white and the third uses starAndCrownHideColor. A count above the bar's length lights all
    /// slots.
    /// </summary>
    public void ShowPlayerRank(int count, bool crown)
    {
        var sprite = starAndCrown.Length > (crown ? 1 : 0) ? starAndCrown[crown ? 1 : 0] : null;
        for (int i = 0; i < starBar.Length; i++)
        {
            var icon = starBar[i];
            if (icon == null) continue;
            icon.SceneObject.SetActive(true);
            icon.Sprite = sprite;
            icon.Color = i < count ? Color.White : starAndCrownHideColor;
        }
    }

    public void HideAllRank()
    {
        foreach (var icon in starBar) icon?.SceneObject.SetActive(false);
    }

    public void AddFlag(string? country) => BoardLook.ShowFlag(flagParent, flagIcon, country);

    /// <summary>The default picture, then the player's once the row still shows the same player half a second on.</summary>
    public IEnumerator DownloadFacebookAvatar(string id)
    {
        if (avatar != null) avatar.Sprite = defaultAvatar;
        yield return new WaitForSeconds(0.5f);
        // A row refilled during the wait, or one without an id, makes no picture request and keeps
        // what it shows.
        if (id != currentID || id.Length == 0) yield break;
        // The same check runs again through the callback, as the row can change hands or be
        // destroyed while the picture loads.
        BoardLook.Picture(id, avatar, () => !IsDestroyed && currentID == id);
    }
}

/// <summary>The per-song board as a popup over the result screen.</summary>
public sealed class LevelRankingPopUp : SSController
{
    public const string TemplatePath = "templates/social/level_ranking_popup";

    public ConfigSongDataItem? currSongModel;
    public SongLevelRanking? controller;

    /// <summary>
    /// The popup keeps no logic of its own for the song: the data goes unchanged to the board
    /// inside it.
    /// </summary>
    public override void OnSet(object? data) => controller?.OnSet(data);

    public override void OnKeyBack() => SceneManager.CloseScene();
}
