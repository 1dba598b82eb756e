/*
 * Runs the shop popup, plus the small components that open it or colour its tab buttons. A payload
 * reaches OnSet, which turns it into a tab and a scroll position; until StartUp has run the wish
 * is only stored, afterwards it is shown at once. Tab buttons and swipes go through setShowTab,
 * which slides the old tab out and, a moment later, the new one in. Popup and tabs share one
 * pending scroll position, CachePosScrollTabDisplay, which a tab reads when it scrolls and then
 * sets to -1. Balance messages lead to handlers that read the player's profile again and bring the
 * labels to the new numbers.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Tessera;
using Color = Tessera.Color;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>
/// The shop: four tabs side by side that slide in and out (Items, Currencies, Packages, Offer), the three
/// balances counting up and down, a notice at the top ("Not enough diamonds."), a bouncing hint while more of the
/// tab lies below, and a horizontal swipe to the next tab. Every opener hands it what the player wants to get
/// (a <see cref="ShopItemType"/> or an <see cref="OpenShopData"/>); an open shop takes a new one by switching its tab.
/// Its animations run on the real clock, so it works over a paused play.
/// </summary>
public sealed class ShopPopup : SSController
{
    public const string LOCALIZE_PURCHASED = "324";
    public const string LOCALIZE_NotEnoughDiamond = "609";
    public const string LOCALIZE_NotEnoughCoin = "610";
    public const float TimeDelayBetween2Tab = 0.1f;
    public const float TimeTweenItem = 0.24f;
    /// <summary>
    /// The longest wait of a row before it slides. TabScrollBase ends a slide after this plus
    /// TimeTweenItem, 0.15 + 0.24 = 0.39 s, so raising either lengthens the whole slide.
    /// </summary>
    public const float MaxDelayTweenItem = 0.15f;
    public const float TimeTweenShow = 0.5f;
    public const float TimeDelayFadeOut = 5f;
    public const float TimeFadeOut = 0.5f;
    public const string TweenGlowId = "TweenGlowShop";

    public Text? txtNotEnough;
    public Image? imgScroll;
    public Text? txtLife;
    public Text? txtCoin;
    public Text? txtRuby;
    /// <summary>The tab of type t at index t − 1.</summary>
    public List<TabScrollBase> tabs = new();
    public ButtonTabShop? tfTabItems;
    public ButtonTabShop? tfTabCurrencies;
    public ButtonTabShop? tfTabPackages;
    public ButtonTabShop? tfTabOffers;
    public SceneObject? glow;

    Dictionary<TabShopType, TabScrollBase>? _dicTabs;
    TabShopType curDisplayTab = TabShopType.Items;
    /// <summary>
    /// The pending scroll target: 1 is the top, 0 the bottom, and a negative value means that
    /// nothing is pending.
    /// </summary>
    float cachePosScrollTabDisplay = 1f;
    // the ids are per popup, so one shop's animations never stop another's
    readonly object tweenScroll = new(), tweenFadeScroll = new(), tweenID = new(), tweenGlowId = new();
    /// <summary>
    /// The hint's resting Y; negative infinity means not read yet. setShow reads it once, before
    /// the first bounce moves the hint.
    /// </summary>
    float curPos = float.NegativeInfinity;
    bool isShowingScroll;
    public float DISTANCE_DASH = 25f;
    Vector2? posBegin;
    int _fingerBegin;
    /// <summary>
    /// The routine waiting to slide the next tab in; null when nothing waits.
    /// </summary>
    Routine? delayMove;
    readonly object _lifeCount = new(), _coinCount = new(), _rubyCount = new();

    /// <summary>The open shop: set by <see cref="OnSet"/>, cleared by <see cref="OnHide"/>.</summary>
    public static ShopPopup? Instance { get; private set; }

    bool isStarted;
    bool isWaitScroll;
    /// <summary>
    /// The tab asked for before StartUp finished; it counts only while isWaitScroll is set.
    /// </summary>
    TabShopType delayScrollType;
    bool isTween = true;

    static ShopPopup() => Engine.Resetting += static () => Instance = null;

    /// <summary>
    /// Grouping keeps the first tab when two share a type; ToDictionary alone would throw on the
    /// duplicate key. The result is kept, so later changes to the list are not seen.
    /// </summary>
    Dictionary<TabShopType, TabScrollBase> Tabs => _dicTabs ??= tabs.GroupBy(t => t.type).ToDictionary(g => g.Key, g => g.First());

    TabScrollBase? Tab(TabShopType t) => Tabs.GetValueOrDefault(t);

    public TabShopType CurTabShopType() => curDisplayTab;

    /// <summary>A tab slides in or out, or waits to slide in.</summary>
    public bool IsSliding => delayMove != null || tabs.Any(t => t.IsMoving);

    /// <summary>The start routine has run: tabs are laid out and payloads act at once.</summary>
    public bool HasStarted => isStarted;

    public float CachePosScrollTabDisplay
    {
        get => cachePosScrollTabDisplay;
        set => cachePosScrollTabDisplay = value;
    }

    /// <summary>The tab and scroll position (1 top, 0 bottom) each wish opens on; any other value opens Items at the top.</summary>
    public static (TabShopType Tab, float Scroll) Target(ShopItemType type) => type switch
    {
        ShopItemType.Lives => (TabShopType.Items, 1f),
        ShopItemType.Key => (TabShopType.Items, 0f),
        ShopItemType.Coin => (TabShopType.Currencies, 0f),
        ShopItemType.Diamond => (TabShopType.Currencies, 1f),
        ShopItemType.UnlimitLife => (TabShopType.Packages, 0f),
        ShopItemType.NoAds => (TabShopType.Packages, 0f),
        ShopItemType.VipPass => (TabShopType.Packages, 1f),
        ShopItemType.StarterPack => (TabShopType.Offer, 1f),
        ShopItemType.SongPack => (TabShopType.Offer, 0f),
        _ => (TabShopType.Items, 1f),
    };

    protected override void Awake()
    {
        base.Awake();
        // The handlers ignore the message and read the profile, which is why other methods can
        // call them with null.
        this.Listen(MessageBusType.LifeChanged, OnChangedLives);
        this.Listen(MessageBusType.CoinChanged, OnChangedCoin);
        this.Listen(MessageBusType.DiamondChanged, OnChangedRuby);
        this.Listen(MessageBusType.ProductPurchased, OnProductPurchased);
    }

    /// <summary>
    /// Null or an unknown payload type leaves the current tab alone. A number is cast without a
    /// range check, and one that names no item falls to Target's default, Items at the top.
    /// </summary>
    public override void OnSet(object? data)
    {
        base.OnSet(data);
        cachePosScrollTabDisplay = 1f;
        Instance = this;
        if (data == null) return;
        ShopItemType type;
        if (data is OpenShopData open)
        {
            type = open.type;
            if (!string.IsNullOrEmpty(open.notify)) showNotify(open.notify);
        }
        else if (data is ShopItemType t) type = t;
        else if (data is int n) type = (ShopItemType)n;
        else return;
        var (tab, scroll) = Target(type);
        cachePosScrollTabDisplay = scroll;
        // Before StartUp has run the tabs are not laid out, so the wish is stored; a second call
        // before then replaces the first.
        if (!isStarted)
        {
            delayScrollType = tab;
            isWaitScroll = true;
        }
        else if (tab == curDisplayTab) Tab(tab)?.scrollTo(scroll);
        else setShowTab(tab, true);
    }

    public override void OnHide()
    {
        base.OnHide();
        if (Instance == this) Instance = null;
        // the press that closed the shop ends after it is gone: its start must not pair with the next opening's release
        posBegin = null;
        // a shop opened again starts without the last opening's notice
        Tween.Kill(tweenID);
        txtNotEnough?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
        KillTweens();
    }

    /// <summary>
    /// The callbacks of these animations write to the popup's labels and images, so they must end
    /// with it. The tabs stop their own tweens.
    /// </summary>
    void KillTweens()
    {
        foreach (var id in new[] { tweenScroll, tweenFadeScroll, tweenID, tweenGlowId, _lifeCount, _coinCount, _rubyCount }) Tween.Kill(id);
    }

    public override void OnKeyBack() => base.OnKeyBack();

    /// <summary>The close button.</summary>
    public void CloseShop() => SSSceneManager.Close(this);

    protected override void Start()
    {
        base.Start();
        StartRoutine(StartUp());
    }

    /// <summary>
    /// Lays out the tabs while they are still active, waits for the end of the frame, then hides
    /// the others and moves them all to the same origin. Switching later moves the rows inside a
    /// tab, not the tab itself.
    /// </summary>
    IEnumerator StartUp()
    {
        foreach (var tab in tabs)
            foreach (var v in tab.VerticalLayouts())
                if (v.RectTransform is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        yield return WaitForEndOfFrame.Instance;
        foreach (var tab in tabs)
        {
            if (tab.type != curDisplayTab) tab.SceneObject.SetActive(false);
            if (tab.RectTransform is { } rt) rt.AnchoredPosition = Vector2.Zero;
        }
        isStarted = true;
        SetPressed(curDisplayTab);
        if (Button(curDisplayTab) is { } b) tweenGlow(b.SceneObject, true);
        if (!isWaitScroll) yield break;
        isWaitScroll = false;
        // setShowTab returns at once for the tab already shown, so that case scrolls directly.
        if (delayScrollType == curDisplayTab) Tab(curDisplayTab)?.scrollTo(cachePosScrollTabDisplay);
        else setShowTab(delayScrollType, true);
    }

    /// <summary>
    /// Fills in the balances without counting or sound. OnChangedRuby must come last, because it
    /// turns isTween on again and a balance after it would count; without a profile it returns
    /// early, so the flag is also set here.
    /// </summary>
    public override void OnEnableFS()
    {
        base.OnEnableFS();
        isTween = false;
        OnChangedLives(null);
        OnChangedCoin(null);
        OnChangedRuby(null);
        isTween = true;
    }

    // ---- tabs ----

    ButtonTabShop? Button(TabShopType t) => t switch
    {
        TabShopType.Items => tfTabItems,
        TabShopType.Currencies => tfTabCurrencies,
        TabShopType.Packages => tfTabPackages,
        TabShopType.Offer => tfTabOffers,
        _ => null,
    };

    void SetPressed(TabShopType t)
    {
        foreach (var tab in new[] { TabShopType.Items, TabShopType.Currencies, TabShopType.Packages, TabShopType.Offer })
            Button(tab)?.setPressed(tab == t);
    }

    /// <summary>
    /// Forced switches swap the tabs at once and scroll to the pending position; the others slide,
    /// and the tab scrolls when its slide ends.
    /// </summary>
    public void setShowTab(TabShopType t, bool isForce)
    {
        if (t == curDisplayTab) return;
        SetPressed(t);
        if (isForce)
        {
            Tab(curDisplayTab)?.SceneObject.SetActive(false);
            if (Tab(t) is { } next)
            {
                next.SceneObject.SetActive(true);
                next.resetItemsMovePos();
                next.scrollTo(cachePosScrollTabDisplay);
            }
        }
        else
        {
            // A tab still waiting to come in is dropped; otherwise its slide would start on top of
            // this one.
            StopRoutine(delayMove);
            delayMove = null;
            // The old tab is found by list index but the new one by type, so the list must follow
            // the enum's order, starting with type 1.
            int shownIndex = (int)curDisplayTab - 1;
            var shown = shownIndex >= 0 && shownIndex < tabs.Count ? tabs[shownIndex] : null;
            var next = Tab(t);
            // For a higher tab the old rows go from home (0) to the left and the new ones come
            // from one width to the right (1). For a lower tab both directions are mirrored.
            if ((int)curDisplayTab < (int)t)
            {
                shown?.MoveTabToLeft(0, false);
                delayMove = delayScroll(() => next?.MoveTabToLeft(1, true), TimeDelayBetween2Tab);
            }
            else
            {
                shown?.MoveTabToRight(0, false);
                delayMove = delayScroll(() => next?.MoveTabToRight(-1, true), TimeDelayBetween2Tab);
            }
        }
        // Changed while the slide still runs, so a further switch starts from the tab coming in,
        // and onMoveDone can tell whether its tab is still wanted.
        curDisplayTab = t;
        if (Button(t) is { } b) tweenGlow(b.SceneObject, isForce);
    }

    public void showTabItems() => setShowTab(TabShopType.Items, false);
    public void showTabCurrentcies() => setShowTab(TabShopType.Currencies, false);
    public void showTabPackages() => setShowTab(TabShopType.Packages, false);
    public void showTabOffer() => setShowTab(TabShopType.Offer, false);

    /// <summary>
    /// Takes only the button's local X and keeps the glow's own Y and Z, so both need parents with
    /// the same horizontal origin.
    /// </summary>
    public void tweenGlow(SceneObject button, bool isForce)
    {
        if (glow == null) return;
        var g = glow.Transform;
        float x = button.Transform.LocalPosition.X;
        Tween.Kill(tweenGlowId);
        if (isForce) g.LocalPosition = new Vector3(x, g.LocalPosition.Y, g.LocalPosition.Z);
        else g.TweenLocalMoveX(x, 0.2f).SetId(tweenGlowId).SetRealTime();
    }

    public Routine delayScroll(Action action, float seconds) => StartRoutine(Delay(action, seconds));

    IEnumerator Delay(Action action, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // Cleared before the action runs. The next tab's MoveTab marks itself as sliding in the
        // same step, so IsSliding stays true across the handover.
        delayMove = null;
        action();
    }

    // ---- the scroll hint and the swipe ----

    protected override void Update()
    {
        base.Update();
        if (!isStarted) return;
        if (Tab(curDisplayTab) is { } tab && tab.scrollRect is { } scroll)
        {
            // The hint shows above 0.2 and hides in the last fifth of the scroll range. Without a
            // rect, float.MaxValue as the view height keeps it from showing.
            float p = scroll.NormalizedPosition.Y;
            if (!isShowingScroll && p > 0.2f && ContentHeight(scroll) > (tab.scrollRectTransform?.Height ?? float.MaxValue))
            {
                isShowingScroll = true;
                setShow(true);
            }
            else if (isShowingScroll && p <= 0.2f)
            {
                isShowingScroll = false;
                setShow(false);
            }
        }
        // swipes count only while nothing lies over the shop (the store's panel, a message)
        if (SSSceneManager.Top?.Controller != this) { posBegin = null; return; }
        foreach (var pointer in Input.Pointers)
        {
            if (pointer.Source == PointerSource.LaneKey) continue;
            if (pointer.Phase == PointerPhase.Began)
            {
                // A later press replaces an earlier one, so only the finger that went down last
                // can finish a swipe.
                posBegin = pointer.Position;
                _fingerBegin = pointer.FingerId;
            }
            else if (pointer.Phase == PointerPhase.Ended && posBegin is { } start && pointer.FingerId == _fingerBegin)
            {
                posBegin = null;
                Swipe(start, pointer.Position);
            }
        }
    }

    static float ContentHeight(ScrollView scroll) => scroll.Content?.Height ?? 0f;

    /// <summary>
    /// X from 300 to 260 gives dx 40, which is at least 25, so the finger went left and the next
    /// tab comes; up to 50 of vertical drift is allowed. There is no wrapping: a swipe right on tab
    /// 1 gives 0, a swipe left on tab 4 gives 5, and both do nothing.
    /// </summary>
    void Swipe(Vector2 start, Vector2 end)
    {
        float dx = start.X - end.X, dy = start.Y - end.Y;
        if (MathF.Abs(dx) < DISTANCE_DASH || MathF.Abs(dy) > DISTANCE_DASH * 2) return;
        int target = (int)curDisplayTab + (dx > 0 ? 1 : -1);
        if (target >= 1 && target <= 4) setShowTab((TabShopType)target, false);
    }

    /// <summary>
    /// Fades from the present alpha, so turning round halfway does not jump. When hiding, the
    /// bounce goes on until the fade is complete.
    /// </summary>
    public void setShow(bool show)
    {
        if (imgScroll == null) return;
        var t = imgScroll.Transform;
        if (float.IsNegativeInfinity(curPos)) curPos = t.LocalPosition.Y;
        Tween.Kill(tweenFadeScroll);
        var image = imgScroll;
        Tween.To(() => image.Color.A, a => image.Color = WithAlpha(image.Color, a), show ? 1f : 0f, TimeTweenShow)
            .SetId(tweenFadeScroll).SetRealTime()
            .OnComplete(() => { if (!show) Tween.Kill(tweenScroll); });
        if (!show) return;
        Tween.Kill(tweenScroll);
        // Back to the resting Y first; a bounce started partway down would swing less than its 20
        // units.
        t.LocalPosition = new Vector3(t.LocalPosition.X, curPos, t.LocalPosition.Z);
        t.TweenLocalMoveY(curPos - 20f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetId(tweenScroll).SetRealTime();
    }

    /// <summary>The scroll hint is shown.</summary>
    public bool IsShowingScroll => isShowingScroll;

    // ---- the notice ----

    public void showNotify(string text)
    {
        // Both fades carry tweenID, so a new notice or OnHide stops whichever phase runs. A notice
        // left alone takes 0.5 + 5 + 0.5 = 6 s.
        if (txtNotEnough == null) return;
        var label = txtNotEnough;
        label.Value = text;
        Tween.Kill(tweenID);
        label.SceneObject.SetActive(true);
        label.Color = WithAlpha(label.Color, 0f);
        Tween.To(() => label.Color.A, a => label.Color = WithAlpha(label.Color, a), 1f, TimeTweenShow).SetId(tweenID).SetRealTime()
            .OnComplete(() =>
                Tween.To(() => label.Color.A, a => label.Color = WithAlpha(label.Color, a), 0f, TimeFadeOut)
                    .SetDelay(TimeDelayFadeOut).SetId(tweenID).SetRealTime()
                    .OnComplete(() => label.SceneObject.SetActive(false)));
    }

    static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    // ---- balances ----

    static PlayerDataService? Profile => PlayerDataService.Instance;

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads back the number on screen, so a new count goes on from where a running one stands.
    /// Text that is no number gives 0: after "∞", a change to 5 lives counts from 0 to 5.
    /// </summary>
    static int Shown(Text? label) =>
        label != null && int.TryParse(label.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// Stops the label's running count first, since its next step would overwrite the new number.
    /// </summary>
    void Count(Text? label, object id, int from, int to)
    {
        if (label == null) return;
        Tween.Kill(id);
        if (!isTween || from == to)
        {
            label.Value = Number(to);
            return;
        }
        Tween.Value(from, to, 1f, n => label.Value = Number(n)).SetId(id).SetRealTime();
    }

    public void OnChangedLives(Message? _)
    {
        if (Profile is not { } p || txtLife == null) return;
        if (p.GetUnlimitlife())
        {
            // A count still running would write a number over the "∞".
            Tween.Kill(_lifeCount);
            txtLife.Value = "∞";
            return;
        }
        Count(txtLife, _lifeCount, Shown(txtLife), p.GetLife());
    }

    public void OnChangedCoin(Message? _)
    {
        if (Profile is not { } p) return;
        Count(txtCoin, _coinCount, p.GetOldCoin(), p.GetCoin());
    }

    public void OnChangedRuby(Message? _)
    {
        if (Profile is not { } p) return;
        int shown = Shown(txtRuby), now = p.GetRuby();
        // The sound belongs to an animated rise: 10 to 15 plays it, while 15 to 10 or the refresh
        // in OnEnableFS does not.
        if (isTween && shown < now) AudioEffectManager.Instance?.PlayRubyEffect();
        Count(txtRuby, _rubyCount, shown, now);
        isTween = true;
    }

    public void OnProductPurchased(Message? _)
    {
        // Puts "∞" on the label after a purchase without relying on a LifeChanged message.
        if (Profile?.GetUnlimitlife() == true) OnChangedLives(null);
    }
}

/// <summary>A tab button: its label and icon take the pressed colour while its tab is shown.</summary>
public sealed class ButtonTabShop : Component
{
    public Text? text;
    public Image? imgIcon;
    public Color ColorNormal = Color.FromHex("#9AA0C8");
    public Color ColorPressed = Color.FromHex("#FFFFFF");

    public void setPressed(bool pressed)
    {
        var c = pressed ? ColorPressed : ColorNormal;
        if (text != null) text.Color = c;
        if (imgIcon != null) imgIcon.Color = c;
    }
}

/// <summary>A button that opens the shop on one section.</summary>
public sealed class OpenShopPopup : Component
{
    public ShopItemType focusItem = ShopItemType.Lives;

    /// <summary>
    /// The item travels as the popup's payload, where Target picks the place: Key, for instance,
    /// opens Items at the bottom.
    /// </summary>
    public void showShopPopup() => SceneManager.OpenPopup(Scenes.ShopPopup, focusItem);
}

/// <summary>Shows the current look of a shop entry: the A/B switch of the shop's other look never answers yes.</summary>
public sealed class HandleShopShowHideController : Component
{
    public SceneObject? groupCurrent;
    public SceneObject? groupShop;

    protected override void Start()
    {
        base.Start();
        groupCurrent?.SetActive(true);
        groupShop?.SetActive(false);
    }
}
