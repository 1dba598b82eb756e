using Brivelo.Keymoors;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Store
{
    /// <summary>The weekend sale's percentage label beside an album's store button: shown while the sale runs and the sale
    /// product is on the sale list, with how much below the full price it is.</summary>
    public sealed class AlbumSalePercent : Component
    {
        public Text? lblPercent;

        public void ReFeshUI(StorePackage normal, StorePackage sale)
        {
            bool on = sale != StorePackage.none && GlobalService.CheckOpenSaleIap() && ConfigManager.Instance.GameConfigsFrb.CheckSalePack(sale.ToString());
            SceneObject.SetActive(on);
            if (on && lblPercent != null) lblPercent.Value = IAPManager.Instance?.GetPercentWeeklySale(normal, sale) ?? "";
        }
    }
}
