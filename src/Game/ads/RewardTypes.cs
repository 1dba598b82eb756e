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

namespace Brivelo.Keymoors
{
    /// <summary>The ad layer.</summary>
    public interface IResultAds
    {
        /// <summary>Starts a rewarded video whose reward is of <paramref name="type"/>.</summary>
        void ShowRewardedVideoAds(TypeReward type, string from, string placement) { }
    }
}
