using Game.Startup;
using Platform.StoreBilling;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>Where diamonds come from, as the economy counters count them (the values are stored and sent).</summary>
    public enum RubyReceiveType
    {
        From_IAP = 0,
        From_LevelUp = 1,
        From_Rewarded = 2,
        From_Quest = 3,
        From_Online = 4,
        From_Login_Facebook = 5,
        From_First_Time = 6,
        From_Daily_Reward = 7,
        From_Video_Rewarded = 8,
        From_Challenge = 9,
        From_Other = 10,
    }

    /// <summary>What the store manager asks of the subsystems above it (the composition root registers them).</summary>
    public interface IStoreLinks
    {
        /// <summary>The VIP pass discount runs now.</summary>
        bool IsSafeVippass();

        /// <summary>The result screen's check whether a promotion led to this purchase ("starter_pack", "event_pack").</summary>
        void CheckAndSentEvent(string promotion);
    }

    /// <summary>Start-up's store slot: starts the store manager once the tables are in.</summary>
    public sealed class StoreStartup : IStartupService
    {
        public void Init() => IAPManager.Instance?.Initialize();
    }
}
