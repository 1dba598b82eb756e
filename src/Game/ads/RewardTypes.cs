/// <summary>What a rewarded video grants.</summary>
public enum TypeReward
{
    Ruby = 1,
    ContinueGame = 4,
    DubbleCoin = 5,
    DoubleExp = 6,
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
