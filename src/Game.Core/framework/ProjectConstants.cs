namespace Game.Framework;

/// <summary>Identifiers shared by the whole game.</summary>
public static partial class ProjectConstants
{
    /// <summary>Screens and popups. Each has a scene named as its member; the navigator opens them by value.</summary>
    public enum Scenes
    {
        ResultUI = 4,
        SplashScreen = 5,
        FeedbackPopup = 6,
        MessageBoxPopup = 7,
        ChooseLanguagePopUp = 8,
        LevelRanking = 9,
        MessageInviteFriends = 10,
        DailyLeaderBoard = 11,
        LevelUpPopUp = 12,
        ProfilePopup = 13,
        BadMessagePopup = 14,
        RateMessagePopup = 15,
        OnBoarding = 16,
        LoginMessagePopup = 17,
        DailyAchivement = 18,
        ComfimPermission = 19,
        /// <summary>The app-settings popup: storage access is refused for good and only the settings give it.</summary>
        GotoPermissionSetting = 20,
        CrossPromotionPopup = 21,
        DefeatFriendPopup = 22,
        MessageBuyNewSongPopup = 23,
        SongPurchasedPopup = 24,
        /// <summary>The menu overlay, loaded beside the ordinary screens.</summary>
        MainMenu_OP3 = 25,
        OverloadHardDisk = 26,
        GiftPopUp = 27,
        /// <summary>The hub.</summary>
        MergeSceneUI_1 = 28,
        MessageBoxPopupNew = 29,
        ThanksPopUp = 30,
        ShowImageShare = 31,
        /// <summary>The custom-room popup that creates a room under a name or joins one by its number.</summary>
        JoinAndCreateRoomPopUp = 32,
        MessageOnlinePopup = 33,
        ProfileOnlinePopup = 35,
        RoomPlayer = 36,
        GachaController = 37,
        PopUpBuyKeyGacha = 38,
        BoxEventCollecting = 39,
        OnboardingOnline = 40,
        ConflictDataPopUp = 41,
        DoubleExpRewardPopUp = 42,
        StarterPackPopUp = 43,
        DailyRewardPopUp = 44,
        ContinuePopupABApr1 = 45,
        IAPsale = 46,
        SurvayPopUp = 47,
        ShopPopup = 49,
        PopularPopup = 50,
        UnlockPopularPopup = 51,
        /// <summary>The play screen.</summary>
        GamePlay = 52,
        /// <summary>The battle play screen.</summary>
        GamePlayOnline = 53,
        Christmas2018Popup = 55,
        VipDailyFreeDiamondPopup = 56,
        PopularSongPopup = 57,
        EventSagaMap = 60,
        EvenSagaRewardPopup = 61,
        EvenSagaInfoRewardPopup = 62,
        SagaContinue = 64,
        SagaEventPass = 65,
        SagaMessageBox = 66,
        SagaResultUI = 67,
        InfoEventSagaPopup = 68,
        SagaPromotePopup = 69,
        WeeklyReward = 70,
    }
}
