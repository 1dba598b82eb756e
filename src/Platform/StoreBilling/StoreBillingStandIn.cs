using System;
using System.Collections.Generic;
using System.Linq;
using Tessera;

namespace Platform.StoreBilling;

/// <summary>
/// The store billing of the desktop: no money and no receipts. It starts with the products the game registers
/// and prices them from the settings' price sheet (a product without a price is not for sale). A purchase is
/// answered in a later frame, by the purchase panel (Buy, Cancel, Fail) or by the settings' scripted answer. A
/// paid purchase is kept in the data folder's pending file until the game completes it; what is still pending at
/// the next start is delivered again right after it. Every answer comes on the main thread.
/// </summary>
public sealed class StoreBillingStandIn : IStoreBilling
{
    public const string PanelTemplate = "templates/platform/store_purchase_panel";

    /// <summary>Test hook: runs after the game answered a delivery and before the pending file hears of it. A test
    /// throws from it to stand for the process dying at that moment.</summary>
    internal static Action<PendingPurchase>? AfterProcessed;

    readonly string? _folder;
    Controller? _controller;
    PendingPurchases? _pending;
    int _answers;

    public StoreBillingStandIn(StoreBillingSettings settings, string? dataFolder = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _folder = dataFolder;
    }

    public StoreBillingSettings Settings { get; }

    /// <summary>The paid purchases not yet completed (read from the data folder on first use).</summary>
    public PendingPurchases Pending => _pending ??= new PendingPurchases(_folder ?? Storage.DataPath);

    /// <summary>The purchase panel while it asks the player.</summary>
    public StorePurchasePanel? OpenPanel { get; private set; }

    /// <summary>The product whose purchase is open (asked and not answered).</summary>
    public Product? OpenPurchase { get; private set; }

    public void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(products);
        ArgumentNullException.ThrowIfNull(listener);
        if (Settings.InitNoAnswer) { Log.Info("store: the start is not answered"); return; }
        MainThread.Post(() =>
        {
            if (Settings.InitFailure is { } reason) { listener.OnInitializeFailed(reason); return; }
            var list = new List<Product>();
            foreach (var d in products)
            {
                if (d == null || string.IsNullOrEmpty(d.Id) || list.Exists(p => p.Definition.Id == d.Id)) continue;
                list.Add(MakeProduct(d));
            }
            if (list.Count == 0) { listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable); return; }
            _controller = new Controller(this, list, listener);
            listener.OnInitialized(_controller);
            // what was paid and not completed before comes again, one purchase a frame
            foreach (var p in Pending.Items.ToList()) MainThread.Post(() => _controller?.Deliver(p));
        });
    }

    Product MakeProduct(ProductDefinition d)
    {
        var storeId = d.StoreSpecificIds.TryGetValue(Settings.StoreName, out var s) && !string.IsNullOrWhiteSpace(s) ? s : d.Id;
        var sheet = Settings.Sheet;
        ProductMetadata? meta = sheet.Prices.TryGetValue(d.Id, out var price)
            ? new ProductMetadata(sheet.Format(price), price, sheet.Currency, sheet.TitleOf(d.Id))
            : null;
        return new Product(d, storeId, meta);
    }

    PurchaseAnswer NextAnswer()
    {
        var list = Settings.PurchaseAnswers;
        if (list.Count == 0) return new PurchaseAnswer(PurchaseAnswerKind.Panel);
        return list[Math.Min(_answers++, list.Count - 1)];
    }

    sealed class Controller(StoreBillingStandIn store, List<Product> products, IStoreListener listener) : IStoreController
    {
        public IReadOnlyList<Product> Products => products;

        public Product? WithId(string id) => products.Find(p => p.Definition.Id == id);

        public void InitiatePurchase(Product product)
        {
            ArgumentNullException.ThrowIfNull(product);
            if (!products.Contains(product) || !product.AvailableToPurchase) { FailLater(product, PurchaseFailureReason.ProductUnavailable); return; }
            if (store.OpenPurchase != null) { FailLater(product, PurchaseFailureReason.ExistingPurchasePending); return; }
            store.OpenPurchase = product;
            var answer = store.NextAnswer();
            switch (answer.Kind)
            {
                case PurchaseAnswerKind.Panel: ShowPanel(product); break;
                case PurchaseAnswerKind.None: Log.Info("store: the purchase of " + product.Definition.Id + " is not answered"); break;
                default: MainThread.Post(() => Answer(product, answer)); break;
            }
        }

        public void ConfirmPendingPurchase(Product product, string transactionId)
        {
            if (!store.Pending.Remove(transactionId)) Log.Warn("store: no pending purchase " + transactionId + " to confirm");
        }

        void FailLater(Product product, PurchaseFailureReason reason) => MainThread.Post(() => listener.OnPurchaseFailed(product, reason));

        void ShowPanel(Product product)
        {
            StorePurchasePanel panel;
            try
            {
                var root = Template.Load(PanelTemplate).Instantiate();
                SceneObject.DontDestroyOnLoad(root);
                panel = root.GetComponent<StorePurchasePanel>() ?? throw new InvalidOperationException("the panel template has no StorePurchasePanel");
            }
            catch (Exception e)
            {
                Log.Exception(e, "store purchase panel");
                store.OpenPurchase = null;
                FailLater(product, PurchaseFailureReason.PurchasingUnavailable);
                return;
            }
            store.OpenPanel = panel;
            panel.Show(product.Metadata.LocalizedTitle, product.Metadata.LocalizedPriceString, kind =>
            {
                store.OpenPanel = null;
                // the choice is carried out in the frame after the press, as a store's dialog answers
                MainThread.Post(() => Answer(product, new PurchaseAnswer(kind)));
            });
        }

        void Answer(Product product, PurchaseAnswer answer)
        {
            store.OpenPurchase = null;
            switch (answer.Kind)
            {
                case PurchaseAnswerKind.Buy:
                    var paid = new PendingPurchase("T" + Guid.NewGuid().ToString("N"), product.Definition.Id);
                    if (store.Pending.Add(paid) is { } why)
                    {
                        // nothing is paid that the file cannot hold: the purchase fails and says so
                        Log.Error("store: the purchase of " + product.Definition.Id + " is not kept (" + why + ")");
                        listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
                        break;
                    }
                    Deliver(paid);
                    break;
                case PurchaseAnswerKind.Cancel: listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled); break;
                case PurchaseAnswerKind.Fail: listener.OnPurchaseFailed(product, answer.Reason); break;
            }
        }

        /// <summary>Hands a paid purchase to the game; it leaves the pending file only when the game completes it.</summary>
        internal void Deliver(PendingPurchase paid)
        {
            if (!store.Pending.Items.Contains(paid)) return;
            var product = WithId(paid.ProductId) ?? new Product(new ProductDefinition(paid.ProductId, ProductType.Consumable), paid.ProductId, null);
            product.TransactionId = paid.TransactionId;
            PurchaseProcessingResult result;
            try { result = listener.ProcessPurchase(new PurchaseEventArgs(product, paid.TransactionId)); }
            catch (Exception e)
            {
                Log.Exception(e, "store: the game's purchase handler (the purchase stays pending)");
                return;
            }
            finally { product.TransactionId = null; }
            AfterProcessed?.Invoke(paid);
            if (result == PurchaseProcessingResult.Complete) store.Pending.Remove(paid.TransactionId);
        }
    }
}
