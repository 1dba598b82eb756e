using System;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.CrossPromo;
using Game.Framework;
using Game.Hub;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Options;

/// <summary>
/// The settings sub-screen: the menu music switch, remove-ads, the tutorial replay, the feedback and song-request
/// forms, the language chooser, the social login and invite, the fan page, the maker's other games, the thanks,
/// and the storage permission. Each entry is a button of its template bound to one operation here.
/// </summary>
public sealed class SettingSceneMerge : SSController
{
    public const string TemplatePath = "templates/settings/setting";
    /// <summary>The scene name the settings sub-screen is opened under.</summary>
    public const string Scene = "UGUI_Setting";
    /// <summary>Preference: 1 once the tutorial was replayed from here.</summary>
    public const string PREF_TUTORIAL_REPLAY = "tutorial2";

    public FeedbackDataModel? feedback;
    public FeedbackDataModel? requestSong;
    public SceneObject? FacebookButton;
    public Text? priceAdsRemove;
    public SceneObject? removeAdsActive;
    public SceneObject? tutorialActive;
    /// <summary>The row that offers one of the maker's other apps.</summary>
    public ItemCrossPromotionSongList_UI? itemCross;
    public SceneObject?[] groupSoundOn = Array.Empty<SceneObject?>();
    public SceneObject?[] groupSoundOff = Array.Empty<SceneObject?>();
    public SceneObject? permissionBtn;
    public SceneObject? TermOfUserGo;
    public SceneObject? PrivatePolicesGo;
    public bool enableSound;
    /// <summary>Slides the sub-screen in and out where the hub carries it.</summary>
    public AnimHorizontal? animswich;

    static IAnalytics Analytics => GameAnalytics.Hub;

    protected override void Awake()
    {
        base.Awake();
        Action<Message> login = _ => CheckLoginFacebook(), ads = _ => RefreshRemoveAds();
        foreach (var (type, handler) in new[]
        {
            (MessageBusType.LogedintoServer, login), (MessageBusType.LogedOutServer, login), (MessageBusType.LanguageChanged, login),
            (MessageBusType.PurchaseRemoveAdsFailed, ads), (MessageBusType.ProductPurchased, ads),
        })
            Subscribe(() => MessageBus.Subscribe(type, handler), () => MessageBus.Unsubscribe(type, handler));
        // the device's answer to any request, the permission popup's or another screen's
        Action<StoragePermissionAnswer> answered = a => DoOnMainThread.instans.QueueOnMainThread(() =>
        {
            if (!IsDestroyed) onCompletedRequest(a.ToString());
        });
        Subscribe(() => StoragePermission.Device.Answered += answered, () => StoragePermission.Device.Answered -= answered);
    }

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        RefeshCross();
        CheckLoginFacebook();
        RefreshRemoveAds();
        // the experiment that hides the tutorial entry is off in this game
        tutorialActive?.SetActive(true);
        Analytics.LogNormalAnalytic("Setting_Click", "", "");
        enableSound = Prefs.GetInt(AudioEffectManager.SOUND_BACKGROUND_KEY, 1) != 0;
        SetSoundOnOff(enableSound);
        if (priceAdsRemove != null && IAPManager.Instance is { } store) priceAdsRemove.Value = store.GetCurrentPriceItem("removeAds");
        permissionBtn?.SetActive(!StoragePermission.IsGranted());
        TermOfUserGo?.SetActive(false);
        PrivatePolicesGo?.SetActive(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Prefs.SetInt(AudioEffectManager.SOUND_BACKGROUND_KEY, enableSound ? 1 : 0);
        Prefs.Save();
    }

    // ---- the entries ----

    public void OnSoundChange()
    {
        enableSound = !enableSound;
        Prefs.SetInt(AudioEffectManager.SOUND_BACKGROUND_KEY, enableSound ? 1 : 0);
        Prefs.Save();
        Analytics.LogClickItem("Mute sound: " + (enableSound ? "False" : "True"));
        AudioEffectManager.Instance?.MuteBGSound(!enableSound);
        SetSoundOnOff(enableSound);
    }

    public void OnNoAdsClicked()
    {
        Analytics.LogClickItem("Remove ads in SETTING");
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.NoAds);
    }

    public void OnTutorialClicked()
    {
        Prefs.SetInt(PREF_TUTORIAL_REPLAY, 1);
        Prefs.Save();
        Analytics.LogNormalAnalytic("Tutorial_Setting", "", "");
        var song = ConfigManager.Instance.configSongData?.records.FirstOrDefault();
        if (song == null)
        {
            Log.Warn("settings: the song catalogue is empty; no tutorial to replay");
            return;
        }
        SceneManager.tutorialmode = true;
        GlobalService.SetSongToPlay(song, "DEFAULT", GAME_PLAY_MODE.NORMAL);
        GlobalService.SetPlayMode(GAME_PLAY_MODE.TUTORIAL);
        SceneManager.OpenScene(Scenes.GamePlay, null, false);
    }

    public void OnFeedbackButtonClicked()
    {
        Analytics.LogClickItem("Feedback in SETTING");
        feedback = FeedbackDataModel.Feedback();
        SceneManager.OpenPopup(Scenes.FeedbackPopup, feedback);
    }

    public void OnRequestButtonClicked()
    {
        Analytics.LogClickItem("Request in SETTING");
        requestSong = FeedbackDataModel.SongRequest();
        SceneManager.OpenPopup(Scenes.FeedbackPopup, requestSong);
    }

    public void OnChooseLanuageClicked()
    {
        Analytics.LogClickItem("ChooseLanguage");
        SceneManager.OpenPopup(Scenes.ChooseLanguagePopUp);
    }

    public void OnFacebookButtonClicked()
    {
        if (PlayerDataService.Instance?.IsLoginedFacebook() == true) return;
        Analytics.LogClickItem("Login Facebook in SETTING");
        GlobalService.LoginFacebook();
    }

    public void OnInviteFriend()
    {
        Analytics.LogFBInviteClick(1);
        Engine.Services.Get<ISettingsSocial>().OnInviteFriends(raw =>
        {
            if (!string.IsNullOrEmpty(raw)) Analytics.LogFBInviteSuccess(1);
        });
    }

    public void LikeFanpage()
    {
        Analytics.LogNormalAnalytic("LikeFanpage", "LikeFanpage", "LikeFanpageClicked");
        OpenLink(ConfigManager.Instance.GameConfigsFrb.FAN_PAGE_URL);
    }

    public void OnClickMoreGames() => SceneManager.OpenPopup(Scenes.CrossPromotionPopup);

    public void OnClickThankPopUp() => SceneManager.OpenPopup(Scenes.ThanksPopUp);

    public void OnPermissionBtnClicked() =>
        SceneManager.OpenPopup(Scenes.ComfimPermission, (Action)(() =>
        {
            SceneManager.CloseScene();
            permissionBtn?.SetActive(!StoragePermission.IsGranted());
        }));

    public void OnTermOfUserClicked() => OpenLink(ConfigManager.Instance.GameConfigsFrb.termsOfUserLinkIOS);

    public void OnPrivatePolicesClicked() => OpenLink(ConfigManager.Instance.GameConfigsFrb.privatePolicesIOS);

    // links from the configuration open only as web addresses
    static void OpenLink(string? url)
    {
        if (!Browser.OpenUrl(url)) Log.Warn("settings: the link is not a web address; not opened");
    }

    public void CloseScene()
    {
        // a hub that carries the sub-screen closes it its own way
        if (SceneObject.GetComponentInParent<ISettingsHost>()?.CloseSettings(this) == true) return;
        SSSceneManager.Close(this);
    }

    public override void OnKeyBack() => CloseScene();

    // ---- state ----

    public void RefeshCross()
    {
        // the row shows only while there is an app to offer
        if (itemCross != null) itemCross.SceneObject.SetActive(itemCross.RanCross());
    }

    /// <summary>The permission bridge's answer: all granted, or the player's yes, hides the permission entry.</summary>
    public void onCompletedRequest(string result)
    {
        if (string.Equals(result, nameof(StoragePermissionAnswer.Granted), StringComparison.OrdinalIgnoreCase)
            || string.Equals(result, "Yes", StringComparison.OrdinalIgnoreCase))
            permissionBtn?.SetActive(false);
    }

    public void CheckLoginFacebook() => FacebookButton?.SetActive(PlayerDataService.Instance?.IsLoginedFacebook() != true);

    public void SetSoundOnOff(bool enable)
    {
        foreach (var o in groupSoundOn) o?.SetActive(enable);
        foreach (var o in groupSoundOff) o?.SetActive(!enable);
    }

    void RefreshRemoveAds()
    {
        bool removed = PlayerDataService.Instance?.GetRemoveAds() ?? false;
        removeAdsActive?.SetActive(removed);
        priceAdsRemove?.SceneObject.SetActive(!removed);
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }
}
