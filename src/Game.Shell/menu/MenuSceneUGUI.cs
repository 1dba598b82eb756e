/*
 * Keeps the menu's counters, bars and scene hand-offs in step with the profile and the scene
 * manager. Awake registers the overlay as the menu and ties the message handlers to the bus;
 * Refresh writes the profile's values straight into the labels, while the diamond and coin
 * handlers run animated counts towards them. Diamond changes announced as delayed are only noted,
 * and shown when SetMenuState leaves HideAll. OnSet with a scene starts a routine that waits for
 * Start if it has not run yet, then for a configured time, and opens that scene.
 */
using System;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Session;
using Game.Sound;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Menu;

/// <summary>
/// The menu overlay over the hub and the other menu screens: the top bar's coins, diamonds and lives (with the
/// countdown to the next life, or "∞"), its shop shortcuts, the bottom bar's two hub pages, the hand-off into a
/// play, and the relay of a scene asked for while a play was current.
/// </summary>
public sealed class MenuSceneUGUI : SSController, IMainMenu
{
    public const string TemplatePath = "templates/menu/main_menu";
    public const float HandOffSeconds = 0.25f;
    public const float CountUpSeconds = 1f;
    public const float DiamondCountDelay = 0.5f;
    public const float CoinCountDelay = 0.2f;
    public const float FloatingCoinDelay = 1f;
    public const float FloatingCoinSeconds = 0.5f;
    public const float FloatingCoinRise = 40f;
    public const int LifeFontSize = 29, UnlimitedFontSize = 39;
    public const string Unlimited = "∞";

    public SceneObject? smoothScene;
    public Text? lblcoinAnim;
    public Text? lbLife2;
    public Text? lbLifeCountdown2;
    public SceneObject? goLifeCountdown2;
    public Text? lbDiamond;
    public Text? lbCoin;
    public MenuBtnControll? btnSonglistConl;
    public MenuBtnControll? btnSocialConl;
    public MenuButtonBarX? MenuBarX;
    public MenuPulse? diamondAnm;
    public MenuPulse? coinAnm;
    public MenuPulse? lifeAnm2;
    public Camera? menuCamera;
    public SceneObject? paneleffect;
    public MainMenuState currentState = MainMenuState.None;
    /// <summary>
    /// Net sum of the delayed diamond changes. It only tells whether something is waiting, since
    /// the count's end value is read from the profile.
    /// </summary>
    public int diamondDelayShowAmount;
    public int oldDiamond;
    public AnimMenuControll? menuAnimator;
    /// <summary>
    /// Two-digit texts "00" to "59", filled by OnEnableFS and looked up at each countdown tick;
    /// ShowCountdown holds its indexes at 59 to stay inside the array.
    /// </summary>
    public string[] int2string = new string[60];
    public SceneObject? x2Deal;
    public SceneObject[] listWinParticle = Array.Empty<SceneObject>();
    /// <summary>
    /// Turned off by OnSet and on by Start; Relay waits for it only on an overlay that has not
    /// started yet.
    /// </summary>
    public bool readyStart;
    public Scenes sceneNext;
    public Vector2 cachePoslblCoin;

    /// <summary>Set once the floating coin text's resting place is taken (its y may well be 0).</summary>
    bool _coinRestTaken;
    /// <summary>Unlimited lives silence the countdown until the next enabling, or until lives are limited again.</summary>
    bool _countdownMuted;
    /// <summary>
    /// Seconds of the last countdown message, stored even while muted, so OnLifeChanged can bring
    /// the display back without waiting for the next message.
    /// </summary>
    int? _lastCountdown;
    /// <summary>
    /// The waiting relay. OnSet stops it before starting another, so of several requests only the
    /// latest scene is opened.
    /// </summary>
    Routine? _relay;
    object? _relayData;

    static PlayerDataService? Profile => PlayerDataService.Instance;

    // ---- life of the overlay ----

    protected override void Awake()
    {
        base.Awake();
        SceneManager.RegisterMenu(this);
        Sub(MessageBusType.TimeLifeCountDown, OnTimeLifeCountDown);
        Sub(MessageBusType.LifeChanged, OnLifeChanged);
        Sub(MessageBusType.DiamondChanged, OnDiamondChanged);
        Sub(MessageBusType.CoinChanged, OnCoinChanged);
        Sub(MessageBusType.PlaySongAction, _ => lifeAnm2?.Restart());
        Sub(MessageBusType.UserDataChanged, _ => Refresh());
        Sub(MessageBusType.DiamondChangedDelayForMenuShow, OnDiamondChangedDelay);
        Sub(MessageBusType.ProductPurchased, OnProductPurchased);
    }

    /// <summary>
    /// Pairs subscribing with unsubscribing and uses the same delegate in both, so the bus can find
    /// the handler again. Without a bus both sides do nothing.
    /// </summary>
    void Sub(MessageBusType type, Action<Message> handler) =>
        Subscribe(() => { if (MessageBus.Instance != null) MessageBus.Subscribe(type, handler); },
            () => { if (MessageBus.HasInstance) MessageBus.Unsubscribe(type, handler); });

    public override void OnEnableFS()
    {
        // The win particles show by default; only a saga play whose current node has a goal makes
        // them depend on whether that goal was reached.
        bool showWin = true;
        if (SceneObject.FindObjectOfType<GamePlaySceneController>() is { SagaMode: true } && Engine.Services.Get<ISagaLinks>().CurrentNodeGoal() != null)
            showWin = Counter.sagaGoalReached;
        foreach (var p in listWinParticle) p?.SetActive(showWin);
        base.OnEnableFS();
        // Repeats the registration from Awake, so this overlay becomes the registered menu again
        // if another took its place in between.
        SceneManager.RegisterMenu(this);
        goLifeCountdown2?.SetActive(false);
        for (int i = 0; i < int2string.Length; i++) int2string[i] = i.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        base.Start();
        x2Deal?.SetActive(Profile?.GetPlayerData().SyncLocalData.IsFirstDeal() == true);
        readyStart = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _countdownMuted = false;
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The counts and the floating coin text carry this overlay as their id, so one call ends
        // them all. Labels stopped halfway are put right by Refresh at the next enabling.
        Tween.Kill(this);
    }

    // ---- counters ----

    /// <summary>All counters from the profile.</summary>
    public void Refresh()
    {
        // With nothing cleared, what was drawn before this camera stays visible beneath the menu.
        if (menuCamera != null) menuCamera.ClearFlags = CameraClearFlags.Nothing;
        var p = Profile;
        if (p == null) return;
        ShowLives(p);
        if (lbDiamond != null) lbDiamond.Value = Text(p.GetRuby());
        if (lbCoin != null) lbCoin.Value = Text(p.GetCoin());
        x2Deal?.SetActive(p.GetPlayerData().SyncLocalData.IsFirstDeal());
    }

    void ShowLives(PlayerDataService p)
    {
        if (lbLife2 == null) return;
        if (p.GetUnlimitlife()) { lbLife2.FontSize = UnlimitedFontSize; lbLife2.Value = Unlimited; }
        else { lbLife2.FontSize = LifeFontSize; lbLife2.Value = Text(p.GetLife()); }
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The countdown text of <paramref name="seconds"/> to the next life: minutes and seconds, two digits
    /// each, the minutes held at 59.</summary>
    public static string CountdownText(int seconds)
    {
        // 125 seconds give 2 minutes and 125 - 120 = 5 seconds, so "02:05". 3725 seconds give 62
        // minutes, held at 59, and 3725 - 3720 = 5, so "59:05". For -5 the minutes are 0 and the
        // rest is raised to 0, so "00:00".
        int m = seconds / 60;
        int r = Math.Clamp(seconds - 60 * m, 0, 59);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Math.Min(m, 59).ToString("00", CultureInfo.InvariantCulture), r.ToString("00", CultureInfo.InvariantCulture));
    }

    void OnTimeLifeCountDown(Message m)
    {
        if (m.data is not int s) return;
        _lastCountdown = s;
        if (!_countdownMuted) ShowCountdown(s);
    }

    void ShowCountdown(int s)
    {
        if (goLifeCountdown2 == null) return;
        // The life label itself tells whether lives are unlimited, so code that shows unlimited
        // lives must write the Unlimited constant and no other text.
        bool unlimited = lbLife2?.Value == Unlimited;
        if (s > 0 && !unlimited)
        {
            if (!goLifeCountdown2.ActiveSelf) goLifeCountdown2.SetActive(true);
            int min = s / 60;
            int rest = Math.Clamp(s - 60 * min, 0, 59);
            if (lbLifeCountdown2 != null) lbLifeCountdown2.Value = int2string[Math.Min(min, 59)] + ":" + int2string[Math.Min(rest, 59)];
        }
        else if (goLifeCountdown2.ActiveSelf) goLifeCountdown2.SetActive(false);
    }

    void OnLifeChanged(Message m)
    {
        var p = Profile;
        if (p == null || lbLife2 == null) return;
        if (p.GetUnlimitlife())
        {
            _countdownMuted = true;
            goLifeCountdown2?.SetActive(false);
            lbLife2.FontSize = UnlimitedFontSize;
            lbLife2.Value = Unlimited;
            return;
        }
        // The label must be written before ShowCountdown below, which reads it and would keep the
        // countdown hidden while the unlimited sign still stood there.
        lbLife2.FontSize = LifeFontSize;
        lbLife2.Value = Text(p.GetLife());
        // limited again: the countdown comes back at once, not at the next enabling
        if (_countdownMuted)
        {
            _countdownMuted = false;
            if (_lastCountdown is { } s) ShowCountdown(s);
        }
    }

    void OnDiamondChanged(Message m)
    {
        if (m.data is not ChangedData d || Profile is not { } p) return;
        // The count starts at the message's old value but ends at the profile's present balance,
        // so after several quick changes the last count still lands on the real figure.
        CountDiamonds(d.OldData, p.GetRuby());
    }

    void CountDiamonds(int from, int to)
    {
        if (from == to) return;
        diamondAnm?.Restart();
        AudioEffectManager.Instance?.PlayRubyEffect();
        CountUp(lbDiamond, from, to, DiamondCountDelay);
    }

    void CountUp(Text? label, int from, int to, float delay)
    {
        if (label == null) return;
        // A count still running on this label is stopped first, or two tweens would write to it in
        // turn. The new one has the label as its target for this purpose and the overlay as its id
        // for OnDisable.
        Tween.Kill(label);
        Tween.Value(from, to, CountUpSeconds, v => label.Value = Text(v)).SetDelay(delay).SetTarget(label).SetId(this);
    }

    void OnDiamondChangedDelay(Message m)
    {
        if (m.data is not ChangedData d) return;
        diamondDelayShowAmount += d.NewData - d.OldData;
        oldDiamond = d.OldData;
    }

    void ShowDelayedDiamonds()
    {
        // Changes that cancel out, such as +30 and then -30, sum to 0 and leave the label alone.
        if (diamondDelayShowAmount == 0) return;
        int from = oldDiamond;
        diamondDelayShowAmount = 0;
        int now = Profile?.GetRuby() ?? from;
        // Only a gain is counted up with pulse and sound; an equal or lower balance is written at
        // once. Without a profile the start value stands in for the balance.
        if (from < now) CountDiamonds(from, now);
        else if (lbDiamond != null) lbDiamond.Value = Text(now);
        oldDiamond = 0;
    }

    void OnCoinChanged(Message m)
    {
        if (Profile is not { } p) return;
        int from = p.GetOldCoin(), to = p.GetCoin();
        // Outside the result screen the counter runs at once. On it, a gain first floats up as a
        // "+" text, and the counter follows when that has finished.
        if (SceneManager.CurrentScene != Scenes.ResultUI)
        {
            CountCoins(from, to);
            return;
        }
        if (from >= to || lblcoinAnim == null) return;
        var t = lblcoinAnim.Transform;
        // The resting place is taken once, before the first float has moved the text. Later floats
        // start from it again, even after one that was cut off midway; otherwise the text would
        // climb higher each time.
        if (_coinRestTaken) t.LocalPosition = new Vector3(cachePoslblCoin, t.LocalPosition.Z);
        else
        {
            cachePoslblCoin = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
            _coinRestTaken = true;
        }
        lblcoinAnim.Value = "+" + Text(to - from);
        lblcoinAnim.SceneObject.SetActive(true);
        Tween.Kill(t);
        // The text rests for 1 s and rises by 40 in 0.5 s; then the counter waits 0.2 s and runs
        // for 1 s, so the new total stands after about 2.7 s.
        t.TweenLocalMoveY(cachePoslblCoin.Y + FloatingCoinRise, FloatingCoinSeconds).SetDelay(FloatingCoinDelay).SetTarget(t).SetId(this)
            .OnComplete(() =>
            {
                CountCoins(from, to);
                lblcoinAnim.SceneObject.SetActive(false);
            });
    }

    void CountCoins(int from, int to)
    {
        if (from == to) return;
        coinAnm?.Restart();
        AudioEffectManager.Instance?.PlayRubyEffect();
        CountUp(lbCoin, from, to, CoinCountDelay);
    }

    void OnProductPurchased(Message m)
    {
        // The package is recognised by its text, so renaming one can change whether its purchase
        // hides x2Deal.
        if (m.data is StorePackage pack && pack.ToString().Contains("Diamond", StringComparison.Ordinal)) x2Deal?.SetActive(false);
        if (Profile?.GetUnlimitlife() == true && lbLife2 != null) { lbLife2.FontSize = UnlimitedFontSize; lbLife2.Value = Unlimited; }
    }

    // ---- menu state ----

    public void SetMenuState(MainMenuState nextState)
    {
        if (nextState == currentState) return;
        // Tests the state being left, so it must come before currentState is overwritten below.
        // Diamonds gained while the bars were hidden are thus counted where the player can see
        // them.
        if (currentState == MainMenuState.HideAll) ShowDelayedDiamonds();
        switch (nextState)
        {
            case MainMenuState.HideAll:
                menuAnimator?.SetTop(false);
                menuAnimator?.SetBot(false);
                break;
            case MainMenuState.ShowTopBar:
                paneleffect?.SetActive(true);
                menuAnimator?.SetTop(true);
                menuAnimator?.SetBot(false);
                break;
            case MainMenuState.ShowAll:
                paneleffect?.SetActive(true);
                menuAnimator?.SetTop(true);
                menuAnimator?.SetBot(true);
                break;
            case MainMenuState.HideTopBar:
                // The bottom bar keeps the place the earlier state gave it: after ShowAll it stays
                // in view, after HideAll it stays away.
                menuAnimator?.SetTop(false);
                break;
        }
        currentState = nextState;
    }

    public void SetMenuBtn(MergeSceneType type)
    {
        // The notched layout lights its buttons itself and hides the sliding highlight, so the two
        // buttons below are not told.
        if (MenuBarX is { IsNotchScreen: true }) { MenuBarX.SetTab(type); return; }
        if (type == MergeSceneType.SOCIAL) btnSocialConl?.SetActive();
        else if (type == MergeSceneType.SONGLIST) btnSonglistConl?.SetActive();
    }

    /// <summary>
    /// Goes through the button's OnClick, so the debounce can refuse it and the tab sound plays,
    /// just as for a real press.
    /// </summary>
    public void SwitchTab(bool isSonglist) => (isSonglist ? btnSonglistConl : btnSocialConl)?.OnClick();

    // ---- shop shortcuts ----

    public void OpenLivePopup() => SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.Lives);
    public void OpenCoinPopup() => SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.Coin);
    public void OpenDiamondPopup() => SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.Diamond);

    // ---- into a play ----

    public void ChangeToMainGame() => HandOff(null);
    public void ChangeToMainGameReplay() => HandOff("replay");

    void HandOff(object? data)
    {
        smoothScene?.SetActive(true);
        // The delay gives smoothScene a quarter of a second on screen before the play opens. The
        // manager is checked inside the callback because it may be gone by then.
        Delayed.Call(HandOffSeconds, () =>
        {
            if (SceneManager.Instance != null) SceneManager.OpenScene(Scenes.GamePlay, data, false, false);
        });
    }

    // ---- the relay ----

    public override void OnSet(object? data)
    {
        readyStart = false;
        base.OnSet(data);
        switch (data)
        {
            // A bare scene brings no data, so what an earlier relay left is cleared and cannot
            // reach the wrong scene.
            case Scenes next: sceneNext = next; _relayData = null; break;
            case MenuRelay relay: sceneNext = relay.Scene; _relayData = relay.Data; break;
            // Other data starts no relay and leaves one that is already waiting untouched.
            default: return;
        }
        StopRoutine(_relay);
        // an overlay that has started already never starts again: its wait runs from now
        _relay = StartRoutine(Relay(IsStarted));
    }

    IEnumerator Relay(bool alreadyStarted)
    {
        // OnSet has just cleared readyStart, so without this test an overlay past its Start would
        // loop here forever.
        if (!alreadyStarted)
            while (!readyStart) yield return null;
        yield return new WaitForSeconds(ConfigManager.Instance.GameConfigsFrb.TIME_WAIT_LOAD_MENU);
        SceneManager.OpenSceneNormal(sceneNext, _relayData, false);
    }
}
