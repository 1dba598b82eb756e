using Brivelo.Keymoors;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Store
{
    /// <summary>An album row's store button: its product and sale product, the price it shows and the buy. While the
    /// weekend sale runs and the sale product is on the sale list, the button shows and buys the sale product.</summary>
    public sealed class AlbumStoreButton : Component
    {
        public StorePackage package = StorePackage.none;
        public StorePackage packageSale = StorePackage.none;
        /// <summary>The price label.</summary>
        public Text? lblCost;
        /// <summary>The struck-out full price, shown during the sale.</summary>
        public Text? lblOldCost;

        /// <summary>The button shows its sale product now.</summary>
        public bool ShowsSale =>
            packageSale != StorePackage.none && GlobalService.CheckOpenSaleIap() && ConfigManager.Instance.GameConfigsFrb.CheckSalePack(packageSale.ToString());

        public StorePackage Current => ShowsSale ? packageSale : package;

        /// <summary>Sets the products and refreshes the labels.</summary>
        public void SetProducts(StorePackage product, StorePackage sale)
        {
            package = product;
            packageSale = sale;
            RefreshLabels();
        }

        /// <summary>The price of the product shown, and the full price beside a sale price.</summary>
        public void RefreshLabels()
        {
            // a button given no product yet shows no price
            if (package == StorePackage.none) return;
            var store = IAPManager.Instance;
            if (lblCost != null) lblCost.Value = store?.GetCurrentPriceItem(Current.ToString()) ?? "?";
            if (lblOldCost != null)
            {
                bool sale = ShowsSale;
                lblOldCost.SceneObject.SetActive(sale);
                if (sale) lblOldCost.Value = store?.GetCurrentPriceItem(package.ToString()) ?? "?";
            }
        }

        /// <summary>Asks the store for the product shown (the sale product during the sale).</summary>
        public void buyPackage() => IAPManager.Instance?.BuyProductID(Current.ToString());

        protected override void OnEnable() => RefreshLabels();
    }
}
