// Enumerations every subsystem shares. Only the members the game names are listed; their values are fixed
// because they are stored (profile, preference store) and sent (analytics) as numbers.

/// <summary>The play modes.</summary>
public enum GAME_PLAY_MODE
{
    NORMAL = 0,
    CHALLENGE_BEGINNER = 1,
    CHALLENGE_SKILLED = 2,
    CHALLENGE_MASTER = 3,
    TUTORIAL = 4,
    ONLINE = 5,
    EVENTSAGA = 7,
}

/// <summary>Flow numbers of the deferred popup queue: the lower number opens first.</summary>
public enum StackPopUpShowFlow
{
    VipDailyFreeDiamondPopup = 1,
    PopularSongPopup = 2,
    IAPsale = 3,
    DailyRewardPopUp = 4,
    Rating = 5,
    StarterPackPopUp = 6,
    FirstAdsReward = 7,
    DailyAdsOffer = 8,
    SpecialGift = 9,
    LogInFB = 10,
}

/// <summary>Hub pages and sub-screens: the payload with which any screen opens the hub.</summary>
public enum MergeSceneType
{
    NONE = 0,
    SHOP = 1,
    SONGLIST = 2,
    SOCIAL = 3,
    SETTING = 4,
    LEADERBOARD = 5,
    LVRANKING = 6,
    CHALLENGE = 7,
    ONLINE = 8,
}

/// <summary>Catalogue filters of the song lists.</summary>
public enum SongListTabType
{
    NORMAL = 0,
    PREMIUM = 1,
    FARIVOTE = 2,
    NONE = 3,
    SONGS = 4,
    EVENT = 5,
    CHART = 6,
    ALBUM = 7,
}

/// <summary>Instrument categories of the song lists (ALL: every category).</summary>
public enum SongListTabCategory
{
    ALL = -2,
    NONE = -3,
    PIANO = 1,
    BAND = 2,
    GUITAR = 3,
}

/// <summary>Tabs of the song-list screen.</summary>
public enum SLTabsBarUGUIType
{
    SONGS = 0,
    ALBUM = 1,
    CHART = 2,
    FAVORITE = 3,
    NONE = 4,
}

namespace Brivelo.Keymoors
{
    /// <summary>States of the menu overlay's bars.</summary>
    public enum MainMenuState
    {
        HideAll = 0,
        ShowTopBar = 1,
        ShowBottomBar = 2,
        ShowAll = 3,
        None = 4,
        HideTopBar = 5,
    }
}
