/*
 * Runs the hub in two layers: a page, named by currenTab, and over it a sub-screen held in objTmp,
 * while State records which of them is in front. OnSet places the pages and may open a sub-screen
 * at once; OpenObjecScene later changes one page for the other. Sub-screens other than the
 * settings go through StartOpening into a coroutine that sends the page down, makes the template
 * and brings it up, and Leave starts the way back. waitAnim bars a second slide until the running
 * coroutine clears it. Awake must come before OnSet, because it fills the state that OnSet uses.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Hub;

/// <summary>
/// The older hub: the song list and the social page side by side, one in view and the other 1300 units aside,
/// and the sub-screens (settings, leader board, level ranking, challenges, online modes) that are made from their
/// templates when opened, slide in over the page and are destroyed when left.
/// </summary>
public sealed class MergeSceneUI : SSController
{
    public const string TemplatePath = "templates/hub/older/merge_scene_ui";
    /// <summary>The waits of the sub-screen slides.</summary>
    public const float SlideWait = 0.4f, LongReturnWait = 0.6f;
    /// <summary>How far the page out of view stands aside.</summary>
    public const float PageAside = 1300f;

    /// <summary>One sub-screen: its page type, its template, the pages it opens over and its wait on return.</summary>
    public sealed record SubScreen(MergeSceneType Type, string Resource, MergeSceneType[] Over, float ReturnWait);

    /// <summary>
    /// Each Resource must begin with "Scene/", because TemplateOf cuts those six characters
    /// unchecked: "Scene/AnimationSetting2" becomes "templates/hub/older/AnimationSetting2". Over
    /// is tested against currenTab both on opening and on return, so a page missing from it gets no
    /// slide in either direction.
    /// </summary>
    public static readonly SubScreen Setting = new(MergeSceneType.SETTING, "Scene/AnimationSetting2", new[] { MergeSceneType.SOCIAL }, LongReturnWait);
    public static readonly SubScreen LeaderBoard = new(MergeSceneType.LEADERBOARD, "Scene/LeaderBoardAvatar", new[] { MergeSceneType.SONGLIST, MergeSceneType.SOCIAL }, SlideWait);
    public static readonly SubScreen LvRanking = new(MergeSceneType.LVRANKING, "Scene/LevelRanking", new[] { MergeSceneType.SONGLIST }, SlideWait);
    public static readonly SubScreen Challenge = new(MergeSceneType.CHALLENGE, "Scene/ChallengeListUI", new[] { MergeSceneType.SOCIAL }, LongReturnWait);
    public static readonly SubScreen Online = new(MergeSceneType.ONLINE, "Scene/ModeMenu", new[] { MergeSceneType.SONGLIST, MergeSceneType.SOCIAL }, LongReturnWait);

    /// <summary>The template each sub-screen resource is made from.</summary>
    public static string TemplateOf(string resource) => "templates/hub/older/" + resource["Scene/".Length..];

    /// <summary>
    /// The hub that woke last, or null when there is none; callers such as the social page must
    /// test it before use.
    /// </summary>
    public static MergeSceneUI? Instance { get; private set; }

    /// <summary>
    /// Entries may be null, so every search through the list tests for that first.
    /// </summary>
    public ObjecSceneType[] listSceneSwich = Array.Empty<ObjecSceneType>();
    /// <summary>The song-list page's list, in its slot.</summary>
    public OlderSongListSlot? slview;
    public MergeScene_Aug2_Op_3_4? socialScript;
    /// <summary>
    /// The page underneath, which stays the same while a sub-screen covers it; what is in front is
    /// State.currenSceneSwichAvtive. With the leader board open over the song list, this is
    /// SONGLIST and the state says LEADERBOARD.
    /// </summary>
    public MergeSceneType currenTab;
    /// <summary>
    /// The page that OpenObjecScene treats as the one leaving. It is brought level with currenTab
    /// only after the pages have been told of the change.
    /// </summary>
    public MergeSceneType lastTab;
    /// <summary>
    /// Where BackToBeforeTab goes. NONE is replaced by SONGLIST when this is set, so there is a
    /// real page to return to from the first switch on.
    /// </summary>
    public MergeSceneType beforeTab = MergeSceneType.SONGLIST;
    /// <summary>
    /// The slides that GetAnimSwich searches by type. Make adds those of a new sub-screen and
    /// DestroySubScreen takes them out again, so the two must stay paired.
    /// </summary>
    public List<AnimSwichTabControll> animSwich = new();
    public Transform? root;
    /// <summary>
    /// True from the start of a sub-screen slide until its coroutine ends. Each path through those
    /// coroutines has to clear it, or StartOpening and Leave would refuse from then on.
    /// </summary>
    public bool waitAnim;
    /// <summary>
    /// Guards OpenObjecScene against being entered again from the page callbacks it makes; it is
    /// set and cleared within that one call.
    /// </summary>
    public bool waitChange;
    public SceneObject? btnTop;
    /// <summary>
    /// The sub-screen the hub owns and must destroy. During a swap between the challenge list and
    /// the online menu it still holds the old one until the new one is up.
    /// </summary>
    public SceneObject? objTmp;

    StateSwichAnimControl _state = null!;

    /// <summary>The hub's own page-switch state, the one in use while it shows.</summary>
    StateSwichAnimControl State => _state;

    // ---- life ----

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        _state = GetComponent<StateSwichAnimControl>() ?? AddComponent<StateSwichAnimControl>();
        // Makes this hub's state the current one; OnSet repeats it whenever the hub is given a
        // payload.
        _state.MakeCurrent();
        if (ConfigManager.Instance.GameConfigs.USING_CODE_ONOFF_MULTITOUCH) Input.MultiTouchEnabled = false;
        Sub(MessageBusType.MenuBtnLeaderBoardClick, CallSwichtoLeaderBoard);
        Sub(MessageBusType.LevelRankingClick, OpenLlRanking);
    }

    /// <summary>
    /// Pairs subscribing with unsubscribing under the same handler, and both halves check that the
    /// bus is there before they touch it.
    /// </summary>
    void Sub(MessageBusType type, Action<Message> handler) =>
        Subscribe(() => { if (MessageBus.Instance != null) MessageBus.Subscribe(type, handler); },
            () => { if (MessageBus.HasInstance) MessageBus.Unsubscribe(type, handler); });

    protected override void Start()
    {
        base.Start();
        SmoothSwichScene.Show(false, 0.5f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The menu stays as it is when the settings are the current page, since OpenObjecScene
        // hides it for that page.
        if (currenTab != MergeSceneType.SETTING) SceneManager.SetMenuState(MainMenuState.ShowAll);
    }

    protected override void OnDestroy()
    {
        // A newer hub may already have put itself here in its Awake, so only the hub's own
        // reference is cleared.
        if (Instance == this) Instance = null;
    }

    // ---- the payload ----

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        _state.MakeCurrent();
        MergeSceneType s;
        if (data is MergeSceneType t)
        {
            s = t;
            // The state is folded to one of the two pages first: for ONLINE it becomes SOCIAL
            // here, and StartOpening then sets it to ONLINE when the menu is opened below.
            State.currenSceneSwichAvtive = s == MergeSceneType.SONGLIST ? MergeSceneType.SONGLIST : MergeSceneType.SOCIAL;
        }
        else
        {
            // A payload that is missing or of another type lands on the social page.
            s = MergeSceneType.SOCIAL;
            if (currenTab != MergeSceneType.SOCIAL) State.currenSceneSwichAvtive = MergeSceneType.SOCIAL;
        }
        // Must be read before currenTab is overwritten on the next line, or the page being left
        // would be lost.
        beforeTab = currenTab == MergeSceneType.NONE ? MergeSceneType.SONGLIST : currenTab;
        currenTab = s == MergeSceneType.SONGLIST ? MergeSceneType.SONGLIST : MergeSceneType.SOCIAL;
        SceneManager.SetMenuBtn(currenTab);
        var songs = GetTabByType(MergeSceneType.SONGLIST);
        var social = GetTabByType(MergeSceneType.SOCIAL);
        if (currenTab == MergeSceneType.SONGLIST)
        {
            // The song list stands to the left of the social page: x is 0 and 1300 with the songs
            // in view, and -1300 and 0 with the social page in view.
            Place(social, PageAside, active: false);
            Place(songs, 0, active: true);
            if (slview != null) slview.Enabled = true;
        }
        else
        {
            Place(songs, -PageAside, active: false);
            Place(social, 0, active: true);
            if (socialScript != null) socialScript.Enabled = true;
            // Just these two payloads open a sub-screen on arrival. Another one, such as
            // LEADERBOARD, only brings up the social page.
            if (s == MergeSceneType.ONLINE) OpenOnlineMenu();
            else if (s == MergeSceneType.CHALLENGE) OpenChallenge();
        }
        lastTab = currenTab;
    }

    /// <summary>
    /// Puts a page at x and keeps its height. The page aside is not deactivated, only its drag
    /// object and the slide's activeInScene flag are; a page without a slide is just moved.
    /// </summary>
    static void Place(ObjecSceneType? page, float x, bool active)
    {
        if (page == null) return;
        var t = page.Transform;
        t.LocalPosition = new Vector3(x, t.LocalPosition.Y, 0);
        if (active) page.SceneObject.SetActive(true);
        if (page.GetAnimSwich() is not { } slide) return;
        slide.activeInScene = active;
        slide.GetDragObj()?.SetActive(active);
    }

    // ---- page switch ----

    public void OpenObjecScene(MergeSceneType type, object? data)
    {
        // A request for the page already shown, or one made during a switch, is dropped and not
        // queued.
        if (type == currenTab || waitChange || State.docRunning) return;
        State.activeInScene = false;
        waitChange = true;
        beforeTab = currenTab == MergeSceneType.NONE ? MergeSceneType.SONGLIST : currenTab;
        currenTab = type;
        State.currenSceneSwichAvtive = type;
        SceneManager.SetMenuState(type == MergeSceneType.SETTING ? MainMenuState.HideAll : MainMenuState.ShowAll);
        SceneManager.SetMenuBtn(type);
        // The entering page is activated and given its data before it is told to change, so its
        // slide starts with the content set. The leaving page is told only if it is active and is
        // the one in lastTab.
        foreach (var page in listSceneSwich)
        {
            if (page == null) continue;
            if (page.type == type)
            {
                page.SceneObject.SetActive(true);
                if (data != null) page.OnSet(data);
                page.OnChangeScene(type, lastTab, true);
            }
            else if (page.SceneObject.ActiveSelf && page.type == lastTab) page.OnChangeScene(type, lastTab, false);
        }
        // Written after the loop, which still needs the old value. Going from SOCIAL to SONGLIST,
        // the pages are told (SONGLIST, SOCIAL), and only then does this become SONGLIST.
        lastTab = type;
        waitChange = false;
    }

    /// <summary>Bound to the page buttons: the page of that number.</summary>
    public void OpenPage(MergeSceneType type) => OpenObjecScene(type, null);

    /// <summary>
    /// Two calls in a row swing between two pages, because the switch itself records the page it
    /// leaves in beforeTab.
    /// </summary>
    public void BackToBeforeTab() => OpenObjecScene(beforeTab, null);

    // ---- sub-screens: opening ----

    public void OpenSettingTab()
    {
        // The settings have a path of their own: unlike StartOpening, this one neither tests nor
        // sets waitAnim.
        if (State.ngangRunning) return;
        State.activeInScene = false;
        State.currenSceneSwichAvtive = MergeSceneType.SETTING;
        StartRoutine(OpenSettingRoutine());
        UnActiveBtnTop();
    }

    public void OpenLeaderBoard() => Enter(LeaderBoard, null);
    /// <summary>
    /// The message's data travels through StartOpening to OpenRoutine, which hands it to the
    /// ranking's slide once the template is made.
    /// </summary>
    public void OpenLlRanking(Message m) => Enter(LvRanking, m.data);
    public void OpenChallenge() => Enter(Challenge, null);
    public void OpenOnlineMenu() => Enter(Online, null);

    void CallSwichtoLeaderBoard(Message m) => StartOpening(LeaderBoard, null);

    /// <summary>
    /// The way in for buttons and payloads: it marks the state as not settled, which makes
    /// OnKeyBack ignore the back key, starts the opening and hides the top button.
    /// </summary>
    void Enter(SubScreen sub, object? data)
    {
        if (State.ngangRunning) return;
        State.activeInScene = false;
        StartOpening(sub, data);
        UnActiveBtnTop();
    }

    void StartOpening(SubScreen sub, object? data)
    {
        // Tested again here because the leader-board message comes straight to this method without
        // passing through Enter.
        if (waitAnim || State.ngangRunning) return;
        waitAnim = true;
        State.currenSceneSwichAvtive = sub.Type;
        // Records compare member by member, and the Over array by reference, so this matches the
        // static Online but would not match a record rebuilt with a new array.
        StartRoutine(sub == Online ? OpenOnlineRoutine() : OpenRoutine(sub, data));
    }

    IEnumerator OpenSettingRoutine()
    {
        yield return null;
        // Checked after the frame's wait, so it goes by the page that is current when the slide
        // would begin.
        if (!Setting.Over.Contains(currenTab)) yield break;
        SceneManager.SetMenuState(MainMenuState.HideAll);
        GetAnimSwich(currenTab)?.SwichAnimDown();
        Make(Setting, keepHeld: false);
        yield return new WaitForSeconds(SlideWait);
        GetAnimSwich(MergeSceneType.SETTING)?.SwichAnimUP(null);
    }

    /// <summary>
    /// The page goes down as the sub-screen is made, the sub-screen comes up 0.4 s later, and after
    /// another 0.4 s waitAnim is cleared. Over a page not in Over nothing is made, but the flag is
    /// still cleared after one wait.
    /// </summary>
    IEnumerator OpenRoutine(SubScreen sub, object? data)
    {
        if (sub.Over.Contains(currenTab))
        {
            SceneManager.SetMenuState(MainMenuState.HideAll);
            GetAnimSwich(currenTab)?.SwichAnimDown();
            var made = Make(sub, keepHeld: false);
            // Only the level ranking takes data. It is set before the slide comes up, and skipped
            // if the template did not load.
            if (sub == LvRanking && made?.GetComponentInChildren<SubScreenSlide>(true) is { } ranking) ranking.OnSet(data);
            yield return new WaitForSeconds(SlideWait);
            SlideIn(sub);
            yield return new WaitForSeconds(SlideWait);
        }
        else yield return new WaitForSeconds(SlideWait);
        waitAnim = false;
    }

    void SlideIn(SubScreen sub)
    {
        var slide = GetAnimSwich(sub.Type);
        // The leader board is brought up by its forced variant when its slide is a SubScreenSlide;
        // otherwise it takes the same call as the rest.
        if (sub == LeaderBoard && slide is SubScreenSlide board) board.SwichForceAnimUP();
        else slide?.SwichAnimUP(null);
    }

    /// <summary>
    /// Chooses by what was in front before. From a page it is an ordinary opening; from the
    /// challenge list the two sub-screens are swapped without bringing the page back between them.
    /// </summary>
    IEnumerator OpenOnlineRoutine()
    {
        var before = State.beforeSceneSwichAvtive;
        if (currenTab == MergeSceneType.SONGLIST || before == MergeSceneType.SOCIAL)
        {
            yield return OpenRoutine(Online, null);
            // OpenRoutine has already cleared waitAnim, so there is nothing left to do on this
            // path.
            yield break;
        }
        if (before == MergeSceneType.CHALLENGE)
        {
            GetAnimSwich(MergeSceneType.CHALLENGE)?.SwichAnimDown();
            var menu = Make(Online, keepHeld: true);
            yield return new WaitForSeconds(SlideWait);
            GetAnimSwich(MergeSceneType.ONLINE)?.SwichAnimUP(null);
            yield return new WaitForSeconds(SlideWait);
            // The old list is destroyed only now, 0.8 s after the swap began, when both slides
            // have had their wait. Then the menu takes its place as the held sub-screen.
            DestroySubScreen(objTmp);
            objTmp = menu;
            yield return new WaitForSeconds(SlideWait);
        }
        else yield return new WaitForSeconds(SlideWait);
        waitAnim = false;
    }

    /// <summary>Makes a sub-screen under <see cref="root"/> and registers its slides. The one held before is destroyed
    /// first (the hub holds one sub-screen), unless it is kept for a swap of the two (<paramref name="keepHeld"/>).</summary>
    SceneObject? Make(SubScreen sub, bool keepHeld)
    {
        // With keepHeld the caller must store the result in objTmp itself once the old sub-screen
        // is destroyed.
        if (!keepHeld && objTmp != null)
        {
            DestroySubScreen(objTmp);
            objTmp = null;
        }
        SceneObject made;
        try { made = Template.Load(TemplateOf(sub.Resource)).Instantiate(root ?? Transform); }
        catch (TemplateException e)
        {
            Log.Warn($"older hub: {sub.Resource} did not load: {e.Message}");
            // A template that fails to load is logged and gives null. The callers reach slides
            // through null-tolerant calls, so their coroutines run on to the end.
            return null;
        }
        foreach (var slide in made.GetComponentsInChildren<AnimSwichTabControll>(true)) AddAnimSwich(slide);
        if (!keepHeld) objTmp = made;
        return made;
    }

    void DestroySubScreen(SceneObject? o)
    {
        if (o == null) return;
        Log.Info("Destroy: " + o.Name);
        // Unregistering comes before destroying, so that a later sub-screen of the same type is
        // found by GetAnimSwich instead of this one.
        foreach (var slide in o.GetComponentsInChildren<AnimSwichTabControll>(true)) RemoveAnimSwich(slide);
        SceneObject.Destroy(o);
    }

    // ---- sub-screens: leaving ----

    public void SettingBack()
    {
        State.activeInScene = false;
        StartRoutine(SettingReturn());
    }

    public void LeaderBoardBack() => Leave(LeaderBoard);
    public void LvRankingBack() => Leave(LvRanking);
    public void ChallengeBack() => Leave(Challenge);
    public void OnlineMenuBack() => Leave(Online);

    /// <summary>
    /// Leaves only a sub-screen whose slide is fully in the scene and while no other slide runs, so
    /// repeated taps on a back button start one return.
    /// </summary>
    void Leave(SubScreen sub)
    {
        State.activeInScene = false;
        if (waitAnim) return;
        if (GetAnimSwich(sub.Type) is not { activeInScene: true }) return;
        waitAnim = true;
        // The earlier front is read here and passed by value, because the coroutine goes on to
        // change the state.
        StartRoutine(sub == Online ? OnlineReturn(State.beforeSceneSwichAvtive) : Return(sub));
    }

    IEnumerator SettingReturn()
    {
        yield return null;
        yield return Return(Setting);
    }

    IEnumerator Return(SubScreen sub)
    {
        // The page counts as in front from the start of the return, before its slide has come up.
        State.currenSceneSwichAvtive = currenTab;
        if (sub.Over.Contains(currenTab))
        {
            GetAnimSwich(sub.Type)?.SwichAnimDown();
            yield return new WaitForSeconds(SlideWait);
            SceneManager.SetMenuState(MainMenuState.ShowAll);
            GetAnimSwich(currenTab)?.SwichAnimUP(null);
            // The sub-screen is destroyed only after this wait, so it outlives its own slide down:
            // 0.4 + 0.4 s for the leader board, 0.4 + 0.6 s for the settings.
            yield return new WaitForSeconds(sub.ReturnWait);
            DestroySubScreen(objTmp);
            objTmp = null;
        }
        // Reached even when the page is not in Over, so the button and the flag are restored
        // without a slide.
        ActiveBtnTop();
        waitAnim = false;
    }

    IEnumerator OnlineReturn(MergeSceneType target)
    {
        if (target is MergeSceneType.SONGLIST or MergeSceneType.SOCIAL)
        {
            GetAnimSwich(MergeSceneType.ONLINE)?.SwichAnimDown();
            yield return new WaitForSeconds(SlideWait);
            State.currenSceneSwichAvtive = target;
            SceneManager.SetMenuState(MainMenuState.ShowAll);
            GetAnimSwich(currenTab)?.SwichAnimUP(null);
            yield return new WaitForSeconds(LongReturnWait);
            DestroySubScreen(objTmp);
            objTmp = null;
            ActiveBtnTop();
        }
        else if (target == MergeSceneType.CHALLENGE)
        {
            GetAnimSwich(MergeSceneType.ONLINE)?.SwichAnimDown();
            // The challenge list was destroyed when the online menu replaced it, so it is made
            // anew. The top button stays hidden here, since a sub-screen still covers the page.
            var list = Make(Challenge, keepHeld: true);
            yield return new WaitForSeconds(SlideWait);
            State.currenSceneSwichAvtive = MergeSceneType.CHALLENGE;
            GetAnimSwich(MergeSceneType.CHALLENGE)?.SwichAnimUP(null);
            yield return new WaitForSeconds(SlideWait);
            DestroySubScreen(objTmp);
            objTmp = list;
        }
        waitAnim = false;
    }

    // ---- the back key ----

    public override void OnKeyBack()
    {
        // The key is ignored while a loading shield or a popup is up or the scene manager is busy.
        if (SceneManager.GetIsLoadingShield() || SSSceneManager.M_StackPopUp > 0 || SSSceneManager.M_IsBusy) return;
        if (currenTab == MergeSceneType.SHOP)
        {
            OpenObjecScene(MergeSceneType.SONGLIST, null);
            return;
        }
        // Besides running switches, this drops the key while the state is not settled, as after
        // Enter or Leave has cleared activeInScene.
        if (waitChange || State.docRunning || State.ngangRunning || !State.activeInScene) return;
        // The page and what is in front of it together choose the action: a sub-screen is left
        // first, then the social page gives way to the song list.
        var front = State.currenSceneSwichAvtive;
        switch (currenTab)
        {
            case MergeSceneType.SONGLIST:
                switch (front)
                {
                    case MergeSceneType.SONGLIST:
                        // SetDefaultTab returning true uses up the key; only when it returns
                        // false, or there is no list, does the exit dialog open.
                        if (slview == null || !slview.SetDefaultTab()) ExitDialog();
                        break;
                    case MergeSceneType.SETTING: SettingBack(); break;
                    case MergeSceneType.LEADERBOARD: LeaderBoardBack(); break;
                    case MergeSceneType.LVRANKING: LvRankingBack(); break;
                    case MergeSceneType.ONLINE: OnlineMenuBack(); break;
                }
                break;
            case MergeSceneType.SOCIAL:
                switch (front)
                {
                    case MergeSceneType.SOCIAL: OpenObjecScene(MergeSceneType.SONGLIST, null); break;
                    case MergeSceneType.SETTING: SettingBack(); break;
                    case MergeSceneType.LEADERBOARD: LeaderBoardBack(); break;
                    case MergeSceneType.LVRANKING: LvRankingBack(); break;
                    case MergeSceneType.CHALLENGE: ChallengeBack(); break;
                    case MergeSceneType.ONLINE: OnlineMenuBack(); break;
                }
                break;
        }
    }

    static void ExitDialog() =>
        SceneManager.OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel
        {
            message = Text("367"),
            messageNo = Text("366"),
            messageYes = Text("365"),
            title = Text("364"),
            OnYesButtonClicked = AppLifetime.Quit,
        });

    /// <summary>
    /// A text that is not found shows its key, so the dialog still opens with "367" as its message.
    /// </summary>
    static string Text(string key) => Localization.Get(key) ?? key;

    // ---- controls ----

    public void ItemLeaderBoardClick()
    {
        // A missing player service counts as not logged in and leads to the login.
        if (PlayerDataService.Instance?.IsLoginedFacebook() == true) OpenLeaderBoard();
        else LoginFacebook();
    }

    public void LoginFacebook()
    {
        OlderAnalytics.LogFBLoginAll("Log in facebook in global leaderboard");
        GlobalService.LoginFacebook();
    }

    // ---- queries ----

    public ObjecSceneType? GetTabByType(MergeSceneType type) => listSceneSwich.FirstOrDefault(p => p != null && p.type == type);

    /// <summary>
    /// Skips null and destroyed slides and gives null when none fits, which is why callers use it
    /// with a null-tolerant call.
    /// </summary>
    public AnimSwichTabControll? GetAnimSwich(MergeSceneType type) => animSwich.FirstOrDefault(a => a != null && !a.IsDestroyed && a.GetTabType() == type);

    public MergeSceneType GetCurrenTab() => currenTab;

    /// <summary>
    /// Works on the numeric order of MergeSceneType, so reordering that enum changes where this
    /// leads. Pages below SONGLIST give SHOP; SONGLIST and above give the value one lower.
    /// </summary>
    public MergeSceneType GetBackScene() => currenTab < MergeSceneType.SONGLIST ? MergeSceneType.SHOP : currenTab - 1;

    public void SetActive(MergeSceneType type, bool active) => GetTabByType(type)?.SceneObject.SetActive(active);

    /// <summary>
    /// Adding the same slide twice has no effect, so a single RemoveAnimSwich is enough to take it
    /// out.
    /// </summary>
    public void AddAnimSwich(AnimSwichTabControll slide) { if (!animSwich.Contains(slide)) animSwich.Add(slide); }

    public void RemoveAnimSwich(AnimSwichTabControll slide) => animSwich.Remove(slide);

    public void ActiveBtnTop() => btnTop?.SetActive(true);

    public void UnActiveBtnTop() => btnTop?.SetActive(false);

    public void CallLoadScene() => StartRoutine(LoadRankingLater());

    IEnumerator LoadRankingLater()
    {
        yield return null;
        Template.Load(TemplateOf(LvRanking.Resource)).Instantiate(root ?? Transform);
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }
}
