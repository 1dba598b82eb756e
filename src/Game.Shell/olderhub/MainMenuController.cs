/*
 * Keeps the older menu overlay in step with the player's data and carries the player from it into
 * other scenes. Awake ties each counter to a bus message, and Refresh redraws the lives, diamonds
 * and coins from the profile on enabling or when the user data changes. Changes to diamonds and
 * coins run as tweens tagged with this component, so disabling it can end them together. OnSet
 * starts a relay that waits until Start has run, then for a configured time, and opens the
 * requested scene.
 */
using System;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Hub;
using Game.Menu;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>
    /// The older menu overlay: the top bar's coins, diamonds and lives with the countdown to the next life, the bottom
    /// bar's page toggles, the cover shown before a play, the online-mode hint, and the relay of a scene asked for while
    /// a play was current. It never registers with the navigator, so the navigator's bar calls do not reach it.
    /// </summary>
    public sealed class MainMenuController : SSController
    {
        public const string TemplatePath = "templates/hub/older/main_menu";
        public const string triggerShowAll = "showall", triggerHideAll = "hideall", triggerShowTopBar = "showtopbar",
            triggerHideTopBar = "hidetopbar", normalMenu = "normal";
        public const string MinusLifeClip = "minuslifewhenplaysong";
        public const float HintDelay = 1f;

        public SceneObject? smoothScene;
        public Text? lblcoinAnim;
        public Text? lbLife2;
        public Text? lbLifeCountdown2;
        public SceneObject? goLifeCountdown2;
        public Text? lbDiamond;
        public Text? lbCoin;
        public UIToggle? btnSongList;
        public UIToggle? btnHome;
        public UIToggle? btnchallenge;
        public MenuBtnControll? btnSonglistConl;
        public MenuBtnControll? btnSocialConl;
        public ClipPlayer? diamondAnm;
        public ClipPlayer? lifeAnm2;
        public Camera? menuCamera;
        public MainMenuState currentState = MainMenuState.None;
        public string currenTriggerMenu = normalMenu;
        public Animator? menuAnimator;
        /// <summary>
        /// Two-digit texts for 0 to 59, filled in OnEnableFS; until then the entries are null and
        /// the countdown would show only its colon.
        /// </summary>
        public string[] int2string = new string[60];
        public SceneObject? x2Deal;
        public Transform? tfHand;
        public Transform? tfBot;
        public Transform? tfTop;
        public SceneObject? goOnboardingOnline;
        public OnboadingAnimation? onboardingAnm;
        public bool readyStart;
        public Scenes sceneNext;
        /// <summary>
        /// Resting place of the floating coin label, valid only once _coinRestTaken is true.
        /// </summary>
        public Vector2 cachePoslblCoin;

        bool _coinRestTaken;
        /// <summary>
        /// Set when lives become unlimited, so countdown messages still arriving cannot bring the
        /// timer back; cleared in OnEnable.
        /// </summary>
        bool _countdownMuted;
        /// <summary>
        /// The pending relay, kept so that a newer request can cancel it.
        /// </summary>
        Routine? _relay;

        static PlayerDataService? Profile => PlayerDataService.Instance;

        // ---- life ----

        protected override void Awake()
        {
            base.Awake();
            Sub(MessageBusType.TimeLifeCountDown, OnTimeLifeCountDown);
            Sub(MessageBusType.LifeChanged, OnLifeChanged);
            Sub(MessageBusType.DiamondChanged, OnDiamondChanged);
            Sub(MessageBusType.CoinChanged, OnCoinChanged);
            Sub(MessageBusType.PlaySongAction, _ => lifeAnm2?.Play(MinusLifeClip));
            Sub(MessageBusType.UserDataChanged, _ => Refresh());
            Sub(MessageBusType.ProductPurchased, OnProductPurchased);
        }

        void Sub(MessageBusType type, Action<Message> handler) =>
            Subscribe(() => { if (MessageBus.Instance != null) MessageBus.Subscribe(type, handler); },
                () => { if (MessageBus.HasInstance) MessageBus.Unsubscribe(type, handler); });

        public override void OnEnableFS()
        {
            base.OnEnableFS();
            menuAnimator?.SetTrigger(normalMenu);
            currenTriggerMenu = triggerHideAll;
            if (SceneManager.CurrentScene.ToString().Contains("MergeSceneUI", StringComparison.Ordinal)) SetSonglist(true);
            goLifeCountdown2?.SetActive(false);
            // Must be done before the first countdown message that shows a time, as
            // OnTimeLifeCountDown reads this table.
            for (int i = 0; i < int2string.Length; i++) int2string[i] = i.ToString("00", CultureInfo.InvariantCulture);
        }

        protected override void Start()
        {
            base.Start();
            // Without a profile the comparison with true fails and the deal stays hidden.
            x2Deal?.SetActive(Profile?.GetPlayerData().SyncLocalData.IsFirstDeal() == true);
            if (btnHome != null) btnHome.value = true;
            // Releases a Relay that was started before this menu had run its Start.
            readyStart = true;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            _countdownMuted = false;
            // Also puts right a counter whose tween was cut short by the last disabling, since it
            // writes the final values.
            Refresh();
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            // Ends the tweens marked with SetId(this): the number counts and the floating coins.
            Tween.Kill(this);
            currentState = MainMenuState.None;
        }

        // ---- counters ----

        public void Refresh()
        {
            // Set even without a profile; clearing nothing leaves what was drawn beneath the
            // overlay in view.
            if (menuCamera != null) menuCamera.ClearFlags = CameraClearFlags.Nothing;
            var p = Profile;
            if (p == null) return;
            ShowLives(p);
            if (lbDiamond != null) lbDiamond.Value = Num(p.GetRuby());
            if (lbCoin != null) lbCoin.Value = Num(p.GetCoin());
        }

        void ShowLives(PlayerDataService p)
        {
            if (lbLife2 == null) return;
            // The unlimited text has its own font size, so size and text are switched together in
            // both directions.
            if (p.GetUnlimitlife()) { lbLife2.FontSize = MenuSceneUGUI.UnlimitedFontSize; lbLife2.Value = MenuSceneUGUI.Unlimited; }
            else { lbLife2.FontSize = MenuSceneUGUI.LifeFontSize; lbLife2.Value = Num(p.GetLife()); }
        }

        static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

        void OnTimeLifeCountDown(Message m)
        {
            if (_countdownMuted || m.data is not int s || goLifeCountdown2 == null) return;
            // The life label's own text tells whether lives are unlimited, so changing what is
            // written there affects the countdown. Zero or less hides the timer.
            if (s > 0 && lbLife2?.Value != MenuSceneUGUI.Unlimited)
            {
                goLifeCountdown2.SetActive(true);
                int min = s / 60;
                // 125 seconds give 2 and 5, shown as "02:05". Minutes are capped to stay inside
                // the table, so 3700 seconds show as "59:40" rather than running past its end.
                if (lbLifeCountdown2 != null) lbLifeCountdown2.Value = int2string[Math.Min(min, 59)] + ":" + int2string[Math.Min(s - 60 * min, 59)];
            }
            else goLifeCountdown2.SetActive(false);
        }

        void OnLifeChanged(Message m)
        {
            var p = Profile;
            if (p == null || lbLife2 == null) return;
            if (p.GetUnlimitlife())
            {
                // the countdown stays quiet until the next enabling
                _countdownMuted = true;
                // Hidden here because the muted handler returns early and would no longer do it.
                goLifeCountdown2?.SetActive(false);
                lbLife2.FontSize = MenuSceneUGUI.UnlimitedFontSize;
                lbLife2.Value = MenuSceneUGUI.Unlimited;
                return;
            }
            lbLife2.FontSize = MenuSceneUGUI.LifeFontSize;
            lbLife2.Value = Num(p.GetLife());
        }

        void OnDiamondChanged(Message m)
        {
            // Equal values are skipped; a fall in diamonds plays the same animation, sound and
            // count as a rise.
            if (m.data is not ChangedData d || d.OldData == d.NewData) return;
            diamondAnm?.Play();
            AudioEffectManager.Instance?.PlayRubyEffect();
            CountUp(lbDiamond, d.OldData, d.NewData, MenuSceneUGUI.DiamondCountDelay);
        }

        void CountUp(Text? label, int from, int to, float delay)
        {
            if (label == null) return;
            // A new count replaces the one still running on the same label, otherwise both would
            // write to it in turn.
            Tween.Kill(label);
            // Carries two tags: the label as target, for the Kill above, and this component as id,
            // for the Kill in OnDisable.
            Tween.Value(from, to, MenuSceneUGUI.CountUpSeconds, v => label.Value = Num(v)).SetDelay(delay).SetTarget(label).SetId(this);
        }

        void OnCoinChanged(Message m)
        {
            if (Profile is not { } p) return;
            // Both amounts come from the profile; the message itself is not read.
            int from = p.GetOldCoin(), to = p.GetCoin();
            if (SceneManager.CurrentScene != Scenes.ResultUI)
            {
                CountCoins(from, to);
                return;
            }
            // On the result screen only a gain is shown; an equal or lower amount leaves the coin
            // label as it is.
            if (from >= to || lblcoinAnim == null) return;
            var t = lblcoinAnim.Transform;
            // The resting place is recorded the first time and restored afterwards. Since each
            // float ends higher up, starting from the current position would make the label climb
            // with every gain.
            if (_coinRestTaken) t.LocalPosition = new Vector3(cachePoslblCoin, t.LocalPosition.Z);
            else
            {
                cachePoslblCoin = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
                _coinRestTaken = true;
            }
            // Going from 120 to 150 shows "+30".
            lblcoinAnim.Value = "+" + Num(to - from);
            lblcoinAnim.SceneObject.SetActive(true);
            Tween.Kill(t);
            t.TweenLocalMoveY(cachePoslblCoin.Y + MenuSceneUGUI.FloatingCoinRise, MenuSceneUGUI.FloatingCoinSeconds).SetDelay(MenuSceneUGUI.FloatingCoinDelay)
                .SetTarget(t).SetId(this).OnComplete(() =>
                {
                    // The total starts counting only when the floating label has finished its
                    // rise, and that label is hidden until the next gain.
                    CountCoins(from, to);
                    lblcoinAnim.SceneObject.SetActive(false);
                });
        }

        void CountCoins(int from, int to)
        {
            // OnCoinChanged does not compare the amounts outside the result screen, so this keeps
            // an unchanged total from playing the sound.
            if (from == to) return;
            AudioEffectManager.Instance?.PlayRubyEffect();
            CountUp(lbCoin, from, to, MenuSceneUGUI.CoinCountDelay);
        }

        void OnProductPurchased(Message m)
        {
            // The package is recognised by the word "Diamond" in its text form, so renaming
            // packages can break the match.
            if (m.data is StorePackage pack && pack.ToString().Contains("Diamond", StringComparison.Ordinal)) x2Deal?.SetActive(false);
            // Checked after any purchase, whichever package it was, because it asks the profile
            // and not the message.
            if (Profile?.GetUnlimitlife() == true && lbLife2 != null) { lbLife2.FontSize = MenuSceneUGUI.UnlimitedFontSize; lbLife2.Value = MenuSceneUGUI.Unlimited; }
        }

        // ---- bars and toggles ----

        public string GetStateMenuTrigger(MainMenuState state) => state switch
        {
            MainMenuState.HideAll => triggerHideAll,
            MainMenuState.ShowTopBar => triggerShowTopBar,
            _ => triggerShowAll,
        };

        public void SetMenuBtn(MergeSceneType type)
        {
            // Other scene types leave both buttons untouched.
            if (type == MergeSceneType.SONGLIST) btnSonglistConl?.SetActive();
            else if (type == MergeSceneType.SOCIAL) btnSocialConl?.SetActive();
        }

        /// <summary>
        /// Goes through the button's OnClick rather than SetActive, which SetMenuBtn uses only to
        /// mark the current page.
        /// </summary>
        public void SwitchTab(bool isSonglist) => (isSonglist ? btnSonglistConl : btnSocialConl)?.OnClick();

        public void SetSonglist(bool isSongList)
        {
            if (btnSongList != null) btnSongList.value = isSongList;
            // Cleared for either value, so choosing a page always takes the mark off the challenge
            // toggle.
            if (btnchallenge != null) btnchallenge.value = false;
        }

        // ---- into a play ----

        public void ChangeToMainGame() => HandOff(Scenes.GamePlay, null);

        /// <summary>
        /// The replay goes to the online game scene and is told apart by the "replay" data.
        /// </summary>
        public void ChangeToMainGameReplay() => HandOff(Scenes.GamePlayOnline, "replay");

        void HandOff(Scenes scene, object? data)
        {
            // without its cover the hand-off still opens the play
            smoothScene?.SetActive(true);
            // The delay starts after the cover is switched on, giving it time on screen before the
            // scene is opened.
            Delayed.Call(MenuSceneUGUI.HandOffSeconds, () => SceneManager.OpenScene(scene, data, false, false));
        }

        // ---- the online hint ----

        public void ActiveOnboardingOnline(Vector3 top, Vector3 bot, Vector3 end)
        {
            // World positions are set first and the sideways and depth offsets are then zeroed
            // locally, so only the height is kept: a local result of (40, 300, 5) becomes (0, 300,
            // 0).
            if (tfTop != null) tfTop.Position = top;
            if (tfBot != null) tfBot.Position = bot;
            foreach (var t in new[] { tfTop, tfBot })
                if (t != null) t.LocalPosition = new Vector3(0, t.LocalPosition.Y, 0);
            // The hand takes only its height from the end point and keeps its own X and Z.
            if (tfHand != null) tfHand.Position = tfHand.Position with { Y = end.Y };
            // The hint is made visible at once, while its animation follows HintDelay seconds
            // later.
            goOnboardingOnline?.SetActive(true);
            StartRoutine(PlayHintLater());
        }

        IEnumerator PlayHintLater()
        {
            yield return new WaitForSeconds(HintDelay);
            onboardingAnm?.PlayAnimation();
        }

        public void OffOnboardingOnline() => goOnboardingOnline?.SetActive(false);

        // ---- the relay ----

        public override void OnSet(object? data)
        {
            // Reset before the data is looked at, so a relay for a menu not yet started waits for
            // the coming Start.
            readyStart = false;
            base.OnSet(data);
            // Only a scene value starts a relay; other data ends here.
            if (data is not Scenes next) return;
            sceneNext = next;
            // The latest request wins: the earlier wait is dropped, so only one scene is opened.
            StopRoutine(_relay);
            // IsStarted is read now and passed in, so the routine works with the state at the time
            // of the request.
            _relay = StartRoutine(Relay(IsStarted));
        }

        IEnumerator Relay(bool alreadyStarted)
        {
            // a menu that has started already never starts again: its wait runs from now
            if (!alreadyStarted)
                while (!readyStart) yield return null;
            // The length is read when the wait begins, not when the relay was asked for.
            yield return new WaitForSeconds(ConfigManager.Instance.GameConfigsFrb.TIME_WAIT_LOAD_MENU);
            SceneManager.OpenSceneNormal(sceneNext, null, false);
        }
    }
}
