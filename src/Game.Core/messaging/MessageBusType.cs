namespace Game.Messaging;

/// <summary>Message types of the message bus. The numbers are the game's own; the payload each carries is
/// given beside it (none when not said).</summary>
public enum MessageBusType
{
    /// <summary>The backend login finished.</summary>
    LogedintoServer = 5,
    /// <summary>The player logged out of the backend.</summary>
    LogedOutServer = 6,
    FinishGetInfoFacebook = 7,
    /// <summary>The backend sync of the player's level ranking finished.</summary>
    FinishSyncLevelRanking = 8,
    /// <summary>Profile values changed.</summary>
    UserDataChanged = 9,
    FacebookLoginFailed = 10,
    OnDefeatedFriends = 11,
    /// <summary>Data: list of push ids.</summary>
    OnDefeatedFriendsInSongs = 12,
    MenuBtnLeaderBoardClick = 14,
    /// <summary>Data: the song record.</summary>
    LevelRankingClick = 15,
    /// <summary>The lives count or the unlimited-lives state changed.</summary>
    LifeChanged = 17,
    /// <summary>Data: <c>ChangedData</c> (old and new balance).</summary>
    DiamondChanged = 18,
    /// <summary>Data: <c>ChangedData</c>, for a change the menu overlay shows later.</summary>
    DiamondChangedDelayForMenuShow = 19,
    CoinChanged = 20,
    UserLevelChanged = 21,
    /// <summary>Data: boxed int, seconds to the next recharged life.</summary>
    TimeLifeCountDown = 23,
    /// <summary>Data: boxed int, whole seconds left of the VIP-pass discount.</summary>
    TimeDiscountVippassCountDown = 24,
    FacebookUserDataReceived = 25,
    /// <summary>Data: text, the store's failure reason.</summary>
    IAPManagerInitializeFailed = 26,
    /// <summary>Data: text, the failure.</summary>
    PurchaseFailed = 27,
    /// <summary>The remove-ads purchase failed.</summary>
    PurchaseRemoveAdsFailed = 28,
    /// <summary>Data: the boxed <c>StorePackage</c> that was granted. One VIP pass purchase is announced twice
    /// (<c>AB_VIP_15</c> by the profile, then the price point bought), and so is ad removal: handlers refresh from
    /// the profile and never grant or count on it.</summary>
    ProductPurchased = 29,
    /// <summary>Data: the native-ad row object.</summary>
    NativeAdItemLoaded = 30,
    /// <summary>The player chose another language.</summary>
    LanguageChanged = 31,
    /// <summary>Data: the native-ad row object.</summary>
    NativeAdItemFailedToLoad = 32,
    /// <summary>The store prices are ready to be shown.</summary>
    CompletedIAPLocalization = 33,
    /// <summary>Data: the friend row whose check box changed.</summary>
    OnSelectedOrUnselectedInviteFriend = 34,
    CompletedPostStatusShareFacebook = 36,
    PostingToFacebook = 38,
    PlaySongAction = 40,
    OnClaimQuest = 41,
    /// <summary>Data: bool, true when the older hub's menu goes back to its resting place.</summary>
    OnMoveMenu = 42,
    /// <summary>The older hub's menu may move again.</summary>
    CanMoveMenu = 43,
    /// <summary>A song was bought with diamonds or coins.</summary>
    OnBuySong = 44,

    // Room events of the battle server; data: the room event record.
    Evt_Room_Join_Status = 201,
    Evt_Room_MoveTo_Gameplay = 202,
    Evt_Room_Sync_Status = 203,
    Evt_Room_Error_To_Play = 204,
    Evt_Room_Ready_To_Play = 205,
    Evt_Room_Finish = 206,
    Evt_SyncBehaviorToRoom = 207,
    Evt_Room_Chat = 208,
    Evt_Kick_out = 209,
    Evt_Tour_Join_Status = 210,
    Evt_Set_Auto_Mode = 211,
    /// <summary>Never posted.</summary>
    Evt_HasError = 1000,
    /// <summary>The battle connection ended.</summary>
    Evt_Online_Disconnect = 2000,
    /// <summary>This player is out of the battle.</summary>
    OnMeDieOnline = 2001,

    /// <summary>A song's favourite was switched off.</summary>
    ResetSongsList = 2002,
    /// <summary>Data: boxed int song id.</summary>
    OnPlayPreview = 2003,
    OnStopPreview = 2004,
    /// <summary>Data: <c>PreviewTypeCallBack</c> (song id, progress 0..1).</summary>
    OnProgressPreview = 2005,
    /// <summary>Data: boxed int song id.</summary>
    FailToLoadPreview = 2006,
    /// <summary>Data: boxed int song id.</summary>
    UnlockSongWithVideo = 2007,
    SharedForAnalytic = 2008,
    PlayEffectShopBuySong = 2009,
    /// <summary>Data: boxed true when the key was earned by a video, otherwise none.</summary>
    GachaKeyChange = 2011,
    RewardForContinueGame = 2012,
    RewardRubyCount = 2013,
    /// <summary>Data: boxed int, 0 on a reset, then the star count 1 to 6.</summary>
    ActionPhaseBG = 2014,
    /// <summary>Data: boxed int 0.</summary>
    ChangeTilesThems = 2015,
    finishInitThemes = 2016,
    ChartNotifySale = 2017,
    DataQuestPopularChange = 2018,
    ClaimLevelReward = 2019,
    fullET = 2020,
    BuySongPackByET = 2021,
    OnChangePopular = 2022,
    /// <summary>Data: boxed int song id.</summary>
    TrialSong = 2023,
    /// <summary>Data: boxed <c>TypeReward</c>.</summary>
    VideoAdsRewarded = 2024,
    ShowRewardTimeOut = 2025,
    ShowRewardFail = 2026,
    RewardClose = 2027,
    /// <summary>Data: the text "songpack".</summary>
    OnPurchasedAlbum = 2030,
    OnConflictDataPopupClosed = 2031,
    TicketsChanged = 2032,
}
