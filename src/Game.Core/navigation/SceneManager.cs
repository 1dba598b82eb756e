using System;
using System.Collections.Generic;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>One entry of the deferred popup queue.</summary>
    public sealed class ModelPopUpShowWithFlow
    {
        public ProjectConstants.Scenes scene;
        public StackPopUpShowFlow flow;
        public object? data;
        public Action? callback;
        /// <summary>Read back from the queue file and not yet given its callback by the flow's restorer.</summary>
        internal bool fromFile;
    }

    /// <summary>A scene asked for during a play together with its payload, which the menu overlay opens after
    /// its wait.</summary>
    public sealed record MenuRelay(Scenes Scene, object? Data);

    /// <summary>The navigator: opens screens and popups by <see cref="ProjectConstants.Scenes"/> value over the scene
    /// stack, relays requests made during a play through the menu scene, drives the menu overlay's bars and the
    /// menu music, routes the back key, and keeps the deferred popup queue.</summary>
    public sealed partial class SceneManager : MonoSingleton<SceneManager>
    {
        /// <summary>Delay of the smooth change into a play scene.</summary>
        public const float SmoothChangeDelay = 0.3f;
        /// <summary>How long before an animated scene change <see cref="onSceneChange"/> is raised.</summary>
        public const float SceneChangeLead = 0.12f;
        /// <summary>Delay before the menu music comes back when a menu screen opens.</summary>
        public const float MenuMusicDelay = 3f;

        const string ChangeId = "__nav.change";

        // ---- run-wide fields ----

        /// <summary>The screen last opened through the navigator, and the one before it.</summary>
        public static Scenes CurrentScene { get; set; } = Scenes.SplashScreen;
        public static Scenes BeforeScene { get; set; } = Scenes.SplashScreen;

        /// <summary>Open popups; a popup that closes through the scene stack lowers it by one.</summary>
        public static int popUpActive;
        /// <summary>While set the back key is ignored; hiding the loading indicator clears it.</summary>
        public static bool blockBackBtn;
        public static bool needAds;
        public static bool levelupShowed;
        public static bool firstloadSonglist = true;
        public static bool firstSessionSonglist = true;
        public static bool checkedShowGift;
        public static bool tutorialmode;
        public static bool fromPopular;
        public static bool activeOnboardingControll;

        /// <summary>The registered menu overlay, and whether it has registered.</summary>
        public static IMainMenu? mainMenu { get; private set; }
        public static bool isMenuReady;

        /// <summary>Menu bar state asked for by the screens listed here, by scene name, applied on each focus.</summary>
        public static readonly Dictionary<string, MainMenuState> menuStateByScene = new();

        /// <summary>Raised <see cref="SceneChangeLead"/> seconds before an animated scene change, with the scene
        /// about to open.</summary>
        public static event Action<Scenes>? onSceneChange;

        // ---- what other subsystems plug in ----

        /// <summary>The menu music (the audio side registers itself).</summary>
        public static IMenuMusic? menuMusic { get; private set; }

        /// <summary>Makes <paramref name="music"/> the menu music; null lets go of <paramref name="current"/> when it is it.</summary>
        public static void RegisterMenuMusic(IMenuMusic? music, IMenuMusic? current = null)
        {
            if (music != null) menuMusic = music;
            else if (menuMusic == current) menuMusic = null;
        }
        /// <summary>Raised when a screen (not a popup) becomes the current one, with its scene, after
        /// <see cref="CurrentScene"/> has changed and before the screen gets its payload.</summary>
        public static event Action<Scenes>? ScreenOpened;
        /// <summary>Raised when a popup is opened, for analytics.</summary>
        public static event Action<Scenes>? PopupOpened;
        /// <summary>The localised text of a key (a missing key gives the key).</summary>
        public static string LocalizeText(string key) => Localization.Get(key) ?? key;

        /// <summary>The configured loading time-out in seconds (15 until a game configuration gives one), used when a
        /// caller passes 0.</summary>
        public static float LoadingTimeOut() => ConfigManager.Instance.GameConfigs is { timeOutLoading: > 0 } c ? c.timeOutLoading : 15f;

        static bool _initialised;
        static Scenes? _pendingTarget;
        static bool _pendingBusy;

        static SceneManager() => Engine.Resetting += ResetAll;

        /// <summary>Prepares the navigator (idempotent): the menu table, the scene stack's hooks, the default
        /// message box and the stored popup queue.</summary>
        public static void Init()
        {
            if (_initialised) return;
            _initialised = true;
            menuStateByScene.Clear();
            menuStateByScene[nameof(Scenes.ResultUI)] = MainMenuState.ShowTopBar;
            menuStateByScene[nameof(Scenes.GachaController)] = MainMenuState.ShowTopBar;
            menuStateByScene[nameof(Scenes.RoomPlayer)] = MainMenuState.HideAll;
            menuStateByScene[nameof(Scenes.GamePlayOnline)] = MainMenuState.HideAll;
            menuStateByScene[nameof(Scenes.DailyLeaderBoard)] = MainMenuState.HideAll;
            menuStateByScene[nameof(Scenes.LevelRanking)] = MainMenuState.HideAll;
            menuStateByScene[nameof(Scenes.EventSagaMap)] = MainMenuState.HideAll;
            menuStateByScene[nameof(Scenes.SagaResultUI)] = MainMenuState.HideAll;
            SSSceneManager.ScreenChanging += OnScreenChanging;
            SSSceneManager.SkipInHistory.Add(nameof(Scenes.GamePlay));
            SSSceneManager.SkipInHistory.Add(nameof(Scenes.GamePlayOnline));
            SSSceneManager.onSceneFocus += SetupMainMenu;
            if (!Tessera.Scenes.IsRegistered(nameof(Scenes.MessageBoxPopupNew)))
                SSSceneManager.Register(Scenes.MessageBoxPopupNew, MessageBoxController.Build);
            // the storage-permission popups are templates (their controllers belong to start-up)
            RegisterTemplate(Scenes.ComfimPermission, PermissionPopupTemplate);
            RegisterTemplate(Scenes.GotoPermissionSetting, PermissionSettingTemplate);
            LoadPopupFlows();
        }

        public const string PermissionPopupTemplate = "templates/startup/comfirm_permission";
        public const string PermissionSettingTemplate = "templates/startup/goto_permission_setting";

        static void RegisterTemplate(Scenes scene, string template)
        {
            if (!Tessera.Scenes.IsRegistered(scene.ToString()))
                SSSceneManager.Register(scene, _ => Template.Load(template).Instantiate());
        }

        public static bool IsPlayScene(Scenes scene) => scene is Scenes.GamePlay or Scenes.GamePlayOnline;

        // ---- opening ----

        /// <summary>Opens a screen with a payload. Forced: switches at once. Otherwise a request for the current
        /// screen does nothing (the hub only switches its page); while a play scene is current the request goes
        /// through the menu scene; a play scene opens through the smooth change; any other screen brings the
        /// menu music back and opens, animated when <paramref name="playAnm"/> is set.</summary>
        public static void OpenScene(Scenes scene, object? data = null, bool playAnm = false, bool force = false) =>
            Open(scene, data, playAnm, force, relay: true);

        /// <summary>The same as <see cref="OpenScene"/> without the relay of requests made during a play.</summary>
        public static void OpenSceneNormal(Scenes scene, object? data = null, bool playAnm = false) =>
            Open(scene, data, playAnm, false, relay: false);

        static void Open(Scenes scene, object? data, bool playAnm, bool force, bool relay)
        {
            Init();
            if (force)
            {
                CancelPending();
                SwitchTo(scene, data);
                return;
            }
            if (scene == Scenes.MergeSceneUI_1 && CurrentScene == Scenes.MergeSceneUI_1 && _pendingTarget == null &&
                SSSceneManager.CurrentScreen?.Controller is IHubScreen hub && SSSceneManager.CurrentScreen.Name == nameof(Scenes.MergeSceneUI_1))
            {
                // no payload keeps the page shown; a payload the navigator does not know is the hub's to read
                var type = data is MergeSceneType t ? t : data == null ? hub.ShownPage : MergeSceneType.SONGLIST;
                try { hub.OpenObjecScene(type, data); }
                catch (Exception e) { Log.Exception(e, "hub OpenObjecScene"); }
                return;
            }
            if (scene == (_pendingTarget ?? CurrentScene) && (_pendingTarget != null || SSSceneManager.CurrentScreen != null)) return;
            if (relay && IsPlayScene(CurrentScene) && _pendingTarget == null)
            {
                RelayThroughMenu(scene, data, playAnm);
                return;
            }
            if (IsPlayScene(scene))
            {
                menuMusic?.StopBG(true);
                SmoothSwichScene.Show(true);
                Schedule(scene, data, SmoothChangeDelay, animated: false);
                return;
            }
            if (scene != Scenes.SplashScreen) menuMusic?.PlayBGwithCache(MenuMusicDelay);
            if (playAnm)
            {
                try { onSceneChange?.Invoke(scene); }
                catch (Exception e) { Log.Exception(e, "onSceneChange"); }
                SmoothSwichScene.FadeCover(1f, SceneChangeLead);
                Schedule(scene, data, SceneChangeLead, animated: true);
                return;
            }
            CancelPending();
            SwitchTo(scene, data);
        }

        // The menu overlay opens the requested scene after its wait. The overlay is loaded anew for every relay,
        // so its wait always starts from a fresh overlay; the relay itself is not a scene change.
        static void RelayThroughMenu(Scenes scene, object? data, bool playAnm)
        {
            if (!SSSceneManager.CanLoad(nameof(Scenes.MainMenu_OP3)))
            {
                Log.Warn($"navigator: no menu scene to relay {scene} through; opening it directly");
                OpenSceneNormal(scene, data, playAnm);
                return;
            }
            // a payload rides along (the hub's page after a battle); a bare scene value stays as it was
            SSSceneManager.LoadMenu(nameof(Scenes.MainMenu_OP3), data == null ? scene : new MenuRelay(scene, data));
        }

        static void Schedule(Scenes scene, object? data, float delay, bool animated)
        {
            CancelPending();
            _pendingTarget = scene;
            _pendingBusy = true;
            SSSceneManager.BeginBusy();
            Delayed.Call(delay, () =>
            {
                _pendingTarget = null;
                if (_pendingBusy) { _pendingBusy = false; SSSceneManager.EndBusy(); }
                SwitchTo(scene, data);
                if (animated) SmoothSwichScene.FadeCover(0f, SceneChangeLead);
            }, ChangeId);
        }

        static void CancelPending()
        {
            Delayed.Cancel(ChangeId);
            _pendingTarget = null;
            if (_pendingBusy) { _pendingBusy = false; SSSceneManager.EndBusy(); }
        }

        static void SwitchTo(Scenes scene, object? data)
        {
            // The menu overlay belongs to the menus; a play scene runs without it.
            if (IsPlayScene(scene)) SSSceneManager.UnloadMenu();
            SSSceneManager.Screen(scene.ToString(), data);
        }

        static void OnScreenChanging(string name)
        {
            if (!Enum.TryParse<Scenes>(name, out var scene) || !Enum.IsDefined(scene)) return;
            if (scene == CurrentScene) return;
            BeforeScene = CurrentScene;
            CurrentScene = scene;
            var handlers = ScreenOpened;
            if (handlers == null) return;
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<Scenes>)h)(scene); }
                catch (Exception e) { Log.Exception(e, "ScreenOpened"); }
            }
        }

        /// <summary>Opens a popup over the current screen with a payload for its <c>OnSet</c>. A shop popup that
        /// is already open and active only gets the new payload.</summary>
        public static void OpenPopup(Scenes scene, object? data = null)
        {
            Init();
            if (scene == Scenes.ShopPopup)
            {
                var shop = SSSceneManager.FindOpenPopup(nameof(Scenes.ShopPopup))?.Controller;
                if (shop != null && shop.IsActiveAndEnabled)
                {
                    try { shop.OnSet(data); }
                    catch (Exception e) { Log.Exception(e, "ShopPopup.OnSet"); }
                    return;
                }
            }
            try { PopupOpened?.Invoke(scene); }
            catch (Exception e) { Log.Exception(e, "popup analytics"); }
            if (SSSceneManager.PopUp(scene.ToString(), data) != null) popUpActive++;
        }

        /// <summary>Closes the top popup (one popup less) or goes back from the current screen.</summary>
        public static void CloseScene() => SSSceneManager.Close(true);

        public static void CloseAllPopup() => SSSceneManager.CloseAllPopups();

        public static void ClosePopupWithName(string name) => SSSceneManager.ClosePopup(name);

        internal static void OnPopupClosed()
        {
            if (popUpActive > 0) popUpActive--;
        }

        // ---- loading ----

        /// <summary>True while the loading indicator blocks input.</summary>
        public static bool GetIsLoadingShield() => SSSceneManager.IsShieldOn;

        /// <summary>Shows the loading indicator and blocks the back key (time-out 0: the configured one;
        /// negative: none; when it passes the indicator hides and <paramref name="callback"/> runs), or hides it
        /// and unblocks the back key.</summary>
        public static void SetLoadingVisible(bool isActive, float timeOut = 0, Action? callback = null, bool isLockScene = true)
        {
            if (!isActive)
            {
                SSSceneManager.HideLoading();
                blockBackBtn = false;
                return;
            }
            blockBackBtn = true;
            float t = timeOut == 0 ? LoadingTimeOut() : timeOut;
            SSSceneManager.ShowLoading(isLockScene, t < 0 ? -1 : t, () =>
            {
                SetLoadingVisible(false);
                Helpers.Callback(callback);
            });
        }

        // ---- menu overlay ----

        /// <summary>Keeps <paramref name="menu"/> as the menu overlay; called again each time it becomes active.</summary>
        public static void RegisterMenu(IMainMenu menu)
        {
            mainMenu = menu;
            isMenuReady = true;
        }

        static IMainMenu? LiveMenu => mainMenu is Component c && c.IsDestroyed ? null : mainMenu;

        public static void SetMenuState(MainMenuState state) => LiveMenu?.SetMenuState(state);
        public static void SetMenuBtn(MergeSceneType type) => LiveMenu?.SetMenuBtn(type);
        public static void SwitchTabMenu(bool isSonglist) => LiveMenu?.SwitchTab(isSonglist);
        public static void SetSmoothChangeToMainGame() => LiveMenu?.ChangeToMainGame();
        public static void SetSmoothChangeToMainGameRepLay() => LiveMenu?.ChangeToMainGameReplay();

        /// <summary>Applies the menu bar state the table lists for <paramref name="sceneName"/>; runs on every
        /// scene focus of the scene stack. Unlisted scenes change nothing.</summary>
        public static void SetupMainMenu(string sceneName)
        {
            if (!isMenuReady) return;
            var menu = LiveMenu;
            if (menu == null || !menuStateByScene.TryGetValue(sceneName, out var state)) return;
            try { menu.SetMenuState(state); }
            catch (Exception e) { Log.Exception(e, "menu SetMenuState"); }
        }

        /// <summary>Replaces the table entry of a listed scene; an unlisted scene is not added.</summary>
        public static void ChangeStateMenuForScene(Scenes scene, MainMenuState state)
        {
            Init();
            var key = scene.ToString();
            if (menuStateByScene.ContainsKey(key)) menuStateByScene[key] = state;
        }

        /// <summary>Loads the menu scene with the text "first" (start-up).</summary>
        public static void LoadMenuFirst()
        {
            Init();
            SSSceneManager.LoadMenu(nameof(Scenes.MainMenu_OP3), "first");
        }

        public static void ShowOnboardingOnline(SceneObject? top, SceneObject? bot) { }
        public static void OffOnboardingOnline() { }

        // ---- back key and quitting ----

        /// <summary>The back key (Escape): the input side calls this when it is pressed.</summary>
        public static void HandleBackKey() => KeyBackCall();

        /// <summary>The system back key: the social network's dialog takes it as Cancel; ignored while blocked, under
        /// the loading shield, under an ad or while the stack is busy; on the daily leader board it reopens the previous screen at once; otherwise it goes to the top
        /// screen's <c>OnKeyBack</c>.</summary>
        public static void KeyBackCall()
        {
            // the social network's dialog takes the back key as its Cancel, as the network's own dialog does
            if (Platform.Social.SocialDialog.Current is { } socialDialog) { socialDialog.OnCancelClicked(); return; }
            // an ad on screen takes the back key as it takes every press
            if (blockBackBtn || GetIsLoadingShield() || SSSceneManager.M_IsBusy || Platform.Ads.AdOverlay.IsShowing) return;
            var top = SSSceneManager.Top;
            if (top == null) return;
            if (!top.IsPopup && CurrentScene == Scenes.DailyLeaderBoard && top.Name == nameof(Scenes.DailyLeaderBoard))
            {
                OpenScene(BeforeScene, null, false, true);
                return;
            }
            try { top.Controller?.OnKeyBack(); }
            catch (Exception e) { Log.Exception(e, $"back key on '{top.Name}'"); }
        }

        /// <summary>Asks whether to quit (a message box); yes quits the app, no (or the back key) only closes the box.</summary>
        public static void QuitGame()
        {
            OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel
            {
                title = LocalizeText("364"),
                message = LocalizeText("367"),
                messageYes = LocalizeText("365"),
                messageNo = LocalizeText("366"),
                OnYesButtonClicked = AppLifetime.Quit,
                // the back key answers no, as it closes every other box
                useKeyBackEvent = true,
            });
        }

        static void ResetAll()
        {
            _initialised = false;
            _pendingTarget = null;
            _pendingBusy = false;
            CurrentScene = BeforeScene = Scenes.SplashScreen;
            popUpActive = 0;
            blockBackBtn = needAds = levelupShowed = checkedShowGift = tutorialmode = fromPopular = activeOnboardingControll = false;
            firstloadSonglist = firstSessionSonglist = true;
            mainMenu = null;
            isMenuReady = false;
            menuStateByScene.Clear();
            onSceneChange = null;
            ScreenOpened = null;
            PopupOpened = null;
            menuMusic = null;
            PopupFlows.Clear();
            PopupFlowRestorers.Clear();
        }
    }
}
