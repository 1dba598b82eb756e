/*
 * Shows the friends' and the global ranking on two tabs, and builds share requests from the same
 * rows. Enabling the board runs Refresh, which either shows the login prompt or fills the header,
 * selects a tab and loads both lists; a finished ranking sync runs it again. Rows reach a
 * ListViewItemControll once, and its callback binds a GlobalLeaderBoardItem_UI for the index the
 * list view asks for. A row's place is its list index plus one, so the order of the lists decides
 * the places shown and shared. Pictures arrive late, so a row checks that it still shows the same
 * player before taking one.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Hub;
using Game.Menu;
using Game.Messaging;
using Game.PlayerData;
using Game.Rankings;
using Game.Sharing;
using Game.Shop;
using Tessera;

namespace Game.Leaderboards;

/// <summary>Which list of the global board a row list shows.</summary>
public enum LDTabType { FRIENDS = 0, GLOBAL = 1 }

/// <summary>
/// The global leader board: the player and the social network's friends (from the friend ranking), and the top
/// 100 of all players (the backend's global board, through the ranking service), each on a virtualised list, with
/// the player's own place, crowns and level above them. From here the player logs in, opens the fan page or shares
/// the tab shown.
/// </summary>
public sealed class GlobalLeaderBoard_UI : Component
{
    public const string PrefFanPage = "DidClickedLikeFanpageButton";
    public const string LoginSource = "Log in facebook in golobal leaderboard";

    public AnimHorizontal? animswich;
    /// <summary>
    /// Null until the first LoadFriends, which fills and sorts it; later refreshes reuse it.
    /// </summary>
    public List<OnePlayerRankingData>? listFriends;
    public List<GlobalRankingPlayer> listGlobal = new();
    /// <summary>
    /// False from the login click until a sync finishes, the login fails or the board is disabled.
    /// CanSwitch reads it, so the tabs stay locked in between.
    /// </summary>
    public bool syncdata = true;
    /// <summary>
    /// False while a request for the global rows is out, which keeps LoadGlobal from sending
    /// another. Refresh sets it to true before loading.
    /// </summary>
    public bool globalIsFinish = true;
    /// <summary>
    /// The tab Refresh selects: 0 is friends, any other value global. The tab buttons don't change
    /// it, so a refresh returns to this tab whatever was clicked.
    /// </summary>
    public int tabIndex;
    public bool isClickBtn;

    public SceneObject? me;
    public Text? lbIndex, lbCrow, lbLv;
    public SceneObject? fbMess, scollView, goFanPageObj;
    public Text? lblMess;
    public SceneObject? toggFriends, toggGlobal;
    public ListViewItemControll? listViewFriends, listViewGlobal;
    public SceneObject? btnShare;
    public Transform? parentContent;

    static string Dec(long n) => n.ToString(CultureInfo.InvariantCulture);
    static bool LoggedIn => PlayerDataService.Instance?.IsLoginedFacebook() == true;
    static LevelRankingService Rankings => LevelRankingService.Instance;

    protected override void Awake()
    {
        base.Awake();
        // a finished sync (a login from the board among them) fills the board
        this.Listen(MessageBusType.FinishSyncLevelRanking, _ =>
        {
            // Must precede Refresh: the tab selection inside it goes through CanSwitch and would
            // be skipped while this is false.
            syncdata = true;
            Refresh();
        });
        this.Listen(MessageBusType.FacebookLoginFailed, _ =>
        {
            // Brings back the prompt that LoginFacebook hid, so the player can try again.
            me?.SetActive(false);
            fbMess?.SetActive(true);
            syncdata = true;
        });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
        GameAnalytics.Hub.LogEvent("Leadboard_click", ("param", LoggedIn ? "Logged" : "Guest"));
    }

    protected override void OnDisable()
    {
        // A login left unanswered when the board closes would otherwise keep the tabs locked at
        // the next opening.
        syncdata = true;
        base.OnDisable();
    }

    /// <summary>Shows the board for a logged-in player of this run, else the login prompt.</summary>
    public void Refresh()
    {
        globalIsFinish = true;
        if (LoggedIn && GlobalService.GetProgressLoginFB() > 0)
        {
            ShowMe();
            scollView?.SetActive(true);
            goFanPageObj?.SetActive(true);
            fbMess?.SetActive(false);
            // Runs before the loads because it hides lblMess, which the answer to LoadGlobal may
            // show, and because that answer checks which tab is active.
            OnToggleValueChange(tabIndex);
            LoadFriends();
            LoadGlobal();
            Prefs.SetInt(NotificationsManager.PrefViewLeaderboard, 0);
            NotificationsManager.Instance?.CheckNotifi(NotificationType.G2_leaderBoard);
        }
        else
        {
            me?.SetActive(false);
            fbMess?.SetActive(true);
            goFanPageObj?.SetActive(false);
        }
    }

    /// <summary>
    /// Starts with the global place whichever tab is selected. OnToggleValueChange then replaces it
    /// with the tab's own place, but only if CanSwitch holds; until the ranking sync is finished
    /// the global one stays.
    /// </summary>
    void ShowMe()
    {
        me?.SetActive(true);
        var p = PlayerDataService.Instance?.GetPlayerData();
        var board = Rankings.globalRankingData;
        BoardLook.SetText(lbIndex, board != null ? BoardLook.ConvertNumToText(board.index_me) : "...");
        BoardLook.SetText(lbCrow, Dec(p?.GetTotalCrown() ?? 0));
        BoardLook.SetText(lbLv, "Lv " + Dec(p?.Level ?? 0));
    }

    /// <summary>The player's place on the tab: the global place, or the place among friends.</summary>
    public void AddRankMe(bool global)
    {
        if (!LoggedIn) return;
        if (global)
        {
            var board = Rankings.globalRankingData;
            // Without global data the label reads "..."; with it, place 999999 is shown in full
            // and 1234567 as "1M".
            BoardLook.SetText(lbIndex, board != null ? BoardLook.ConvertNumToText(board.index_me) : "...");
            return;
        }
        int place = Rankings.infoAllSong.GetMeRankInFriendLeaderBoard();
        BoardLook.SetText(lbIndex, place > 0 ? Dec(place) : "...");
    }

    /// <summary>
    /// Switching needs a logged-in player, no login pending from this board and a finished ranking
    /// sync.
    /// </summary>
    bool CanSwitch => LoggedIn && syncdata && Rankings.IsSyncFinish();

    /// <summary>
    /// Applies the tab even if it is already showing, as a refresh needs; the button path in
    /// ProgressShowLeaderBoardWhenTabChange ignores a click on the active tab.
    /// </summary>
    public void OnToggleValueChange(int tab)
    {
        if (!CanSwitch) return;
        bool friends = tab == 0;
        lblMess?.SetActive(false);
        toggFriends?.SetActive(friends);
        toggGlobal?.SetActive(!friends);
        listViewFriends?.SceneObject.SetActive(friends);
        listViewGlobal?.SceneObject.SetActive(!friends);
        AddRankMe(!friends);
    }

    public void FriendBtnClick() => ProgressShowLeaderBoardWhenTabChange(true);
    public void GlobalBtnClick() => ProgressShowLeaderBoardWhenTabChange(false);

    public void ProgressShowLeaderBoardWhenTabChange(bool friends)
    {
        if (!CanSwitch) return;
        var wanted = friends ? toggFriends : toggGlobal;
        if (wanted is { ActiveSelf: true }) return;
        toggFriends?.SetActive(friends);
        toggGlobal?.SetActive(!friends);
        listViewFriends?.SceneObject.SetActive(friends);
        listViewGlobal?.SceneObject.SetActive(!friends);
        isClickBtn = true;
        lblMess?.SetActive(false);
        AddRankMe(!friends);
    }

    void LoadFriends()
    {
        // Sorted once, because the position in this list is the place that both the rows and
        // FriendShare give.
        if (listFriends == null)
        {
            listFriends = Rankings.infoAllSong.GetDescFriendList();
            listFriends.Sort(OnePlayerRankingComparer.Instance);
        }
        btnShare?.SetActive(true);
        // Cast and ToList build the List of the base type that InitData takes; the row objects
        // themselves are shared with listFriends, not copied.
        listViewFriends?.InitData(listFriends.Cast<DataRanking>().ToList());
    }

    void LoadGlobal()
    {
        btnShare?.SetActive(true);
        // Rows already received are used again without a new request; only an empty list goes on
        // to ask the service.
        if (listGlobal.Count > 0)
        {
            listViewGlobal?.InitData(listGlobal.Cast<DataRanking>().ToList());
            return;
        }
        if (!globalIsFinish) return;
        globalIsFinish = false;
        Rankings.GetGlobalRankingData(false, 100, 0, board =>
        {
            // The answer may come after the board was destroyed, when its labels and lists must
            // not be touched.
            if (IsDestroyed) return;
            if (board?.data is { Count: > 0 } rows)
            {
                listGlobal = rows;
                listViewGlobal?.InitData(rows.Cast<DataRanking>().ToList());
            }
            else
            {
                // no rows, no list, or no answer: the next opening asks again
                lblMess?.SetActive(toggGlobal is { ActiveSelf: true });
                // "126" stands for an answer whose row list is empty, "127" for no board or no row
                // list. The text is set on either tab, but the label is shown only if the global
                // tab is active.
                BoardLook.SetText(lblMess, BoardLook.Text(board?.data != null ? "126" : "127"));
            }
            // Made after either outcome and without a callback, so nothing from this second call
            // reaches listGlobal or the list shown.
            Rankings.GetGlobalRankingData(true, 100, 0, null);
            globalIsFinish = true;
        });
    }

    public void LoginFacebook()
    {
        GameAnalytics.Hub.LogFBLoginAll(LoginSource);
        GlobalService.LoginFacebook();
        fbMess?.SetActive(false);
        // Locks the tabs until FinishSyncLevelRanking or FacebookLoginFailed arrives, or the board
        // is disabled.
        syncdata = false;
    }

    public void GoToFanPage()
    {
        if (Prefs.GetInt(PrefFanPage, 0) == 0) Prefs.SetInt(PrefFanPage, 1);
        // OpenUrl reports a refused address by returning false; the player sees nothing and only
        // the log records it.
        if (!Browser.OpenUrl(ConfigManager.Instance.GameConfigsFrb.FAN_PAGE_URL)) Log.Warn("leader board: the fan page is not a web address; not opened");
    }

    /// <summary>
    /// The board doesn't remove itself: the nearest host above it does. Without a host the click
    /// has no effect, and the host's answer is ignored.
    /// </summary>
    public void CloseThisPopUp() => SceneObject.GetComponentInParent<ILeaderboardHost>()?.CloseGlobalBoard();

    public void ActiveBtnShareAfterShare() => btnShare?.SetActive(true);

    public Transform? GetGrid() => parentContent;

    // ---- share ----

    /// <summary>Shares the window of the tab shown around the player.</summary>
    public void MoveScrollToMeAndShare()
    {
        var sharing = Engine.Services.Get<IResultSharing>();
        if (!sharing.IsNetworkReachable)
        {
            sharing.ShowpopUpResultShare(BoardLook.Text("405"), SceneManager.CloseScene);
            return;
        }
        bool global = toggGlobal is { ActiveSelf: true };
        // The global place comes from the ranking service, 0 when it has no data, since the player
        // may be outside the loaded rows. The friends' place is found in the list itself.
        var request = global ? GlobalShare(listGlobal, Rankings.globalRankingData?.index_me ?? 0) : FriendShare(listFriends);
        if (request == null)
        {
            sharing.ShowpopUpResultShare(BoardLook.Text("404"), SceneManager.CloseScene);
            return;
        }
        sharing.ShareScreenshot(request);
    }

    /// <summary>
    /// Only the player's own row keeps its id and unaltered name; other rows get a null fbId and a
    /// name passed through ParseNameUserToShare.
    /// </summary>
    static RawDataUserShare Row(int place, string id, string? name, int crowns, int level, bool mine) => new()
    {
        rank = place, fbId = mine ? id : null, name = mine ? name ?? "" : ShareRows.ParseNameUserToShare(name),
        totalCrown = crowns, level = level, me = mine,
    };

    /// <summary>The friends tab's window; null for an empty tab or one without the player.</summary>
    public static ShareDataRepones? FriendShare(List<OnePlayerRankingData>? cards)
    {
        if (cards is not { Count: > 0 }) return null;
        // IsMe rejects empty ids, so a player without a social id is not found and the result is
        // null. Found at index 4 of 20 cards, the player gets myRank 5 and totalFriends 20.
        int k = cards.FindIndex(c => BoardLook.IsMe(c.id));
        if (k < 0) return null;
        var request = new ShareDataRepones { typeScene = nameof(TYPESCENESHARE.friendLeaderboard), myRank = k + 1, totalFriends = cards.Count };
        // Window chooses the indices around the player and writes the player's position to
        // indexMe; i + 1 turns an index back into a place.
        foreach (var i in ShareRows.Window(k, cards.Count, out request.indexMe))
            request.rawDataUser.Add(Row(i + 1, cards[i].id, cards[i].name, cards[i].totalCrown, cards[i].level, i == k));
        ShareRows.Finish(request);
        return request;
    }

    /// <summary>The global tab's window; outside the rows the top three go, none of them marked as the player's.
    /// Null for an empty tab.</summary>
    public static ShareDataRepones? GlobalShare(List<GlobalRankingPlayer>? rows, int globalPlace)
    {
        if (rows is not { Count: > 0 }) return null;
        var request = new ShareDataRepones { typeScene = nameof(TYPESCENESHARE.globalLeaderboard) };
        int k = rows.FindIndex(r => BoardLook.IsMe(r.user_id));
        if (k >= 0)
        {
            foreach (var i in ShareRows.Window(k, rows.Count, out request.indexMe))
                request.rawDataUser.Add(Row(i + 1, rows[i].user_id, rows[i].user_name, rows[i].total_crown, rows[i].level, i == k));
        }
        else
        {
            // Stops early on a short list: two rows give places 1 and 2 only.
            for (int i = 0; i < 3 && i < rows.Count; i++)
                request.rawDataUser.Add(Row(i + 1, rows[i].user_id, rows[i].user_name, rows[i].total_crown, rows[i].level, false));
            request.indexMe = 1;
        }
        // Taken from the caller rather than from k, so it is also set when the player is not among
        // the rows.
        request.myRank = globalPlace;
        ShareRows.Finish(request);
        return request;
    }
}

/// <summary>One tab's row list: it takes its rows once and keeps them for the board's life.</summary>
public sealed class ListViewItemControll : Component
{
    public const string RowTemplate = "itemGlobalRankingRanking";

    public ListView? mLoopListView;
    /// <summary>
    /// Must match the type of the rows given to InitData: OnGetItemByIndex casts by it, and a
    /// mismatch yields null, which InitUI ignores, leaving the row unfilled.
    /// </summary>
    public LDTabType typeTab;
    public List<DataRanking> listdata = new();
    public bool init;

    public void InitData(List<DataRanking> rows)
    {
        // Later calls are ignored, so a refresh can pass its rows again without harm. A call made
        // before the list view is set doesn't count as the first, and a later one can still
        // succeed.
        if (init || mLoopListView == null) return;
        // Stored before InitListView, as the row callback reads listdata and may be called from
        // there.
        listdata = rows;
        mLoopListView.InitListView(rows.Count, OnGetItemByIndex);
        init = true;
    }

    ListViewItem? OnGetItemByIndex(ListView list, int index)
    {
        // Null tells the list view there is no row at this index.
        if (index < 0 || index >= listdata.Count || listdata[index] == null) return null;
        var item = list.NewListViewItem(RowTemplate);
        item.IsInitHandlerCalled = true;
        var row = item.GetComponent<GlobalLeaderBoardItem_UI>();
        if (row != null)
        {
            if (typeTab == LDTabType.GLOBAL) row.InitUI(index + 1, listdata[index] as GlobalRankingPlayer);
            else row.InitUI(index + 1, listdata[index] as OnePlayerRankingData);
        }
        return item;
    }
}

/// <summary>One row of the global board: place (a medal for the first three), picture, flag, name, crowns, level and
/// the VIP badge.</summary>
public sealed class GlobalLeaderBoardItem_UI : Component
{
    public Text? lbIndex, lblUserName, lblTotalGrown, lblLevel;
    public Image? avatar, iconTop;
    public SceneObject? vipUser;
    public Sprite?[] imgBGIndex = Array.Empty<Sprite?>();
    public Color[] colorsIndex = Array.Empty<Color>();
    public Color[] colorBG = Array.Empty<Color>();
    public Sprite? defaultAvatar;
    public SceneObject? flagParent;
    public Image? flagIcon;
    /// <summary>
    /// The player this row shows now; a delayed picture is compared with it before and after its
    /// download.
    /// </summary>
    public string currentID = "";
    public string cachePLayerId = "";
    /// <summary>
    /// loadAvatar marks a picture still owed because the row was bound while inactive; OnEnable
    /// then fetches it.
    /// </summary>
    public bool isLeadderBoardFriend, isFriendCache, inited, loadAvatar;
    public string iduser = "";

    static string Dec(long n) => n.ToString(CultureInfo.InvariantCulture);

    public void InitUI(int place, OnePlayerRankingData? card)
    {
        if (card == null) return;
        isLeadderBoardFriend = true;
        // Written into the card itself, which the board's list shares, so a later share sees
        // "Unknown" as well.
        if (string.IsNullOrEmpty(card.name)) card.name = "Unknown";
        inited = true;
        isFriendCache = true;
        ResetUI(card.country, place, card.id, card.name, card.level, card.totalCrown, card.isVip);
    }

    public void InitUI(int place, GlobalRankingPlayer? row)
    {
        if (row == null) return;
        isLeadderBoardFriend = false;
        if (string.IsNullOrEmpty(row.user_name)) row.user_name = "Unknown";
        inited = true;
        isFriendCache = false;
        ResetUI(row.country, place, row.user_id, row.user_name, row.level, row.total_crown, row.isVip);
    }

    /// <summary>
    /// Rows can be bound again to another player, so the labels, flag, badge and picture are reset
    /// here, not only those that differ.
    /// </summary>
    public void ResetUI(string? country, int place, string? id, string? name, int level, int crowns, int vip)
    {
        AddFlag(country);
        currentID = id ?? "";
        bool top = place is >= 1 and <= 3;
        if (iconTop != null)
        {
            // Place 2 takes imgBGIndex[1]; a place without a sprite in the array gets null.
            iconTop.Sprite = top && place - 1 < imgBGIndex.Length ? imgBGIndex[place - 1] : null;
            iconTop.Enabled = top;
            if (colorsIndex.Length > 1) iconTop.Color = top ? colorsIndex[0] : colorsIndex[1];
        }
        // Places 1 to 3 take entries 0 to 2, hence the length check; other places take entry 1,
        // the same as place 2.
        if (lbIndex != null && colorBG.Length > 2) lbIndex.Color = top ? colorBG[place - 1] : colorBG[1];
        BoardLook.SetText(lblUserName, name ?? "");
        BoardLook.SetText(lbIndex, place > 0 ? Dec(place) : "...");
        BoardLook.SetText(lblTotalGrown, Dec(crowns));
        BoardLook.SetText(lblLevel, "Lv " + Dec(level));
        // Clears the previous player's picture at once; the default stays if the new one fails or
        // there is no id.
        if (avatar != null) avatar.Sprite = defaultAvatar;
        vipUser?.SetActive(vip > 0);
        cachePLayerId = currentID;
        // The download routine is started only on an active row; an inactive one leaves it to
        // OnEnable.
        if (SceneObject.ActiveInHierarchy)
        {
            loadAvatar = false;
            StartRoutine(DownloadFacebookAvatar(cachePLayerId, isFriendCache));
        }
        else loadAvatar = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!loadAvatar) return;
        loadAvatar = false;
        StartRoutine(DownloadFacebookAvatar(cachePLayerId, isFriendCache));
    }

    public void AddFlag(string? country) => BoardLook.ShowFlag(flagParent, flagIcon, country);

    public IEnumerator DownloadFacebookAvatar(string id, bool friend)
    {
        yield return new WaitForSeconds(0.2f);
        // If the row was bound to someone else during the 0.2 second wait, as in fast scrolling,
        // the old player's picture is never requested.
        if (id != currentID || id.Length == 0) yield break;
        // The row can change again while the picture loads, so the id and the kind of list are
        // checked once more on arrival.
        BoardLook.Picture(id, avatar, () => !IsDestroyed && currentID == id && isLeadderBoardFriend == friend);
    }

    public void LoadAvatar() { }
}
