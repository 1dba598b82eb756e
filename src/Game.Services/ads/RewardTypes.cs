/// <summary>What a rewarded video pays.</summary>
public enum TypeReward
{
    Life = 0,
    Ruby = 1,
    UnlockSong = 2,
    GachaKey = 3,
    ContinueGame = 4,
    DubbleCoin = 5,
    DoubleExp = 6,
    SpecialGiftRuby = 7,
    DailyReward = 8,
    AbLevelReward = 9,
    AbTrialSong = 10,
    SongPlayCheckPoint = 11,
}

/// <summary>The names the analytics give what a rewarded video pays.</summary>
public static class TypeRewardNames
{
    /// <summary>The reason of a rewarded video in its events: the member's own name where the table names none,
    /// the decimal number for a value without a member.</summary>
    public static string ForAnalytics(TypeReward type) => type switch
    {
        TypeReward.Ruby => "Diamonds",
        TypeReward.UnlockSong => "Special song",
        TypeReward.DubbleCoin => "DoubleCoin",
        TypeReward.AbTrialSong => "trial_popular_pack",
        _ => type.ToString(),
    };
}

namespace Brivelo.Keymoors
{
    /// <summary>The ad layer.</summary>
    public interface IResultAds
    {
        /// <summary>Starts a rewarded video whose reward is of <paramref name="type"/>.</summary>
        void ShowRewardedVideoAds(TypeReward type, string from, string placement) { }

        /// <summary>An interstitial at the break after a play. <paramref name="promotion"/> runs instead when the
        /// player may see one and none shows; nothing runs when full-screen ads are off for the player.</summary>
        void ShowFullAds(System.Action? promotion, string placement) { }

        /// <summary>The first result has passed: the ad rules leave the tutorial's spacing.</summary>
        void setWasFinishTutorial() { }
    }
}
