using bri;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>The play session's and the result screen's rewarded video, shown through the mediation core: a
    /// video watched to its reward grants it and announces <see cref="MessageBusType.VideoAdsRewarded"/> once it
    /// closes; a video closed before its reward announces <see cref="MessageBusType.RewardClose"/>; no video to
    /// show, or a failed show, announces <see cref="MessageBusType.ShowRewardFail"/>.</summary>
    public sealed class CoreRewardedVideo : IResultAds
    {
        Watch? _current;

        public void ShowRewardedVideoAds(TypeReward type, string from, string placement)
        {
            ResultLinks.Analytics.LogNormalAnalytic("VideoAds_Click", "placement", placement ?? "");
            var core = AdsV2.Api;
            if (core == null || core.showingAds || _current != null)
            {
                MessageBus.Annouce(new Message(MessageBusType.ShowRewardFail));
                return;
            }
            var watch = _current = new Watch(this, type);
            AdsV2.eventHook += watch.Hear;
            if (!core.RewardAds_Show(placement)) watch.End(MessageBusType.ShowRewardFail);
        }

        sealed class Watch(CoreRewardedVideo owner, TypeReward type)
        {
            bool _rewarded, _ended;

            public void Hear(AdsEvent e)
            {
                switch (e.type)
                {
                    case AdsEventType.REWARD_ADS_REWARD_RECEIVED: _rewarded = true; break;
                    case AdsEventType.REWARD_ADS_SHOW_FAILED: End(MessageBusType.ShowRewardFail); break;
                    case AdsEventType.REWARD_ADS_CLOSE:
                        if (_rewarded) RewardedVideoStandIn.GrantReward(type);
                        End(_rewarded ? MessageBusType.VideoAdsRewarded : MessageBusType.RewardClose);
                        break;
                }
            }

            public void End(MessageBusType outcome)
            {
                if (_ended) return;
                _ended = true;
                AdsV2.eventHook -= Hear;
                if (owner._current == this) owner._current = null;
                MessageBus.Annouce(outcome == MessageBusType.VideoAdsRewarded ? new Message(outcome, type) : new Message(outcome));
            }
        }
    }
}
