/*
 * Takes the store's answers and turns them into catalogue prices and player grants. When the store
 * comes up, its controller is kept and its prices are copied into iapItems, which the price
 * queries then read. A paid purchase runs through ProcessPurchase, which checks it, hands it to
 * Grant, records the transaction and forces the profile to be written before it reports Complete.
 * Grant passes diamond packs and albums on to their own methods and handles the other packages
 * itself. The flag isBuyItem, set by BuyProductID, tells a purchase started in this run from one
 * the store delivers again, and gates much of the analytics.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Platform.StoreBilling;
using Tessera;

namespace Brivelo.Keymoors
{
    // The store's answers, and what each package grants.
    public sealed partial class IAPManager
    {
        /// <summary>
        /// These four strings are keys in the players' saved preferences, so they must keep their
        /// exact spelling, PUSSCHASED included. A changed key would start again from its default
        /// and lose the stored total, count or flag.
        /// </summary>
        public const string PREF_INC_PRICE = "INC_PRICE";
        public const string PREF_INC_BUY_SMALL_RUBY = "INC_BUY_SMALL_RUBY";
        public const string PREF_INC_BUY_LARGE_RUBY = "INC_BUY_LARGE_RUBY";
        public const string PREF_VIP_PASS_PUSSCHASED = "VIP_PASS_PUSSCHASED";

        /// <summary>
        /// Throws rather than returning null, so ProcessPurchase stops here before it has granted
        /// or recorded anything.
        /// </summary>
        static PlayerDataService Profile => PlayerDataService.Instance ?? throw new InvalidOperationException("no profile service");
        static IAnalytics Analytics => GameAnalytics.Hub;
        static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

        // ---- the store's callbacks ----

        public void OnInitialized(IStoreController controller)
        {
            LogV2.Log(Tag, "OnInitialized: PASS");
            // Must be set before GetIAPInfor, which returns at once while the controller is null.
            // From here on IsInitialized is true and Initialize does nothing.
            _controller = controller;
            GetIAPInfor();
        }

        /// <summary>
        /// Leaves _controller as it is. While that is null, Initialize may be called again, and
        /// BuyProductID answers each buy with PurchaseFailed.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason reason)
        {
            LogV2.Log(Tag, "OnInitializeFailed InitializationFailureReason:" + reason);
            Announce(MessageBusType.IAPManagerInitializeFailed, reason.ToString());
        }

        /// <summary>Reads the store's prices into the catalogue: the store's text, followed by a blank and the ISO
        /// code unless the remote configuration shows that currency without it.</summary>
        public void GetIAPInfor()
        {
            if (_controller == null) return;
            // The currency of the small diamond pack stands for the whole catalogue. If the store
            // does not know that product or gives no code, currencyCode keeps its earlier value,
            // "USD" at first.
            var code = _controller.WithId(nameof(StorePackage.tier1DiamondPackage))?.Metadata.IsoCurrencyCode;
            if (!string.IsNullOrEmpty(code)) currencyCode = code;
            bool suffix = !Remote.globalConfig.HashDisableIapCountryCode.Contains(currencyCode);
            foreach (var row in iapItems)
            {
                var p = _controller.WithId(row.productDefinitionId);
                // A row the store does not know, or has no price text for, keeps the price it had,
                // so one missing product does not stop the rest.
                if (p == null || p.Metadata.LocalizedPriceString.Length == 0) continue;
                // With the text "$0.99" and the code USD, the row shows "$0.99 USD", or just
                // "$0.99" when the remote list names USD.
                row.countryPrice = suffix ? p.Metadata.LocalizedPriceString + " " + currencyCode : p.Metadata.LocalizedPriceString;
                row.countryPriceFloat = p.Metadata.LocalizedPrice;
            }
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
        {
            fromContextualItem = "";
            SceneManager.SetLoadingVisible(false);
            var text = "OnPurchaseFailed: FAIL. Product: '" + product.StoreSpecificId + "', PurchaseFailureReason: " + reason;
            LogV2.Log(Tag, text);
            // Cleared before the announcement, so a listener that starts a new buy while handling
            // it does not have its flag wiped afterwards.
            isBuyItem = false;
            Announce(MessageBusType.PurchaseFailed, text);
        }

        /// <summary>A paid purchase: granted once per transaction, written into the profile, announced, and only
        /// then completed towards the store. A product the catalogue does not know stays pending.</summary>
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            if (e?.PurchasedProduct == null) return PurchaseProcessingResult.Pending;
            SceneManager.SetLoadingVisible(false);
            // A purchase delivered before OnInitialized has run is left pending, with nothing
            // granted.
            if (_controller == null) return PurchaseProcessingResult.Pending;
            var id = e.PurchasedProduct.Definition.Id;
            // A missing transaction id becomes an empty string. The duplicate check and the
            // recording below both test the length, so such a purchase passes by both.
            var tx = e.TransactionId ?? "";
            // Looks up the full id, sale suffix included, so a sale product needs a catalogue row
            // of its own to get past this point.
            if (GetItemIAPModel(id) == null)
            {
                LogV2.LogError(Tag, "ProcessPurchase: product '" + id + "' is not in the catalogue; the purchase stays pending");
                return PurchaseProcessingResult.Pending;
            }
            var service = Profile;
            var profile = service.GetPlayerData();
            // The id is added to iap_granted in memory before the save, so a delivery repeated
            // after a failed save lands here and gets no second grant.
            if (tx.Length > 0 && profile.iap_granted.Contains(tx))
            {
                LogV2.Log(Tag, "ProcessPurchase: " + id + " (" + tx + ") was granted before; completed");
                // Saves again because the earlier delivery may have granted without reaching the
                // disk. Complete is returned only if this write succeeds, else the purchase stays
                // pending for another try.
                return service.ForceSave(false) ? PurchaseProcessingResult.Complete : PurchaseProcessingResult.Pending;
            }

            bool firstDeal = profile.SyncLocalData.IsFirstDeal();
            bool sale = id.Contains("sale", StringComparison.Ordinal);
            // For "removeAds_sale", sale is true, baseId is "removeAds" and package is removeAds,
            // so sale and normal products share one grant. baseRow is null when the catalogue has
            // no row under the base id; the price sent is then empty and the running total is left
            // alone.
            var baseId = tranlateionPacsafe(id);
            var package = PackageOf(id);
            var baseRow = GetItemIAPModel(baseId);
            if (isBuyItem)
            {
                // The catalogue's dollar price of the base row, not the store's local price, which
                // is why the currency below is fixed to USD. The invariant culture keeps the
                // decimal point on every device language.
                var price = baseRow?.priceDefault.ToString(CultureInfo.InvariantCulture) ?? "";
                Analytics.LogAttributionEvent("af_purchase", new Dictionary<string, string>
                {
                    ["af_content_id"] = id, ["af_price"] = price, ["af_quantity"] = "1", ["af_order_id"] = tx,
                    ["af_revenue"] = price, ["af_currency"] = "USD", ["af_content_type"] = baseId,
                    ["af_country"] = profile.Country, ["af_validated"] = "true",
                });
            }
            Grant(package, firstDeal, sale, baseId);
            // Recorded in the same profile as the grant, so one save carries both. Without it, a
            // repeated delivery would grant the package twice.
            if (tx.Length > 0) profile.iap_granted.Add(tx);
            profile.NeedSave();
            // Listeners receive the base package: a purchase of "removeAds_sale" is announced as
            // removeAds.
            Announce(MessageBusType.ProductPurchased, package);

            if (baseRow != null)
            {
                // Running dollar total of purchases, kept in the preferences and sent as IAPLTV.
                // It adds the base row's price for sale products too; a duplicate delivery
                // returned earlier and is not counted.
                float total = Prefs.GetFloat(PREF_INC_PRICE, 0f) + baseRow.priceDefault;
                Prefs.SetFloat(PREF_INC_PRICE, total);
                Prefs.Save();
                Analytics.SetUserProperty("IAPLTV", total.ToString(CultureInfo.InvariantCulture));
            }
            // Cleared only after Grant, which reads the flag to decide on its analytics.
            isBuyItem = false;
            // the grant is on disk before the store forgets the purchase; else the store delivers it again
            if (!service.ForceSave(true))
            {
                LogV2.LogError(Tag, "ProcessPurchase: the profile was not written; " + id + " stays pending");
                // The grant stays in memory. If the store delivers again in this run, the recorded
                // transaction leads to the branch that only retries the save.
                return PurchaseProcessingResult.Pending;
            }
            return PurchaseProcessingResult.Complete;
        }

        // ---- grants ----

        /// <summary>What a package gives, with its messages and analytics. A purchase delivered again after a
        /// restart gives everything a fresh one gives; only the analytics of a fresh purchase need one started in
        /// this run.</summary>
        void Grant(StorePackage package, bool firstDeal, bool sale, string baseId)
        {
            var service = Profile;
            var profile = service.GetPlayerData();
            string saleText = sale.ToString();
            switch (package)
            {
                case StorePackage.tier1DiamondPackage:
                case StorePackage.tier2DiamondPackage:
                    ProcessPurchasedDiamondPack(package, firstDeal, sale);
                    break;
                case StorePackage.removeAds:
                    service.SetRemoveAds(1);
                    // SetRemoveAds changes the profile; this call tells the running ad layer, so
                    // the change need not wait for a restart. The preference below keeps a local
                    // copy.
                    Engine.Services.Get<IAdLayerNoAds>().SetAdLayerNoAds(true);
                    Prefs.SetInt(GameConsts.PREF_LOCAL_VIP_REMOVEADS, 1);
                    Prefs.Save();
                    if (isBuyItem) Analytics.LogEvent("RemoveAds_Purchased", ("from", SceneManager.CurrentScene.ToString()), ("sale", saleText));
                    break;
                case StorePackage.UNLIMITED_LIFE:
                    service.SetUnlimitedlife(1);
                    Prefs.Save();
                    if (isBuyItem)
                        Analytics.LogEvent("unlimited_life_puschased", ("sale", saleText),
                            ("typeAB", Prefs.GetInt(GameConsts.PREF_AB_TEST_LIFE, 30).ToString(CultureInfo.InvariantCulture)));
                    break;
                case StorePackage.GACHA_KEY_SMALL:
                case StorePackage.GACHA_KEY_MEDIUM:
                case StorePackage.GACHA_KEY_BIG:
                    // Entry 0 of the table is not used here: small, medium and big read entries 1,
                    // 2 and 3. If the configured list is missing or too short, the fallback gives
                    // 3, 8 or 15 keys; a list of three numbers, for example, still gives 15 for
                    // the big pack.
                    int entry = package == StorePackage.GACHA_KEY_SMALL ? 1 : package == StorePackage.GACHA_KEY_MEDIUM ? 2 : 3;
                    service.AddGachaKey(At(ConfigManager.Instance.GameConfigs.gachaKeyQuality, entry, new[] { 1, 3, 8, 15 }[entry]));
                    if (isBuyItem) Analytics.LogEvent("GACHA_BUY_KEY", ("sale", saleText), ("Type", baseId));
                    break;
                case StorePackage.STARTER_PACK:
                    service.SetStarerPack(1);
                    service.UpdatePlayerData(Remote.starterPackConfig?.Data, isFirstBuy: true);
                    SceneManager.CompletedPopupFlow(StackPopUpShowFlow.StarterPackPopUp);
                    if (isBuyItem)
                    {
                        Analytics.LogEvent("StarterPack_Purchased", ("from", SceneManager.CurrentScene == Game.Framework.ProjectConstants.Scenes.ResultUI ? "result" : "main_menu"));
                        Links.CheckAndSentEvent("starter_pack");
                    }
                    break;
                case StorePackage.songpack1_purchased:
                case StorePackage.songpack2_purchased:
                case StorePackage.songpack3_purchased:
                case StorePackage.songpack4_purchased:
                case StorePackage.songpack5_purchased:
                case StorePackage.songpack_popular_pack1:
                case StorePackage.songpack_popular_pack2:
                case StorePackage.songpack_popular_pack3:
                case StorePackage.songpack_thinking_out_loud:
                case StorePackage.songpack_shapeofyou:
                    // baseId has lost its "_sale", so it can match the priceIAP of an album
                    // whether or not the purchase was a sale.
                    ProcessPurchasedSongPack(baseId, sale);
                    break;
                case StorePackage.AB_VIP_5:
                case StorePackage.AB_VIP_7:
                case StorePackage.AB_VIP_10:
                case StorePackage.AB_VIP_12:
                case StorePackage.AB_VIP_15:
                    // The five price points grant the same pass; which one was bought makes no
                    // difference to the profile.
                    service.SetVipPass(1);
                    Prefs.SetInt(PREF_VIP_PASS_PUSSCHASED, 1);
                    Prefs.Save();
                    if (isBuyItem) Analytics.LogEvent("Vippass_purchased", ("sale", saleText));
                    break;
                case StorePackage.piece_pack1:
                    // No NeedSave is needed here, since ProcessPurchase marks the profile after
                    // Grant returns.
                    profile.AddPiecePopular(25);
                    break;
                case StorePackage.piece_pack2:
                    profile.AddPiecePopular(35);
                    break;
                case StorePackage.pack_christmas:
                    // Ownership of pack_christmas is kept in the field named
                    // IsPurchaseHalloween2018, so search for that name when tracing the pack.
                    profile.IsPurchaseHalloween2018 = 1;
                    profile.NeedSave();
                    if (isBuyItem) Analytics.LogEvent("event_pack_purchased", ("from", SceneManager.CurrentScene == Game.Framework.ProjectConstants.Scenes.ResultUI ? "result" : "Shop"));
                    if (Remote.EventPack_Christmas is { } pack) service.UpdatePlayerData(pack.Data, isFirstBuy: true);
                    else LogV2.LogError(Tag, "ProcessPurchase: FAIL. Unrecognized product: '" + baseId + "'NOT have Config");
                    if (isBuyItem) Links.CheckAndSentEvent("event_pack");
                    break;
                default:
                    LogV2.LogError(Tag, "ProcessPurchase: FAIL. Unrecognized product: '" + baseId + "'");
                    break;
            }
        }

        /// <summary>A diamond pack: its amount (doubled by the first-purchase deal, which it then closes), the pack
        /// counters, and its analytics whether or not the purchase started in this run.</summary>
        void ProcessPurchasedDiamondPack(StorePackage package, bool firstDeal, bool sale)
        {
            var service = Profile;
            var profile = service.GetPlayerData();
            bool small = package == StorePackage.tier1DiamondPackage;
            // The remote list holds the small pack's amount at 0 and the large one's at 1; without
            // them the packs give 50 and 120.
            int amount = At(Remote.iap_values, small ? 0 : 1, small ? 50 : 120);
            var counterKey = small ? PREF_INC_BUY_SMALL_RUBY : PREF_INC_BUY_LARGE_RUBY;
            // Counts purchases of this pack size, the present one included. The count picks the
            // event name further down and is flushed by the Prefs.Save at the end.
            int count = Prefs.GetInt(counterKey, 0) + 1;
            Prefs.SetInt(counterKey, count);
            // Runs before the doubling, so a first small pack of 50 is logged as 50 while the
            // player receives 100.
            Engine.Services.Get<IActionLog>().logRubyReceive(amount, fromScene.ToString());
            if (firstDeal)
            {
                // Closes the deal so that the next diamond pack, of either size, is not doubled.
                profile.SyncLocalData.SetFirstDeal(false);
                // The 2L makes the product a long, so a large configured amount stops at the int
                // limit instead of wrapping to a negative one.
                amount = (int)Math.Clamp(amount * 2L, int.MinValue, int.MaxValue);
            }
            service.AddRuby(amount, false);
            // The totals take the amount after doubling, the same number that AddRuby was given.
            profile.TotalIAP = Sum(profile.TotalIAP, amount);
            if (small) profile.IAPPack1 = Sum(profile.IAPPack1, amount);
            else profile.IAPPack2 = Sum(profile.IAPPack2, amount);
            profile.NeedSave();

            string suffix = sale ? "_sale" : "";
            string name = small ? "Smallruby_Purchase" : "Largeruby_Purchase";
            // The first three purchases of a size get their own events, later ones none. A second
            // large pack on sale sends "Largeruby_Purchase_2_sale"; the event after this is sent
            // for every purchase.
            if (count == 1) Analytics.LogEvent(name + suffix);
            else if (count is 2 or 3) Analytics.LogEvent(name + "_" + count.ToString(CultureInfo.InvariantCulture) + suffix);
            Analytics.LogEvent((small ? "buy_small_diamond_package" : "buy_large_diamond_package") + suffix);
            Prefs.Save();
        }

        /// <summary>An album bought with money: the first album sold under that product id is unlocked; the
        /// cloud upload is due at once whether or not one matched.</summary>
        void ProcessPurchasedSongPack(string baseId, bool sale)
        {
            var service = Profile;
            var packs = ConfigManager.Instance.configSongPack;
            var album = packs?.records.FirstOrDefault(a => a.priceIAP == baseId);
            if (packs != null && album != null)
            {
                // Runs before the unlock below, so the active popular albums are read while the
                // profile does not yet hold this purchase.
                CheckPopular(packs, album);
                if (album.priceIAP == nameof(StorePackage.songpack_popular_pack1))
                    Analytics.LogEvent("popular_unlockiap_purchased", ("currentticket", (service.GetPlayerData().QuestPopularData?.totalPiece ?? 0).ToString(CultureInfo.InvariantCulture)));
                // Written on the configuration's own record, so later readers of the album in this
                // run see it too.
                album.isSale = sale;
                // SongIDs is copied into a new list, so the item handed to the profile does not
                // share the configuration's list.
                service.UpdatePlayerData(new List<ItemBaseData> { new ItemSongPackData { Value = album.id, SongList = new List<int>(album.SongIDs) } }, isFirstBuy: true);
            }
            GlobalService.ReadyForSync(true);
            service.Save();
        }

        /// <summary>Buying the popular album on show runs its countdown out, and names it as bought when another
        /// popular album is waiting.</summary>
        static void CheckPopular(ConfigSongPack packs, ConfigSongPackItem album)
        {
            if (album.group_pack != "POPULAR") return;
            var active = packs.GetPacksByGroupActive("POPULAR");
            // Only the first active popular album counts as the one on show; buying another leaves
            // its countdown alone.
            if (active.Count == 0 || active[0] != album) return;
            long now = CatalogueLinks.UtcNowSeconds();
            // Stores a start time in seconds, not a remainder. countDownTime is in days: with 2
            // days the value is now - 172801, so the countdown ended one second ago.
            Prefs.SetInt("TIME_LEFT_FOR_QUEST", (int)(now - 1 - (long)(album.countDownTime * 24 * 60 * 60)));
            // With only this album active there is no other to follow it, and -1 is stored in
            // place of its id.
            Prefs.SetInt("SONGIN_BUY_COMMING", active.Count > 1 ? album.id : -1);
            Prefs.Save();
        }

        /// <summary>
        /// Covers a missing list and one that is too short. A negative index is not checked; the
        /// callers pass 0 to 3.
        /// </summary>
        static int At(List<int>? list, int index, int fallback) => list != null && index < list.Count ? list[index] : fallback;

        /// <summary>
        /// Adds as long, then holds the result to the int range: 2147483600 + 120 gives 2147483647,
        /// where a plain int sum would turn negative.
        /// </summary>
        static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
    }
}
