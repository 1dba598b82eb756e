using System.Collections.Generic;

namespace Platform.StoreBilling;

/// <summary>How the store sells a product: used up when bought, or owned for good.</summary>
public enum ProductType { Consumable, NonConsumable }

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>What the game answers for a delivered purchase: done with it, or keep it and deliver it again.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>A product the game registers: its id, its type and its id in each named store ("GooglePlay",
/// "AppleAppStore").</summary>
public sealed record ProductDefinition(string Id, ProductType Type, IReadOnlyDictionary<string, string> StoreSpecificIds)
{
    public ProductDefinition(string id, ProductType type) : this(id, type, new Dictionary<string, string>()) { }
}

/// <summary>The store's localised price of a product.</summary>
public sealed record ProductMetadata(string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode, string LocalizedTitle);

/// <summary>A product as the store knows it after start.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, string storeSpecificId, ProductMetadata? metadata)
    {
        Definition = definition;
        StoreSpecificId = storeSpecificId;
        Metadata = metadata ?? new ProductMetadata("", 0m, "", definition.Id);
        AvailableToPurchase = metadata != null;
    }

    public ProductDefinition Definition { get; }
    /// <summary>The product's id in the store this run talks to.</summary>
    public string StoreSpecificId { get; }
    public ProductMetadata Metadata { get; }
    /// <summary>The store has a price for it and sells it.</summary>
    public bool AvailableToPurchase { get; }
    /// <summary>The transaction of the purchase being delivered (null outside a delivery).</summary>
    public string? TransactionId { get; internal set; }
}

/// <summary>A purchase the store delivers to the game.</summary>
public sealed record PurchaseEventArgs(Product PurchasedProduct, string TransactionId);

/// <summary>The store after a successful start: its products and purchases.</summary>
public interface IStoreController
{
    IReadOnlyList<Product> Products { get; }
    /// <summary>The product with that id, or null.</summary>
    Product? WithId(string id);
    /// <summary>Opens the store's purchase of <paramref name="product"/>; the answer comes in a later frame.</summary>
    void InitiatePurchase(Product product);
    /// <summary>Ends a purchase the game answered <see cref="PurchaseProcessingResult.Pending"/> for.</summary>
    void ConfirmPendingPurchase(Product product, string transactionId);
}

/// <summary>The game's side of the store: every answer comes on the main thread, in a later frame.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>The platform's store billing.</summary>
public interface IStoreBilling
{
    /// <summary>Starts the store with the products; the listener hears the outcome in a later frame.</summary>
    void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener);
}
