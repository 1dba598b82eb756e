using Game.Startup;
using Platform.StoreBilling;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>Where diamonds bought in the store are counted as coming from.</summary>
    public enum RubyReceiveType
    {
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
