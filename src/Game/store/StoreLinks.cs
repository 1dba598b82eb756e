using Platform.StoreBilling;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>Where diamonds bought in the store are counted as coming from.</summary>
    public enum RubyReceiveType
    {
        From_Other = 10,
    }

    /// <summary>What the store manager asks of other subsystems. Each default does nothing (or answers "no"); the
    /// subsystem that owns a service puts its own in when it starts.</summary>
    public interface IStoreLinks
    {
        /// <summary>The VIP pass discount runs now.</summary>
        bool IsSafeVippass() => false;

        /// <summary>The result screen's check whether a promotion led to this purchase ("starter_pack", "event_pack").</summary>
        void CheckAndSentEvent(string promotion) { }
    }

    /// <summary>The defaults: nothing happens.</summary>
    public sealed class NoStoreLinks : IStoreLinks
    {
        public static readonly NoStoreLinks Shared = new();
    }

    /// <summary>Store billing before one is wired: says so once, and every start fails as "purchasing unavailable".</summary>
    public sealed class NoStoreBilling : IStoreBilling
    {
        public static readonly NoStoreBilling Shared = new();
        bool _said;

        public void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener)
        {
            if (!_said) { _said = true; Log.Warn("store: no store billing is built into this run; purchases are unavailable"); }
            MainThread.Post(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable));
        }
    }

    /// <summary>Start-up's store slot: starts the store manager once the tables are in.</summary>
    public sealed class StoreStartup : IStartupService
    {
        public void Init() => IAPManager.Instance?.Initialize();
    }
}
