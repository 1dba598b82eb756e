using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Tests.Session
{
    /// <summary>How the next rewarded video of the stand-in ends.</summary>
    public enum RewardedVideoOutcome { Rewarded, Failed, TimedOut, Closed }

    /// <summary>The play screen's rewarded videos without the ad policy: after <see cref="Delay"/> real seconds it ends as
    /// <see cref="Next"/> says. A paid-out video grants its reward as the ad layer does (diamonds: the
    /// configuration's video amount; double coins: the play's tile coins once more; double experience: the grant time under "CACHE_DOUBLE_EXP_MAR1"; a continue: its
    /// message) and announces <see cref="MessageBusType.VideoAdsRewarded"/>; any other end announces its own message.</summary>
    public sealed class RewardedVideoStandIn : IResultAds
    {
        public RewardedVideoOutcome Next = RewardedVideoOutcome.Rewarded;
        /// <summary>Real seconds the "video" takes (0: it ends at the next scheduler pass).</summary>
        public float Delay;
        /// <summary>Every request, in order.</summary>
        public readonly List<(TypeReward Type, string From, string Placement)> Requests = new();

        public void ShowRewardedVideoAds(TypeReward type, string from, string placement)
        {
            Requests.Add((type, from, placement));
            GameAnalytics.Hub.LogNormalAnalytic("VideoAds_Click", "placement", placement ?? "");
            var outcome = Next;
            Delayed.Call(Delay, () => Finish(type, placement ?? "", outcome));
        }

        static void Finish(TypeReward type, string placement, RewardedVideoOutcome outcome)
        {
            switch (outcome)
            {
                case RewardedVideoOutcome.Rewarded:
                    Grant(type, placement);
                    MessageBus.Annouce(new Message(MessageBusType.VideoAdsRewarded, type));
                    break;
                case RewardedVideoOutcome.TimedOut: MessageBus.Annouce(new Message(MessageBusType.ShowRewardTimeOut)); break;
                case RewardedVideoOutcome.Failed: MessageBus.Annouce(new Message(MessageBusType.ShowRewardFail)); break;
                default: MessageBus.Annouce(new Message(MessageBusType.RewardClose)); break;
            }
        }

        static void Grant(TypeReward type, string placement)
        {
            switch (type)
            {
                case TypeReward.Ruby:
                    PlayerDataService.Instance?.AddRuby(AdHelper.DiamondAmount(placement));
                    break;
                case TypeReward.DubbleCoin:
                    PlayerDataService.Instance?.AddCoin(ResultRewards.TileCoins(Counter.pefect + Counter.good + Counter.bad,
                        ConfigManager.Instance.GameConfigsFrb.coinPerTile));
                    break;
                case TypeReward.DoubleExp:
                    Prefs.SetString(ResultSceneController.PREF_CACHE_DOUBLE_EXP_MAR1, TimeHelper.ServerUtcTime().Ticks.ToString(CultureInfo.InvariantCulture));
                    Prefs.Save();
                    break;
                case TypeReward.ContinueGame:
                    MessageBus.Annouce(new Message(MessageBusType.RewardForContinueGame));
                    break;
            }
        }
    }
}
