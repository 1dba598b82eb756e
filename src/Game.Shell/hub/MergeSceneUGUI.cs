using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.Options;
using Game.PlayerData;
using Game.Songs;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Hub;

/// <summary>What the back key does on the hub.</summary>
public enum HubBackAction
{
    Nothing,
    /// <summary>The exit rule: the song list's own tab first, then the quit box.</summary>
    Exit,
    /// <summary>From the social page to the song list.</summary>
    ToSongList,
    /// <summary>Closes the sub-screen the switch state names.</summary>
    CloseSubScreen,
}

/// <summary>Loads the hub's sub-screens by resource name; a test registers its own.</summary>
public interface IHubSubScreens
{
    /// <summary>The sub-screen under <paramref name="parent"/>; null when it does not load.</summary>
    SceneObject? Load(string resource, Transform parent);
}

/// <summary>The hub's built-in sub-screens.</summary>
public sealed class BuiltInSubScreens : IHubSubScreens
{
    public SceneObject? Load(string resource, Transform parent) => MergeSceneUGUI.LoadBuiltIn(resource, parent);
}

/// <summary>What the hub carries besides its screen (the song list's entry model), put on it when it is built.</summary>
public interface IHubParts
{
    void Attach(SceneObject hub);
}

/// <summary>
/// The main hub (<c>MergeSceneUI_1</c>): the song list and the social tab side by side, and the sub-screens
/// (settings, the global and per-song leader boards, the challenge list, the online-mode menu) slid over them,
/// each loaded when it opens and destroyed when it closes. While it is the top screen it owns the back key.
/// </summary>
/// <remarks>Other screens reach it through the navigator or through <see cref="Instance"/>, which is set only
/// while the hub is shown. A payload naming a sub-screen opens the page that holds it and then the sub-screen; no
/// payload keeps the page shown; anything else means the song list. Every transition is serialised by
/// <see cref="waitAnim"/> and <see cref="waitChange"/>, and a request that arrives during one is dropped, so the
/// player is never left with a sub-screen that cannot be closed or a back key that stays shut.</remarks>
public sealed class MergeSceneUGUI : SSController, IHubScreen, ISettingsHost, Game.Leaderboards.ILeaderboardHost
{
    public const string TemplatePath = "templates/hub/merge_scene";
    public const float SlideInWait = 0.3f;

    /// <summary>The hub's other payload: a page or sub-screen, and whether the online menu is forced open over
    /// the song list.</summary>
    public sealed class CustomMersceneType
    {
        public MergeSceneType s_type;
        public bool forceToSongList;

        public CustomMersceneType() { }

        public CustomMersceneType(MergeSceneType type, bool forceToSongList)
        {
            s_type = type;
            this.forceToSongList = forceToSongList;
        }

        public override string ToString() => $"{s_type}{(forceToSongList ? " (forced)" : "")}";
    }

    /// <summary>A sub-screen: its built-in resource and the waits of its open and close timelines.</summary>
    public sealed record SubScreen(MergeSceneType Type, string Resource, bool FrameBeforeOpen, float AfterSlideIn, float AfterPageUp);

    /// <summary>The sub-screens, by type.</summary>
    public static readonly IReadOnlyDictionary<MergeSceneType, SubScreen> SubScreens = new Dictionary<MergeSceneType, SubScreen>
    {
        [MergeSceneType.SETTING] = new(MergeSceneType.SETTING, "Scene/UGUI/UGUI_Setting", true, 0f, 0.5f),
        [MergeSceneType.LEADERBOARD] = new(MergeSceneType.LEADERBOARD, "Scene/UGUI/UGUI_GlobalLeaderBoard", false, 0.4f, 0.4f),
        [MergeSceneType.LVRANKING] = new(MergeSceneType.LVRANKING, "Scene/UGUI/UGUI_SongLeaderBoard", false, 0.4f, 0.4f),
        [MergeSceneType.CHALLENGE] = new(MergeSceneType.CHALLENGE, "Scene/UGUI/UGUI_Challenge", false, 0.4f, 0.5f),
        [MergeSceneType.ONLINE] = new(MergeSceneType.ONLINE, "Scene/UGUI/UGUI_ModeOnline", false, 0.4f, 0.5f),
    };

    /// <summary>The templates of the built-in sub-screen resources.</summary>
    public static readonly IReadOnlyDictionary<string, string> SubScreenTemplates = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Scene/UGUI/UGUI_Setting"] = SettingSceneMerge.TemplatePath,
        ["Scene/UGUI/UGUI_GlobalLeaderBoard"] = Game.Leaderboards.LeaderboardTemplates.GlobalBoard,
        ["Scene/UGUI/UGUI_SongLeaderBoard"] = Game.Leaderboards.LeaderboardTemplates.SongBoard,
        ["Scene/UGUI/UGUI_ModeOnline"] = "templates/hub/mode_online",
    };

    /// <summary>The live hub while its screen is shown, else null.</summary>
    public static MergeSceneUGUI? Instance { get; private set; }

    static MergeSceneUGUI() => Engine.Resetting += static () => Instance = null;

    static SceneObject? LoadSubScreen(string resource, Transform parent) => Engine.Services.Get<IHubSubScreens>().Load(resource, parent);

    public AnimControllerUGUI? animControllerUGUI;
    public ObjecSceneType?[] listSceneSwich = Array.Empty<ObjecSceneType?>();
    public StateSwichAnimControl? stateSwichctrTmp;
    public PrefabLoader? socialLoader;
    public SocialTabUGUI? socialTab;
    public List<AnimHorizontal> animSwich = new();
    public Transform? root;
    public bool waitAnim;
    public bool waitChange;
    public SceneObject? btnTop;
    public SongListGUI? songlistGui;
    /// <summary>Where the song-list page is loaded.</summary>
    public Transform? songListSlot;
    public Transform? center, right, top, left, bottom;
    public readonly List<MergeSceneType> listShowImpEventIAP = new(10);
    public SceneObject? objTmp;

    MergeSceneType currenTab;
    MergeSceneType lastTab;
    MergeSceneType beforeTab = MergeSceneType.SONGLIST;
    // the page that slid down for the sub-screen now open
    AnimHorizontal? _droppedPage;
    Routine? _transition;
    MergeSceneType _pendingSubScreen;
    bool _socialLoading;
    readonly List<Action> _onSocial = new();

    public MergeSceneType CurrenTab => currenTab;
    public MergeSceneType GetCurrenTab() => currenTab;
    MergeSceneType IHubScreen.ShownPage => currenTab == MergeSceneType.NONE ? MergeSceneType.SONGLIST : currenTab;
    public MergeSceneType LastTab => lastTab;
    public MergeSceneType BeforeTab => beforeTab;

    /// <summary>The page-switch state this hub uses.</summary>
    public StateSwichAnimControl? State => StateSwichAnimControl.Instance ?? stateSwichctrTmp;

    // ---- engine and navigator hooks ----

    protected override void Awake()
    {
        base.Awake();
        if (ConfigManager.Instance.GameConfigs.USING_CODE_ONOFF_MULTITOUCH) Input.MultiTouchEnabled = false;
        stateSwichctrTmp ??= GetComponent<StateSwichAnimControl>();
        if (stateSwichctrTmp is { } state) Subscribe(h => state.Switched += h, h => state.Switched -= h, (Action)ClearCacheImpIAP);
        if (animControllerUGUI != null)
        {
            animControllerUGUI.OnUpdateAnim -= onUpdateAnimList;
            animControllerUGUI.OnUpdateAnim += onUpdateAnimList;
        }
        songlistGui ??= LoadSongListPage(songListSlot ?? Transform);
        if (songlistGui?.GetComponent<AnimHorizontal>() is { } songAnim) animControllerUGUI?.SetAnimSong(songAnim);
        Engine.Services.Find<IHubParts>()?.Attach(SceneObject);
        Action<Message> leaderBoard = _ => CallSwichtoLeaderBoard(), ranking = OpenLlRanking;
        Subscribe(() => MessageBus.Subscribe(MessageBusType.MenuBtnLeaderBoardClick, leaderBoard),
            () => MessageBus.Unsubscribe(MessageBusType.MenuBtnLeaderBoardClick, leaderBoard));
        Subscribe(() => MessageBus.Subscribe(MessageBusType.LevelRankingClick, ranking),
            () => MessageBus.Unsubscribe(MessageBusType.LevelRankingClick, ranking));
    }

    /// <summary>The song-list page of the hub, loaded into its slot.</summary>
    static SongListGUI? LoadSongListPage(Transform slot) =>
        Template.Load(SongListGUI.TemplatePath).Instantiate(slot).GetComponent<SongListGUI>();

    protected override void Start()
    {
        base.Start();
        if (animControllerUGUI != null)
        {
            if (animControllerUGUI.animSonglist != null) AddAnimSwich(animControllerUGUI.animSonglist);
            if (animControllerUGUI.animSocial != null) AddAnimSwich(animControllerUGUI.animSocial);
        }
        ReopenPopular();
    }

    // back from a popular quest's activity: the popular popup again
    static void ReopenPopular()
    {
        if (!SceneManager.fromPopular) return;
        SceneManager.OpenPopup(Scenes.PopularPopup);
        SceneManager.fromPopular = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Instance = this;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Instance == this) Instance = null;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void OnShow()
    {
        base.OnShow();
        Instance = this;
        // a hub kept from before is shown again without starting again
        if (IsStarted) ReopenPopular();
    }

    /// <summary>Reads a payload: a page or sub-screen and the forced flag; null when there is none.</summary>
    public static (MergeSceneType Type, bool Force)? ReadPayload(object? data) => data switch
    {
        null => null,
        CustomMersceneType c => (c.s_type, c.forceToSongList),
        MergeSceneType t => (t, false),
        _ => (MergeSceneType.SONGLIST, false),
    };

    /// <summary>The primary page that holds a page or sub-screen; the song list for anything else.</summary>
    public static MergeSceneType PageOf(MergeSceneType type, MergeSceneType shown = MergeSceneType.NONE) => type switch
    {
        MergeSceneType.SOCIAL or MergeSceneType.SETTING or MergeSceneType.CHALLENGE => MergeSceneType.SOCIAL,
        MergeSceneType.LEADERBOARD or MergeSceneType.ONLINE => shown is MergeSceneType.SOCIAL or MergeSceneType.SONGLIST ? shown : MergeSceneType.SOCIAL,
        _ => MergeSceneType.SONGLIST,
    };

    public static bool IsSubScreen(MergeSceneType type) => type is >= MergeSceneType.SETTING and <= MergeSceneType.ONLINE;

    /// <summary>Whether a sub-screen opens over a page.</summary>
    public static bool PageAllows(MergeSceneType page, MergeSceneType sub) => sub switch
    {
        MergeSceneType.SETTING or MergeSceneType.CHALLENGE => page == MergeSceneType.SOCIAL,
        MergeSceneType.LVRANKING => page == MergeSceneType.SONGLIST,
        MergeSceneType.LEADERBOARD or MergeSceneType.ONLINE => page is MergeSceneType.SOCIAL or MergeSceneType.SONGLIST,
        _ => false,
    };

    public override void OnSet(object? data)
    {
        stateSwichctrTmp?.MakeCurrent();
        base.OnSet(data);
        // a hub opened again drops whatever sub-screen it was left with
        DropSubScreen();
        _pendingSubScreen = MergeSceneType.NONE;
        var payload = ReadPayload(data);
        var type = payload?.Type ?? (currenTab == MergeSceneType.NONE ? MergeSceneType.SONGLIST : currenTab);
        bool force = payload?.Force ?? false;
        var page = PageOf(type);
        if (State is { } s) s.currenSceneSwichAvtive = page;
        if (type == MergeSceneType.ONLINE && force) ForceOnlineOverSongList();
        else
        {
            ShowPageAtOnce(page);
            if (IsSubScreen(type)) _pendingSubScreen = type;
        }
        if (socialTab == null && currenTab == MergeSceneType.SOCIAL) LoadSocial(() => songlistGui?.LoadData());
    }

    void ShowPageAtOnce(MergeSceneType page)
    {
        beforeTab = currenTab == MergeSceneType.NONE ? MergeSceneType.SONGLIST : currenTab;
        currenTab = page;
        SetActive(page, true);
        SceneManager.SetMenuBtn(currenTab);
        animControllerUGUI?.SetDefault(page);
        SceneManager.SetMenuState(MainMenuState.ShowAll);
        if (State is { } s) s.activeInScene = true;
        lastTab = currenTab;
    }

    void ForceOnlineOverSongList()
    {
        beforeTab = currenTab == MergeSceneType.NONE ? MergeSceneType.SONGLIST : currenTab;
        SceneManager.SetMenuState(MainMenuState.HideAll);
        currenTab = MergeSceneType.SONGLIST;
        // the online menu closes back to the song list
        if (State is { } s) s.currenSceneSwichAvtive = MergeSceneType.SONGLIST;
        SetActive(currenTab, true);
        animControllerUGUI?.SetDefault(MergeSceneType.SONGLIST);
        var page = GetAnimSwich(MergeSceneType.SONGLIST);
        page?.SwitchDown(true);
        OpenOnlineMenuForce();
        _droppedPage = page;
        SceneManager.SetMenuBtn(MergeSceneType.SONGLIST);
        lastTab = currenTab;
    }

    protected override void Update()
    {
        // a sub-screen asked for with the hub's opening waits until the page has settled
        if (_pendingSubScreen == MergeSceneType.NONE || waitChange || waitAnim || State is not { activeInScene: true, ngangRunning: false, docRunning: false }) return;
        var sub = _pendingSubScreen;
        _pendingSubScreen = MergeSceneType.NONE;
        OpenSubScreen(sub, null);
    }

    /// <summary>The navigator's request for the hub while it is current: switches the page, or opens the page of
    /// a sub-screen and then the sub-screen.</summary>
    public void OpenObjecScene(MergeSceneType type, object? data)
    {
        if (ReadPayload(data) is { } payload && data is CustomMersceneType)
        {
            type = payload.Type;
            if (payload.Force && type == MergeSceneType.ONLINE)
            {
                if (waitChange) return;
                DropSubScreen();
                ForceOnlineOverSongList();
                return;
            }
            data = null;
        }
        if (IsSubScreen(type))
        {
            if (objTmp != null || waitAnim) return;
            var page = PageOf(type, currenTab);
            if (page != currenTab)
            {
                SwitchPage(page, null);
                if (currenTab == page) _pendingSubScreen = type;
            }
            else OpenSubScreen(type, null);
            return;
        }
        SwitchPage(type is MergeSceneType.SONGLIST or MergeSceneType.SOCIAL ? type : MergeSceneType.SONGLIST, data);
    }

    void SwitchPage(MergeSceneType type, object? data)
    {
        var s = State;
        if (type == currenTab || waitChange || s is { docRunning: true }) return;
        // a sub-screen opening, open or closing keeps the page under it
        if (waitAnim || objTmp != null) return;
        if (s != null) s.activeInScene = false;
        waitChange = true;
        beforeTab = currenTab == MergeSceneType.NONE ? MergeSceneType.SONGLIST : currenTab;
        currenTab = type;
        if (s != null) s.currenSceneSwichAvtive = type;
        SceneManager.SetMenuState(MainMenuState.ShowAll);
        SceneManager.SetMenuBtn(type);
        foreach (var page in listSceneSwich)
        {
            if (page == null || page.type != type) continue;
            page.SceneObject.SetActive(true);
            if (data != null) page.OnSet(data);
        }
        if (socialTab == null && type == MergeSceneType.SOCIAL)
            LoadSocial(() => animControllerUGUI?.OnChangeScene(currenTab));
        else animControllerUGUI?.OnChangeScene(type);
        waitChange = false;
        lastTab = type;
    }

    // ---- the social tab ----

    void LoadSocial(Action then)
    {
        _onSocial.Add(then);
        if (_socialLoading || socialLoader == null) return;
        _socialLoading = true;
        socialLoader.Load(onSocialLoaded);
    }

    void onSocialLoaded(object? obj)
    {
        _socialLoading = false;
        var calls = _onSocial.ToArray();
        _onSocial.Clear();
        if (IsDestroyed) return;
        socialTab = (obj as SceneObject)?.GetComponent<SocialTabUGUI>();
        if (socialTab == null)
        {
            Log.Warn("hub: the social tab did not load");
            if (State is { } s) s.activeInScene = true;
            return;
        }
        if (socialTab.GetComponentInChildren<AnimHorizontal>(true) is { } anim)
        {
            animControllerUGUI?.SetAnimSocial(anim);
            AddAnimSwich(anim);
        }
        socialTab.mergeSceneUGUI = this;
        foreach (var c in calls) c();
    }

    /// <summary>The hub's record of the VIP-pass impressions is per state.</summary>
    void ClearCacheImpIAP() => listShowImpEventIAP.Clear();

    // ---- operations other screens call ----

    public void OpenSettingTab() => OpenSubScreen(MergeSceneType.SETTING, null);
    public void SettingBack() => CloseSubScreen(MergeSceneType.SETTING);

    /// <summary>The settings carried here close through the hub.</summary>
    public bool CloseSettings(SettingSceneMerge settings)
    {
        SettingBack();
        return true;
    }
    /// <summary>The boards carried here close through the hub.</summary>
    public bool CloseGlobalBoard()
    {
        LeaderBoardBack();
        return true;
    }

    public bool CloseSongBoard()
    {
        LvRankingBack();
        return true;
    }

    public void OpenLeaderBoard() => OpenSubScreen(MergeSceneType.LEADERBOARD, null);
    public void LeaderBoardBack() => CloseSubScreen(MergeSceneType.LEADERBOARD);
    public void OpenLlRanking(Message msg) => OpenSubScreen(MergeSceneType.LVRANKING, msg.data);
    public void LvRankingBack() => CloseSubScreen(MergeSceneType.LVRANKING);
    public void OpenChallenge() => OpenSubScreen(MergeSceneType.CHALLENGE, null);
    public void ChallengeBack() => CloseSubScreen(MergeSceneType.CHALLENGE);
    public void OpenOnlineMenu() => OpenSubScreen(MergeSceneType.ONLINE, null);
    public void OnlineMenuBack() => CloseSubScreen(MergeSceneType.ONLINE);

    /// <summary>The leader board for a player logged in with the social network; the login for the others.</summary>
    public void ItemLeaderBoardClick()
    {
        if (PlayerDataService.Instance?.IsLoginedFacebook() ?? false) OpenLeaderBoard();
        else LoginFacebook();
    }

    public void LoginFacebook()
    {
        GameAnalytics.Hub.LogFBLoginAll("Log in facebook in global leaderboard");
        GlobalService.LoginFacebook();
    }

    public void GoToAlbumPopular() => songlistGui?.GoToPopularPack();

    /// <summary>The page before the current one, at least the first.</summary>
    public MergeSceneType GetBackScene() => (MergeSceneType)Math.Max(1, (int)currenTab - 1);

    public void BackToBeforeTab() => OpenObjecScene(beforeTab, null);

    /// <summary>Loads the per-song leader board's layout under the sub-screen root a frame later.</summary>
    public void CallLoadScene() => StartRoutine(LoadSceneLater());

    IEnumerator LoadSceneLater()
    {
        yield return null;
        if (root != null) LoadSubScreen(SubScreens[MergeSceneType.LVRANKING].Resource, root);
    }

    public void CallSwichtosetting() => OpenStep(MergeSceneType.SETTING, null);
    public void CallSwichtoLeaderBoard() => OpenStep(MergeSceneType.LEADERBOARD, null);
    public void CallSwichtoChallenge() => OpenStep(MergeSceneType.CHALLENGE, null);
    public void CallSwichtoOnlineMenu() => OpenStep(MergeSceneType.ONLINE, null);
    public void CallSwichtoLvRanking(object? data) => OpenStep(MergeSceneType.LVRANKING, data);
    public void CallSwichbackSetting() => CloseSubScreen(MergeSceneType.SETTING);
    public void CallSwichbackLeaderBoard() => CloseSubScreen(MergeSceneType.LEADERBOARD);
    public void CallSwichbackLvRanking() => CloseSubScreen(MergeSceneType.LVRANKING);
    public void CallSwichbackChallenge() => CloseSubScreen(MergeSceneType.CHALLENGE);
    public void CallSwichbackOnlineMenu() => CloseSubScreen(MergeSceneType.ONLINE);

    // ---- small operations ----

    public AnimHorizontal? GetAnimSwich(MergeSceneType type)
    {
        foreach (var a in animSwich)
            if (a != null && !a.IsDestroyed && a.GetTabType() == type) return a;
        return null;
    }

    public void AddAnimSwich(AnimHorizontal anim)
    {
        if (!animSwich.Contains(anim)) animSwich.Add(anim);
    }

    public void RemoveAnimSwich(AnimHorizontal? anim)
    {
        if (anim != null) animSwich.Remove(anim);
    }

    public void SetActive(MergeSceneType type, bool active)
    {
        foreach (var page in listSceneSwich)
            if (page != null && page.type == type) page.SceneObject.SetActive(active);
    }

    public ObjecSceneType? GetTabByType(MergeSceneType type) => listSceneSwich.FirstOrDefault(p => p != null && p.type == type);

    public void UnActiveBtnTop() => btnTop?.SetActive(false);

    public void ActiveBtnTop() => btnTop?.SetActive(true);

    void onUpdateAnimList(AnimHorizontal anim)
    {
        if (anim != null) AddAnimSwich(anim);
    }

    // ---- sub-screens ----

    /// <summary>The entry of every open operation: the request is taken only when the open step takes it, so a
    /// dropped request leaves the input and the top button as they were.</summary>
    void OpenSubScreen(MergeSceneType type, object? data)
    {
        if (State is { ngangRunning: true }) return;
        if (OpenStep(type, data)) UnActiveBtnTop();
    }

    /// <summary>Starts a sub-screen's open timeline; false when it is dropped (a transition runs, the page does not
    /// hold it, or another sub-screen is open).</summary>
    bool OpenStep(MergeSceneType type, object? data)
    {
        var s = State;
        if (waitAnim || waitChange || s == null || !SubScreens.ContainsKey(type)) return false;
        if (type != MergeSceneType.SETTING && s.ngangRunning) return false;
        bool fromChallenge = type == MergeSceneType.ONLINE && s.curent == MergeSceneType.CHALLENGE && objTmp != null;
        if (!fromChallenge && (objTmp != null || !PageAllows(currenTab, type))) return false;
        waitAnim = true;
        s.currenSceneSwichAvtive = type;
        s.activeInScene = false;
        _transition = StartRoutine(fromChallenge ? OnlineOverChallenge() : Open(SubScreens[type], data));
        return true;
    }

    IEnumerator Open(SubScreen sub, object? data)
    {
        if (sub.FrameBeforeOpen) yield return null;
        SceneManager.SetMenuState(MainMenuState.HideAll);
        var page = GetAnimSwich(currenTab);
        page?.SwitchDown(true);
        _droppedPage = page;
        var (obj, anim) = Instantiate(sub, data);
        if (obj == null || anim == null)
        {
            SlidePageBack();
            yield break;
        }
        objTmp = obj;
        yield return new WaitForSeconds(SlideInWait);
        anim.SwitchDown(false);
        if (sub.AfterSlideIn > 0) yield return new WaitForSeconds(sub.AfterSlideIn);
        waitAnim = false;
    }

    // the challenge list gives way to the online menu
    IEnumerator OnlineOverChallenge()
    {
        var challenge = objTmp;
        var challengeAnim = AnimOf(challenge);
        challengeAnim?.SwitchDown(true);
        var (online, onlineAnim) = Instantiate(SubScreens[MergeSceneType.ONLINE], null);
        if (online == null || onlineAnim == null)
        {
            State!.currenSceneSwichAvtive = MergeSceneType.CHALLENGE;
            challengeAnim?.SwitchDown(false);
            waitAnim = false;
            yield break;
        }
        yield return new WaitForSeconds(SlideInWait);
        onlineAnim.SwitchDown(false);
        yield return new WaitForSeconds(SlideInWait);
        Discard(challenge);
        objTmp = online;
        yield return new WaitForSeconds(0.4f);
        waitAnim = false;
    }

    (SceneObject? Obj, AnimHorizontal? Anim) Instantiate(SubScreen sub, object? data)
    {
        SceneObject? obj = null;
        try { obj = root != null ? LoadSubScreen(sub.Resource, root) : null; }
        catch (Exception e) { Log.Exception(e, "hub: " + sub.Resource); }
        var anim = AnimOf(obj);
        if (obj == null || anim == null)
        {
            Log.Warn($"hub: {sub.Resource} did not load");
            if (obj != null) Destroy(obj);
            return (null, null);
        }
        if (sub.Type == MergeSceneType.LVRANKING)
        {
            obj.GetComponent<HubPanel>()?.OnSet(data);
            obj.GetComponent<Game.Leaderboards.SongLevelRanking>()?.OnSet(data);
        }
        // the sub-screen waits one slide below its place
        anim.SetDefaltPos(true);
        AddAnimSwich(anim);
        return (obj, anim);
    }

    /// <summary>The slide animator a sub-screen hands the hub.</summary>
    static AnimHorizontal? AnimOf(SceneObject? obj) =>
        obj == null ? null : obj.GetComponent<SettingSceneMerge>()?.animswich ?? obj.GetComponent<HubPanel>()?.animswich
            ?? obj.GetComponent<Game.Leaderboards.SongLevelRanking>()?.animswich ?? obj.GetComponent<Game.Leaderboards.GlobalLeaderBoard_UI>()?.animswich
            ?? obj.GetComponent<AnimHorizontal>();

    // a sub-screen that did not load: the page comes back and the hub takes input again
    void SlidePageBack()
    {
        var s = State;
        if (s != null) s.currenSceneSwichAvtive = currenTab;
        _droppedPage?.SwitchDown(false);
        // the page's slide back up opens the hub to input again once it has arrived
        if (s != null && _droppedPage is { IsSlidingVertically: true }) s.activeInScene = false;
        _droppedPage = null;
        SceneManager.SetMenuState(MainMenuState.ShowAll);
        waitAnim = false;
        ActiveBtnTop();
    }

    /// <summary>The close step of a sub-screen: dropped while a transition runs, when that sub-screen is not the
    /// one open, or before it finished sliding in (it can be closed later).</summary>
    public void CloseSubScreen(MergeSceneType type)
    {
        var s = State;
        if (waitAnim || s == null || objTmp == null || s.curent != type) return;
        if (AnimOf(objTmp) is not { activeInScene: true }) return;
        waitAnim = true;
        s.activeInScene = false;
        _transition = StartRoutine(type == MergeSceneType.ONLINE ? CloseOnline() : Close(SubScreens[type]));
    }

    IEnumerator Close(SubScreen sub)
    {
        yield return null;
        State!.currenSceneSwichAvtive = currenTab;
        AnimOf(objTmp)?.SwitchDown(true);
        yield return new WaitForSeconds(SlideInWait);
        SceneManager.SetMenuState(MainMenuState.ShowAll);
        (_droppedPage ?? GetAnimSwich(currenTab))?.SwitchDown(false);
        _droppedPage = null;
        yield return new WaitForSeconds(sub.AfterPageUp);
        Discard(objTmp);
        objTmp = null;
        waitAnim = false;
        ActiveBtnTop();
    }

    IEnumerator CloseOnline()
    {
        yield return null;
        var s = State!;
        var previous = s.beforeSceneSwichAvtive;
        var online = objTmp;
        AnimOf(online)?.SwitchDown(true);
        if (previous == MergeSceneType.CHALLENGE)
        {
            // back to a fresh challenge list
            var (challenge, challengeAnim) = Instantiate(SubScreens[MergeSceneType.CHALLENGE], null);
            yield return new WaitForSeconds(SlideInWait);
            if (challenge != null && challengeAnim != null)
            {
                s.currenSceneSwichAvtive = MergeSceneType.CHALLENGE;
                challengeAnim.SwitchDown(false);
                yield return new WaitForSeconds(SlideInWait);
                Discard(online);
                objTmp = challenge;
                waitAnim = false;
                yield break;
            }
        }
        else yield return new WaitForSeconds(SlideInWait);
        s.currenSceneSwichAvtive = currenTab;
        SceneManager.SetMenuState(MainMenuState.ShowAll);
        (_droppedPage ?? GetAnimSwich(currenTab))?.SwitchDown(false);
        _droppedPage = null;
        SetActive(currenTab, true);
        yield return new WaitForSeconds(SubScreens[MergeSceneType.ONLINE].AfterPageUp);
        Discard(online);
        objTmp = null;
        ActiveBtnTop();
        waitAnim = false;
    }

    /// <summary>Opens the online-mode menu at once over the page, without sliding the page; a sub-screen that is
    /// open goes first.</summary>
    public void OpenOnlineMenuForce()
    {
        var s = State;
        if (s == null || s.ngangRunning) return;
        DropSubScreen();
        s.activeInScene = false;
        s.currenSceneSwichAvtive = MergeSceneType.ONLINE;
        SceneManager.SetMenuState(MainMenuState.HideAll);
        var (obj, anim) = Instantiate(SubScreens[MergeSceneType.ONLINE], null);
        if (obj == null || anim == null)
        {
            SlidePageBack();
            return;
        }
        anim.centerPos = center ?? anim.centerPos;
        anim.rightPos = right ?? anim.rightPos;
        anim.leftPos = left ?? anim.leftPos;
        anim.topPos = top ?? anim.topPos;
        anim.bottomPos = bottom ?? anim.bottomPos;
        objTmp = obj;
        anim.SwitchDown(false);
        waitAnim = false;
        UnActiveBtnTop();
    }

    void Discard(SceneObject? obj)
    {
        if (obj == null) return;
        RemoveAnimSwich(AnimOf(obj));
        Destroy(obj);
    }

    // removes an open or moving sub-screen at once and puts the page back
    void DropSubScreen()
    {
        StopRoutine(_transition);
        _transition = null;
        if (objTmp != null)
        {
            Discard(objTmp);
            objTmp = null;
        }
        if (_droppedPage != null)
        {
            _droppedPage.SwitchDown(false);
            _droppedPage = null;
        }
        if (waitAnim) SceneManager.SetMenuState(MainMenuState.ShowAll);
        waitAnim = false;
        ActiveBtnTop();
    }

    /// <summary>The builder of the hub's scene.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }

    /// <summary>Loads a built-in sub-screen resource under a parent; null when it does not load.</summary>
    public static SceneObject? LoadBuiltIn(string resource, Transform parent)
    {
        if (!SubScreenTemplates.TryGetValue(resource, out var path)) return null;
        var obj = Template.Load(path).Instantiate(parent);
        obj.SetActive(true);
        return obj;
    }

    // ---- the back key ----

    /// <summary>What the back key does for a page and a switch state.</summary>
    public static HubBackAction BackAction(MergeSceneType tab, MergeSceneType state) => (tab, state) switch
    {
        (MergeSceneType.SONGLIST, MergeSceneType.SONGLIST) => HubBackAction.Exit,
        (MergeSceneType.SONGLIST, MergeSceneType.SETTING or MergeSceneType.LEADERBOARD or MergeSceneType.LVRANKING or MergeSceneType.ONLINE) => HubBackAction.CloseSubScreen,
        (MergeSceneType.SOCIAL, MergeSceneType.SOCIAL) => HubBackAction.ToSongList,
        (MergeSceneType.SOCIAL, MergeSceneType.SETTING or MergeSceneType.LEADERBOARD or MergeSceneType.LVRANKING or MergeSceneType.CHALLENGE or MergeSceneType.ONLINE) => HubBackAction.CloseSubScreen,
        _ => HubBackAction.Nothing,
    };

    public override void OnKeyBack()
    {
        if (SceneManager.GetIsLoadingShield() || SSSceneManager.M_StackPopUp > 0 || SSSceneManager.M_IsBusy || waitChange) return;
        if (State is not { docRunning: false, ngangRunning: false, activeInScene: true } s) return;
        switch (BackAction(currenTab, s.curent))
        {
            case HubBackAction.Exit: ExitRule(); break;
            case HubBackAction.ToSongList: OpenObjecScene(GetBackScene(), null); break;
            case HubBackAction.CloseSubScreen: CloseSubScreen(s.curent); break;
        }
    }

    // the song list's own tabs come back first; then the quit box
    void ExitRule()
    {
        if (songlistGui is { LoadingCachedTab: true }) return;
        if (songlistGui?.SetDefaultTab() ?? false) return;
        SceneManager.QuitGame();
        GameAnalytics.Hub.LogNormalAnalytic("ExitGame_Popup_Show", "", "");
    }
}
