using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Platform.StoreBilling;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>
    /// The game's one door to the store: loads the catalogue, registers its products when start-up starts it,
    /// keeps the store's prices beside the catalogue's dollar prices, starts purchases and answers the store:
    /// a paid purchase is granted, written into the profile and announced (<see cref="MessageBusType.ProductPurchased"/>),
    /// a failed one is announced as <see cref="MessageBusType.PurchaseFailed"/>. Main thread only.
    /// </summary>
    public sealed partial class IAPManager : MonoSingleton<IAPManager>, IStoreListener
    {
        public const string Tag = "iap";
        public const string StoreApple = "AppleAppStore";
        public const string StoreGoogle = "GooglePlay";

        /// <summary>The platform's store billing (the composition root puts the stand-in in).</summary>
        static IStoreBilling Billing => Engine.Services.Get<IStoreBilling>();
        /// <summary>Other subsystems' services the store reaches.</summary>
        public static IStoreLinks Links => Engine.Services.Get<IStoreLinks>();


        IStoreController? _controller;

        /// <summary>The catalogue: the same records as the configuration table's.</summary>
        public List<IAPItemModel> iapItems = new();
        /// <summary>ISO code of the store's prices.</summary>
        public string currencyCode = "USD";
        /// <summary>A purchase was started in this run and has not completed or failed yet.</summary>
        public bool isBuyItem;
        /// <summary>Where bought diamonds are counted as coming from; set by the diamond buys.</summary>
        public RubyReceiveType fromScene = RubyReceiveType.From_Other;
        public string fromItem = "";
        public string fromContextualItem = "";

        // ---- set-up and queries ----

        /// <summary>Loads the catalogue and starts the store with every row; nothing once the store has started.</summary>
        public void Initialize()
        {
            if (_controller != null) return;
            LogV2.Log(Tag, "IAP Initialize");
            AddIAPItems();
            var products = new List<ProductDefinition>();
            foreach (var row in iapItems)
            {
                if (ProductTypeOf(row) is not { } type)
                {
                    LogV2.LogError(Tag, "product type '" + row.productType + "' of " + row.productDefinitionId + " is neither Consumable nor NonConsumable; not registered");
                    continue;
                }
                products.Add(new ProductDefinition(row.productDefinitionId, type, new Dictionary<string, string>
                {
                    [StoreApple] = row.appleStoreSpecificId,
                    [StoreGoogle] = row.googleStoreSpecificId,
                }));
            }
            Billing.Initialize(products, this);
        }

        /// <summary>The catalogue from the configuration table, else from the built-in table; a missing or
        /// broken table leaves the catalogue as it was.</summary>
        public void AddIAPItems()
        {
            var table = ConfigManager.Instance.configIAPItem;
            if (table == null)
            {
                var text = BuiltIn.LoadText(ConfigFiles.StoreProducts().BuiltInPath);
                if (text == null) { LogV2.LogError(Tag, "iap_file not found"); return; }
                var parsed = new ConfigIAPItem();
                var r = parsed.LoadFromText(text);
                if (!r.HeaderOk || r.RowsLoaded == 0) { LogV2.LogError(Tag, "iap_file wrong format"); return; }
                table = parsed;
            }
            iapItems = table.records;
        }

        /// <summary>"NonConsumable" and "Consumable" (blanks trimmed); null for anything else.</summary>
        public static ProductType? ProductTypeOf(IAPItemModel row) => row.productType.Trim() switch
        {
            "NonConsumable" => ProductType.NonConsumable,
            "Consumable" => ProductType.Consumable,
            _ => null,
        };

        public bool IsInitialized() => _controller != null;
        public string GetCurrencyCode() => currencyCode;

        public IAPItemModel? GetItemIAPModel(string productId) => iapItems.FirstOrDefault(r => r.productDefinitionId == productId);

        /// <summary>The price text of a product: the store's once it answered, else "$" + dollars + " USD"; "?" for a
        /// product the catalogue does not have.</summary>
        public string GetCurrentPriceItem(string productId)
        {
            if (GetItemIAPModel(productId) is { } row) return row.GetCurrentPriceIAP();
            LogV2.LogError(Tag, "can not find item IPA with name: " + productId);
            return "?";
        }

        /// <summary>The price as a number: the store's once started, else the dollar price; 1 without a row.</summary>
        public decimal GetCurrentPriceItemFloat(StorePackage package)
        {
            if (GetItemIAPModel(package.ToString()) is not { } row) return 1m;
            return IsInitialized() ? row.countryPriceFloat : (decimal)row.priceDefault;
        }

        /// <summary>"-n%", n the whole percent the new price is below the old one.</summary>
        public string GetPercentWeeklySale(StorePackage oldPackage, StorePackage newPackage)
        {
            float oldPrice = (float)GetCurrentPriceItemFloat(oldPackage), newPrice = (float)GetCurrentPriceItemFloat(newPackage);
            int n = (int)((1f - newPrice / oldPrice) * 100f);
            return "-" + n.ToString(CultureInfo.InvariantCulture) + "%";
        }

        /// <summary>The struck-through starter-pack price: four times its price, then its currency code.</summary>
        public string GetStarterPackOldPrice()
        {
            var row = GetItemIAPModel(nameof(StorePackage.STARTER_PACK));
            if (row == null) return "?";
            return row.countryPrice.Length == 0
                ? (row.priceDefault * 4).ToString(CultureInfo.InvariantCulture) + " USD"
                : (row.countryPriceFloat * 4).ToString(CultureInfo.InvariantCulture) + " " + currencyCode;
        }

        public string getOldChirstmasPrice() =>
            CalculateOldPrice(GetCurrentPriceItemFloat(StorePackage.pack_christmas_sale), 0.75m).ToString(CultureInfo.InvariantCulture) + " " + currencyCode;

        public static decimal CalculateOldPrice(decimal newPrice, decimal percent) => Math.Ceiling(newPrice / (1 - percent));

        public string getChirstmasSalePercent() => "-75%";

        public static bool IsVipItem(StorePackage package) => package.ToString().Contains("VIP", StringComparison.Ordinal);

        /// <summary>The product id without its sale suffix.</summary>
        public static string tranlateionPacsafe(string productId) => productId.Replace("_sale", "", StringComparison.Ordinal);

        /// <summary>The package of a product id: every "_sale" removed, then the member of that name; <c>none</c>
        /// when there is none.</summary>
        public static StorePackage PackageOf(string productId)
        {
            var name = tranlateionPacsafe(productId);
            return Enum.TryParse<StorePackage>(name, ignoreCase: false, out var p) && Enum.IsDefined(p) && p.ToString() == name ? p : StorePackage.none;
        }

        // ---- buying ----

        public void BuySmallDiamondPackage(RubyReceiveType source) { fromScene = source; BuyProductID(nameof(StorePackage.tier1DiamondPackage)); }
        public void BuyMediumDiamondPackage(RubyReceiveType source) { fromScene = source; BuyProductID(nameof(StorePackage.tier2DiamondPackage)); }
        public void BuyRemoveAdsPackage() => BuyProductID(SaleWhenOpen(StorePackage.removeAds_sale, StorePackage.removeAds));
        public void BuyUnlimitedLifeItem() => BuyProductID(SaleWhenOpen(StorePackage.UNLIMITED_LIFE_sale, StorePackage.UNLIMITED_LIFE));

        /// <summary>The VIP pass: the discounted price point while its discount runs, else the event price when the
        /// remote switch is on, else the full price.</summary>
        public void BuyVipPass() => BuyProductID(VipPassProduct().ToString());

        public StorePackage VipPassProduct() =>
            Links.IsSafeVippass() ? StorePackage.AB_VIP_7
            : ConfigManager.Instance.GameConfigsFrb.discountVippassEvent ? StorePackage.AB_VIP_10
            : StorePackage.AB_VIP_15;

        public void BuyGachaKey(StorePackage package) => BuyProductID(package.ToString());
        public void BuyHalloween2018Pack() => BuyProductID(nameof(StorePackage.pack_christmas_sale));
        public void BuyStarterPack() => BuyProductID(nameof(StorePackage.STARTER_PACK));
        public void BuySongPack(string productId) => BuyProductID(productId);

        public void BuyPackage(StorePackage package, string fromScreen = "")
        {
            LogV2.Log(Tag, "Buy package: " + package);
            if (!string.IsNullOrEmpty(fromScreen)) fromItem = fromContextualItem = fromScreen;
            BuyProductID(package.ToString());
        }

        static string SaleWhenOpen(StorePackage sale, StorePackage normal) =>
            GlobalService.CheckOpenSaleIap() && ConfigManager.Instance.GameConfigsFrb.CheckSalePack(sale.ToString()) ? sale.ToString() : normal.ToString();

        /// <summary>Asks the store to sell the product; the answer comes in a later frame. A buy that cannot start
        /// is answered at once with <see cref="MessageBusType.PurchaseFailed"/>.</summary>
        public void BuyProductID(string productId)
        {
            LogV2.Log(Tag, "BuyProductID:: " + productId);
            isBuyItem = true;
            try
            {
                if (_controller == null)
                {
                    SceneManager.SetLoadingVisible(false);
                    CannotStart("BuyProductID FAIL. Not initialized.");
                    return;
                }
                SceneManager.SetLoadingVisible(true, 0);
                var product = _controller.WithId(productId);
                if (product is { AvailableToPurchase: true })
                {
                    LogV2.Log(Tag, "Purchasing product asynchronously: '" + product.Definition.Id + "'");
                    _controller.InitiatePurchase(product);
                }
                else
                {
                    SceneManager.SetLoadingVisible(false);
                    CannotStart("BuyProductID: FAIL. Not purchasing " + productId + ", either is not found or is not available for purchase");
                }
            }
            catch (Exception e)
            {
                SceneManager.SetLoadingVisible(false);
                LogV2.LogError(Tag, "BuyProductID: FAIL. Exception during purchase. " + e);
                CannotStart("BuyProductID: FAIL. Exception during purchase. " + e.Message);
            }
        }

        void CannotStart(string text)
        {
            LogV2.Log(Tag, text);
            fromContextualItem = "";
            isBuyItem = false;
            Announce(MessageBusType.PurchaseFailed, text);
        }

        static void Announce(MessageBusType type, object? data) => MessageBus.Annouce(new Message(type, data));
    }
}
