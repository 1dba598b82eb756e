using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Saga;

/// <summary>
/// The saga map screen (<c>EventSagaMap</c>). Its own scene is small: the header and a loading overlay with a
/// percentage. The map, the saga's popup scenes and the player's character come from bundles, loaded in that order
/// behind the overlay; any part that fails leaves the overlay on "140" with Retry and Menu, and Retry reuses what
/// already loaded.
/// </summary>
public sealed class EventMapController : SSController
{
    public EventMap? Map;
    public Character? Character;
    /// <summary>Where the loaded map is placed (the controller when none).</summary>
    public Transform? MapParent;
    public CanvasGroup? LoadingCanvas;
    /// <summary>0 loading, 1 the load failed (Retry and Menu).</summary>
    public StateSwitcher? LoadingVS;
    public Text? ProgressText;
    public Text? ErrorText;
    public string RootObjectABName = "eventsaga/map|event_map";
    public string CharacterABName = "eventsaga/character|character";
    public List<string> listPopupAB = new();

    public bool isLoading;
    public float totalPercent, mapProgress, characterProgress, sceneProgress, initProgress;
    public int popupIndex;

    /// <summary>The map finished loading.</summary>
    public static event Action? OnMapInited;

    static EventMapController() => Engine.Resetting += static () => OnMapInited = null;

    Action? _toMenu, _initDone, _initError;
    Action<float>? _progress;
    EventMap? _bound;
    Tweener? _fade;

    protected override void Awake()
    {
        base.Awake();
        _toMenu = OnChangeToMainMenu;
        _initDone = OnMapReady;
        _initError = () => ShowError();
        _progress = p => { initProgress = p; UpdatePercent(); };
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        // the overlay covers the screen from the first frame, so no half-loaded map ever shows
        ShowOverlay(0);
        SmoothSwichScene.Hide(0.25f, StartLoad);
    }

    protected override void OnDestroy()
    {
        Unbind();
        _fade?.Kill();
        base.OnDestroy();
    }

    public void StartLoad()
    {
        if (isLoading || IsDestroyed) return;
        isLoading = true;
        totalPercent = 0;
        initProgress = 0;
        ShowOverlay(0);
        UpdatePercent();
        LoadMap();
    }

    void ShowOverlay(int state)
    {
        _fade?.Kill();
        _fade = null;
        if (LoadingCanvas != null)
        {
            LoadingCanvas.SceneObject.SetActive(true);
            LoadingCanvas.Alpha = 1f;
            LoadingCanvas.BlocksRaycasts = true;
        }
        LoadingVS?.SetState(state);
    }

    void LoadMap()
    {
        if (Map != null)
        {
            mapProgress = 1;
            UpdatePercent();
            LoadScenes();
            return;
        }
        mapProgress = 0;
        SagaBundles.Current.Load(RootObjectABName, (t, why) =>
        {
            if (IsDestroyed) return;
            if (t == null) { ShowError(why); return; }
            var copy = t.Instantiate(MapParent ?? Transform);
            copy.SetActive(true);
            Map = copy.GetComponent<EventMap>();
            if (Map == null)
            {
                SceneObject.Destroy(copy);
                ShowError($"'{RootObjectABName}' has no map");
                return;
            }
            LoadScenes();
        }, p => { mapProgress = p; UpdatePercent(); });
    }

    void LoadScenes()
    {
        popupIndex = 0;
        LoadNextScene();
    }

    void LoadNextScene()
    {
        if (popupIndex >= listPopupAB.Count)
        {
            InitMap();
            return;
        }
        string id = listPopupAB[popupIndex];
        popupIndex++;
        sceneProgress = 0;
        UpdatePercent();
        SagaBundles.Current.Load(id, (t, why) =>
        {
            if (IsDestroyed) return;
            if (t == null) { ShowError(why); return; }
            sceneProgress = popupIndex / (float)listPopupAB.Count;
            UpdatePercent();
            LoadNextScene();
        });
    }

    void InitMap()
    {
        Unbind();
        var map = Map!;
        map.OnChangeToMainMenu += _toMenu;
        map.OnInitDone += _initDone;
        map.OnInitError += _initError;
        map.OnProgress += _progress;
        _bound = map;
        map.Init();
    }

    void Unbind()
    {
        if (_bound == null) return;
        _bound.OnChangeToMainMenu -= _toMenu;
        _bound.OnInitDone -= _initDone;
        _bound.OnInitError -= _initError;
        _bound.OnProgress -= _progress;
        _bound = null;
    }

    void OnMapReady()
    {
        if (Character != null && Map != null)
        {
            characterProgress = 1;
            UpdatePercent();
            Complete();
            return;
        }
        characterProgress = 0;
        SagaBundles.Current.Load(CharacterABName, (t, why) =>
        {
            if (IsDestroyed) return;
            if (t == null) { ShowError(why); return; }
            var copy = t.Instantiate(Transform);
            copy.SetActive(true);
            Character = copy.GetComponent<Character>();
            if (Character == null)
            {
                SceneObject.Destroy(copy);
                ShowError($"'{CharacterABName}' has no character");
                return;
            }
            Complete();
        }, p => { characterProgress = p; UpdatePercent(); });
    }

    void Complete()
    {
        Map?.UpdateCharacter(Character!);
        try { OnMapInited?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "saga map OnMapInited"); }
        initProgress = 1;
        UpdatePercent();
        if (LoadingCanvas == null)
        {
            isLoading = false;
            return;
        }
        LoadingCanvas.Alpha = 1f;
        _fade = LoadingCanvas.TweenFade(0f, 0.5f).SetTarget(this).OnComplete(() =>
        {
            _fade = null;
            isLoading = false;
            LoadingCanvas.SceneObject.SetActive(false);
        });
    }

    /// <summary>The weighted percentage: the map 30 %, the character 10 %, the popup scenes 30 %, the map's own
    /// set-up 30 %.</summary>
    public void UpdatePercent()
    {
        totalPercent = Percent(mapProgress, characterProgress, sceneProgress, initProgress);
        if (ProgressText != null) ProgressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", Math.Clamp((int)(totalPercent * 100), 0, 100));
    }

    public static float Percent(float map, float character, float scenes, float init) =>
        0.3f * map + 0.1f * character + 0.3f * scenes + 0.3f * init;

    void ShowError(string? why = null)
    {
        if (why != null) Log.Warn("saga map: " + why);
        isLoading = false;
        if (ErrorText != null) ErrorText.Value = EventSagaCtrl.Text("140");
        ShowOverlay(1);
    }

    public void RetryBtnClicked() => StartLoad();

    public void MenuBtnClicked() => OnChangeToMainMenu();

    public override void OnKeyBack()
    {
        if (!SSSceneManager.M_IsBusy && !SceneManager.GetIsLoadingShield()) OnChangeToMainMenu();
    }

    void OnChangeToMainMenu()
    {
        if (isLoading) return;
        SmoothSwichScene.ShowFunc(static () => SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST));
    }
}

/// <summary>
/// The map itself, inside the loaded map root: one node per anchor, the gift markers of the rewards still to win,
/// the character at the node to play, and the scroll that brings that node to the middle of the view.
/// </summary>
/// <remarks>Node anchors are children of the scroll content, anchored at its middle.</remarks>
public sealed class EventMap : Component
{
    public event Action? OnChangeToMainMenu;
    public event Action? OnInitDone;
    public event Action? OnInitError;
    public event Action<float>? OnProgress;

    public LevelNode? nodeTemplate;
    public Gift? giftTemplate;
    public string nodeTemplateAB = "eventsaga/map|level_node";
    public string giftTemplateAB = "eventsaga/map|gift";
    public ScrollView? MapScrollRect;
    public Transform? PreviousLastNode;
    public List<Transform> NodePositions = new();
    public List<EvenSagaInfoRewardPopup> evenSagaInfoRewardPopups = new();

    public List<LevelNode> levelNodes = new();
    public List<Gift> gifts = new();
    public Character? character;
    public float offset = 0.5f;
    public int currentLevel;
    public int maxLevel;
    public bool isChanging;

    Template? _nodeTemplate, _giftTemplate;
    SagaEventConfig? _event;

    static EventSagaCtrl Ctrl => EventSagaCtrl.Instance;

    public void Init()
    {
        isChanging = false;
        foreach (var g in gifts)
            if (g != null && !g.IsDestroyed) SceneObject.Destroy(g.SceneObject);
        gifts.Clear();
        _event = Ctrl.GetCurrentEvent(true);
        currentLevel = EventSagaCtrl.Record?.curr_level ?? 0;
        maxLevel = _event.GetMaxLevelNode();
        Progress(0f);
        if (nodeTemplate == null && _nodeTemplate == null)
        {
            SagaBundles.Current.Load(nodeTemplateAB, (t, why) =>
            {
                if (IsDestroyed) return;
                if (t == null) { Fail(why); return; }
                _nodeTemplate = t;
                AfterNodeTemplate();
            }, p => Progress(p * 0.7f));
        }
        else AfterNodeTemplate();
    }

    void AfterNodeTemplate()
    {
        MakeNodes();
        if (giftTemplate == null && _giftTemplate == null)
        {
            SagaBundles.Current.Load(giftTemplateAB, (t, why) =>
            {
                if (IsDestroyed) return;
                if (t == null) { Fail(why); return; }
                _giftTemplate = t;
                AfterGiftTemplate();
            }, p => Progress(0.7f + 0.3f * p));
        }
        else AfterGiftTemplate();
    }

    void AfterGiftTemplate()
    {
        MakeGifts();
        try { OnInitDone?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "saga map OnInitDone"); }
        ScrollToNodeIndex(currentLevel - 1);
    }

    void Progress(float p) => OnProgress?.Invoke(p);

    void Fail(string? why)
    {
        Log.Warn("saga map: " + why);
        OnInitError?.Invoke();
    }

    void MakeNodes()
    {
        for (int level = 1; level <= maxLevel; level++)
        {
            var node = levelNodes.Find(n => n != null && !n.IsDestroyed && n.Level == level);
            if (node == null)
            {
                if (level - 1 >= NodePositions.Count || NodePositions[level - 1] is not { } anchor)
                {
                    Log.Warn($"saga map: no place for node {level}");
                    continue;
                }
                var copy = nodeTemplate != null ? SceneObject.Instantiate(nodeTemplate.SceneObject, anchor) : _nodeTemplate!.Instantiate(anchor);
                copy.SetActive(true);
                copy.Transform.LocalPosition = Vector3.Zero;
                node = copy.GetComponent<LevelNode>();
                if (node == null)
                {
                    SceneObject.Destroy(copy);
                    continue;
                }
                node.OnSelected += OnNodeSelected;
                levelNodes.Add(node);
            }
            node.Init(level, GetLevelState(level));
        }
        // a node of an earlier, longer event
        for (int i = levelNodes.Count - 1; i >= 0; i--)
        {
            if (levelNodes[i] is { IsDestroyed: false } n && n.Level <= maxLevel) continue;
            if (levelNodes[i] is { IsDestroyed: false } gone) SceneObject.Destroy(gone.SceneObject);
            levelNodes.RemoveAt(i);
        }
    }

    void MakeGifts()
    {
        for (int level = 1; level <= maxLevel && level - 1 < NodePositions.Count; level++)
        {
            int id = GetLevelGift(level);
            if (id < 0 || NodePositions[level - 1] is not { } anchor) continue;
            var copy = giftTemplate != null ? SceneObject.Instantiate(giftTemplate.SceneObject, anchor) : _giftTemplate!.Instantiate(anchor);
            copy.SetActive(true);
            copy.Transform.LocalPosition = Vector3.Zero;
            if (copy.GetComponent<Gift>() is not { } gift)
            {
                SceneObject.Destroy(copy);
                continue;
            }
            gift.Init(id);
            gift.UpdatePosition(level == currentLevel, currentLevel);
            gifts.Add(gift);
        }
    }

    /// <summary>"Big" for the last node, "Available" for the node to play, "Unavailable" after it, "Completed" before.</summary>
    public string GetLevelState(int level) => LevelState(level, currentLevel, maxLevel);

    public static string LevelState(int level, int current, int max) =>
        level == max ? LevelNode.State.BIG : level == current ? LevelNode.State.AVAILABLE : level > current ? LevelNode.State.UNAVAILABLE : LevelNode.State.COMPLETED;

    /// <summary>The gift marker of a node: its reward id while its reward is still to win, else -1.</summary>
    public int GetLevelGift(int level)
    {
        var record = EventSagaCtrl.Record;
        if (record == null || record.completed) return -1;
        if (record.collected_level >= level || level < currentLevel && level != maxLevel) return -1;
        var node = (_event ?? Ctrl.GetCurrentEvent(false)).GetNodeConfigInLevel(level);
        if (node == null || !node.HasReward) return -1;
        return node.rewardConfig!.rewardId;
    }

    /// <summary>The character at the node to play; just before the last node while that one is still to win.</summary>
    public void UpdateCharacter(Character c)
    {
        character = c;
        if (currentLevel < 1) return;
        var record = EventSagaCtrl.Record;
        Transform? parent = currentLevel == maxLevel && record?.completed == false && PreviousLastNode != null
            ? PreviousLastNode
            : currentLevel - 1 < NodePositions.Count ? NodePositions[currentLevel - 1] : null;
        if (parent == null) return;
        c.Transform.SetParent(parent, worldPositionStays: false);
        c.Transform.LocalPosition = Vector3.Zero;
        c.Init(currentLevel);
        c.UpdatePosition(GetLevelGift(currentLevel) >= 0);
    }

    /// <summary>Scrolls so that node <paramref name="index"/> (from 0) stands at <see cref="offset"/> of the view's height.</summary>
    public void ScrollToNodeIndex(int index)
    {
        if (index < 0 || index >= NodePositions.Count || MapScrollRect?.Content is not { } content || NodePositions[index] is not RectTransform anchor) return;
        float view = (MapScrollRect.Viewport ?? MapScrollRect.RectTransform)?.Height ?? 0f;
        var at = MapScrollRect.NormalizedPosition;
        MapScrollRect.NormalizedPosition = new Vector2(at.X, ScrollPosition(anchor.AnchoredPosition.Y, content.Height, view, offset));
    }

    /// <summary>clamp01((H × 0.5 + (y + offset × S) − S) / (H − S)), with y the node's height from the content's
    /// middle, H the content's height and S the view's.</summary>
    public static float ScrollPosition(float y, float contentHeight, float viewHeight, float offset)
    {
        float hidden = contentHeight - viewHeight;
        if (hidden <= 0) return 0f;
        return Math.Clamp((contentHeight * 0.5f + (y + offset * viewHeight) - viewHeight) / hidden, 0f, 1f);
    }

    /// <summary>A node's tap: the node to play starts its play (the ticket popup without tickets); a later node with
    /// a reward shows or hides its reward's bubble; passed nodes do nothing.</summary>
    public void OnNodeSelected(LevelNode node)
    {
        if (isChanging || Ctrl.IsCompletedEvent()) return;
        int level = node.Level;
        if (level == currentLevel)
        {
            if (EventSagaCtrl.Record is not { curr_tickets: > 0 })
            {
                SceneManager.OpenPopup(Scenes.SagaEventPass);
                return;
            }
            isChanging = true;
            SagaAnalytics.Log(SagaAnalytics.STAGE_CLICK, (SagaAnalytics.STAGE_ID, level.ToString(CultureInfo.InvariantCulture)));
            if (!Ctrl.EventSagaPlay(level)) isChanging = false;
            return;
        }
        if (level < currentLevel) return;
        var config = (_event ?? Ctrl.GetCurrentEvent(false)).GetNodeConfigInLevel(level);
        if (config == null || !config.HasReward || level - 1 >= evenSagaInfoRewardPopups.Count || evenSagaInfoRewardPopups[level - 1] is not { } bubble) return;
        if (bubble.IsShowing) bubble.OnClose();
        else bubble.OnSet(config);
    }

    /// <summary>The map's own menu button: leaves once.</summary>
    public void ChangeToMainMenu()
    {
        if (isChanging) return;
        isChanging = true;
        OnChangeToMainMenu?.Invoke();
    }
}

/// <summary>One node of the map: its number and its look by state.</summary>
public sealed class LevelNode : Component
{
    /// <summary>The looks of a node.</summary>
    public static class State
    {
        public const string UNAVAILABLE = "Unavailable";
        public const string AVAILABLE = "Available";
        public const string COMPLETED = "Completed";
        public const string BIG = "Big";
    }

    public int level;
    public string state = State.UNAVAILABLE;
    public StateSwitcher? NodeVS;
    public Text? txtLevel;

    public event Action<LevelNode>? OnSelected;

    public int Level => level;

    public void Init(int level, string state)
    {
        this.level = level;
        this.state = state;
        if (txtLevel != null) txtLevel.Value = level.ToString(CultureInfo.InvariantCulture);
        NodeVS?.SetState(state);
    }

    /// <summary>The node's tap.</summary>
    public void OnSelect() => OnSelected?.Invoke(this);
}

/// <summary>The player's marker on the map: facing by the node's number, and moved aside beside a gift.</summary>
public sealed class Character : Component
{
    public StateSwitcher? CharacterVS;
    public StateSwitcher? PositionVS;

    public void Init(int level) => CharacterVS?.SetState(level % 2);

    public void UpdatePosition(bool hasGift) => PositionVS?.SetState(hasGift ? 1 : 0);
}

/// <summary>
/// The map's header: the diamonds (counting to a new balance), one slot per ticket, and the buttons for tickets,
/// diamonds and the rules. While the player waits for a free refill, it is made when it falls due.
/// </summary>
public sealed class EventMapUI : Component
{
    public const string REFILL_IN_BG_ASYNC_ID = "REFILL_IN_BG_ASYNC_ID";

    public Text? DiamondText;
    public List<StateSwitcher> TicketsVS = new();

    Tweener? _count;

    protected override void Awake()
    {
        this.Listen(MessageBusType.DiamondChanged, OnDiamondChanged);
        this.Listen(MessageBusType.TicketsChanged, _ => Init());
    }

    protected override void OnEnable()
    {
        Init();
        EventMapController.OnMapInited -= OnMapInited;
        EventMapController.OnMapInited += OnMapInited;
        var ctrl = EventSagaCtrl.Instance;
        if (!ctrl.IsWaitingRefill()) return;
        int t = ctrl.TotalSecondUtilRefill();
        if (t != 0) gc.Async.Call(() => { if (!IsDestroyed) EventSagaCtrl.Instance.RefillTickets(); }, t, REFILL_IN_BG_ASYNC_ID);
        else ctrl.RefillTickets();
    }

    protected override void OnDisable()
    {
        EventMapController.OnMapInited -= OnMapInited;
        gc.Async.Kill(REFILL_IN_BG_ASYNC_ID);
        _count?.Kill();
        _count = null;
    }

    public void Init()
    {
        _count?.Kill();
        _count = null;
        if (DiamondText != null) DiamondText.Value = (PlayerDataService.Instance?.GetRuby() ?? 0).ToString(CultureInfo.InvariantCulture);
        int tickets = EventSagaCtrl.Record?.curr_tickets ?? 0;
        for (int i = 0; i < TicketsVS.Count; i++) TicketsVS[i]?.SetState(tickets >= i + 1 ? 1 : 0);
    }

    void OnDiamondChanged(Message m)
    {
        if (m.data is not ChangedData d || d.OldData == d.NewData || DiamondText == null) return;
        _count?.Kill();
        var text = DiamondText;
        _count = Tween.Value(d.OldData, d.NewData, 1f, v => text.Value = v.ToString(CultureInfo.InvariantCulture)).SetDelay(0.5f).SetTarget(this);
    }

    void OnMapInited()
    {
        EventMapController.OnMapInited -= OnMapInited;
        checkAndShowRefillTickets();
    }

    /// <summary>Without a ticket: a due refill made (else back to node 1), then the ticket popup; true when it opened.</summary>
    public bool checkAndShowRefillTickets()
    {
        var record = EventSagaCtrl.Record;
        if (record == null || record.curr_tickets > 0) return false;
        var ev = EventSagaCtrl.Instance.GetCurrentEvent(false);
        double waited = (GameClock.Current.DeviceLocalNow.Ticks - record.time_reset_ticket) / (double)TimeSpan.TicksPerSecond;
        if (ev.time_recuperate_ticket - waited <= 0) record.RefillTickets();
        else
        {
            record.curr_level = 1;
            if (PlayerDataService.Instance is { } p)
            {
                p.GetPlayerData().NeedSave();
                p.ForceSave(true);
            }
        }
        SceneManager.OpenPopup(Scenes.SagaEventPass);
        return true;
    }

    public void OnTicketClicked()
    {
        SagaAnalytics.Log(SagaAnalytics.HUD_CLICK, ("hud", "tickets"));
        checkAndShowRefillTickets();
    }

    public void OnDiamondClicked()
    {
        SagaAnalytics.Log(SagaAnalytics.HUD_CLICK, ("hud", "diamond"));
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.Diamond);
    }

    public void OnRuleClicked()
    {
        SagaAnalytics.Log(SagaAnalytics.HUD_CLICK, ("hud", "rule"));
        SagaScenes.OpenMessageBox(EventSagaCtrl.Text("725"), EventSagaCtrl.Text("726"));
    }
}
