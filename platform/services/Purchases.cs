namespace Scamperoo.Engine;

public enum ProductType { Consumable, NonConsumable }

public enum PurchaseOutcome { Success, Failed, Cancelled }

public enum PurchaseFailureReason { None, PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, UserCancelled, PaymentDeclined, Unknown }

/// <summary>A product of the store catalogue.</summary>
public sealed class Product
{
    public string id { get; }
    public ProductType type { get; }
    /// <summary>The price as the store writes it for the player ("$0.99").</summary>
    public string priceString { get; set; }
    public decimal price { get; set; }
    public string currencyCode { get; set; } = "USD";
    public bool availableToPurchase { get; set; } = true;

    public Product(string id, ProductType type, string priceString, decimal price)
    {
        this.id = id; this.type = type; this.priceString = priceString ?? ""; this.price = price;
    }
}

/// <summary>What a purchase came to.</summary>
public sealed record PurchaseResult(string ProductId, PurchaseOutcome Outcome, PurchaseFailureReason Reason)
{
    public bool Succeeded => Outcome == PurchaseOutcome.Success;
}

/// <summary>
/// The in-app purchase service. Headless: a catalogue of products added in code, an initialisation and purchases
/// with scripted outcomes (success unless scripted), each answered on the main thread a scripted number of frames
/// later. Owned non-consumables are remembered and come back through <see cref="Restore"/>.
/// </summary>
public static class Purchases
{
    static readonly List<Product> s_Products = new();
    static readonly HashSet<string> s_Owned = new(StringComparer.Ordinal);
    static readonly Queue<(PurchaseOutcome Outcome, PurchaseFailureReason Reason)> s_Scripts = new();
    static string? s_Pending;

    public static bool IsInitialized { get; private set; }
    /// <summary>Whether initialisation succeeds, and frames before answers arrive (test hooks).</summary>
    public static bool InitializeSucceeds { get; set; } = true;
    public static int ResponseFrames { get; set; } = 1;
    /// <summary>Products whose purchase was asked for, in order.</summary>
    public static readonly List<string> Requested = new();

    /// <summary>A purchase that went through (also for each restored product).</summary>
    public static event Action<string>? onPurchased;
    public static event Action<string, PurchaseFailureReason>? onPurchaseFailed;

    static Purchases() => HeadlessHost.EngineReset += Reset;

    public static void Reset()
    {
        s_Products.Clear(); s_Owned.Clear(); s_Scripts.Clear(); Requested.Clear();
        s_Pending = null;
        IsInitialized = false; InitializeSucceeds = true; ResponseFrames = 1;
        onPurchased = null; onPurchaseFailed = null;
    }

    public static IReadOnlyList<Product> Products => s_Products;

    /// <summary>Adds (or replaces) a catalogue entry.</summary>
    public static Product AddProduct(string id, ProductType type, string priceString = "", decimal price = 0m)
    {
        s_Products.RemoveAll(p => p.id == id);
        var product = new Product(id, type, priceString, price);
        s_Products.Add(product);
        return product;
    }

    public static Product? WithId(string id)
    {
        foreach (var p in s_Products) if (p.id == id) return p;
        return null;
    }

    public static bool IsOwned(string id) => s_Owned.Contains(id);

    /// <summary>Starts the service; the task's result tells whether it is ready.</summary>
    public static ServiceTask<bool> Initialize()
    {
        var task = new ServiceTask<bool>();
        bool ok = InitializeSucceeds;
        ServiceClock.After(ResponseFrames, () => { IsInitialized = ok; task.Finish(ok); });
        return task;
    }

    /// <summary>Queues how the next purchase ends.</summary>
    public static void ScriptPurchase(PurchaseOutcome outcome, PurchaseFailureReason reason = PurchaseFailureReason.None) =>
        s_Scripts.Enqueue((outcome, outcome == PurchaseOutcome.Cancelled && reason == PurchaseFailureReason.None ? PurchaseFailureReason.UserCancelled
            : outcome == PurchaseOutcome.Failed && reason == PurchaseFailureReason.None ? PurchaseFailureReason.Unknown : reason));

    /// <summary>
    /// Buys a product. Before initialisation, for an unknown or unavailable product, or while another purchase is
    /// open it fails; the answer always arrives in a later frame, through the task and the events.
    /// </summary>
    public static ServiceTask<PurchaseResult> Buy(string productId)
    {
        var task = new ServiceTask<PurchaseResult>();
        productId ??= "";
        Requested.Add(productId);
        PurchaseResult result;
        bool opened = false;
        var product = WithId(productId);
        if (!IsInitialized) result = new(productId, PurchaseOutcome.Failed, PurchaseFailureReason.PurchasingUnavailable);
        else if (product is null || !product.availableToPurchase) result = new(productId, PurchaseOutcome.Failed, PurchaseFailureReason.ProductUnavailable);
        else if (s_Pending is not null) result = new(productId, PurchaseOutcome.Failed, PurchaseFailureReason.ExistingPurchasePending);
        else
        {
            var (outcome, reason) = s_Scripts.Count > 0 ? s_Scripts.Dequeue() : (PurchaseOutcome.Success, PurchaseFailureReason.None);
            result = new(productId, outcome, reason);
            s_Pending = productId;
            opened = true;
        }
        ServiceClock.After(ResponseFrames, () =>
        {
            if (opened) s_Pending = null;
            if (result.Succeeded)
            {
                if (product!.type == ProductType.NonConsumable) s_Owned.Add(productId);
                onPurchased?.Invoke(productId);
            }
            else onPurchaseFailed?.Invoke(productId, result.Reason);
            task.Finish(result);
        });
        return task;
    }

    /// <summary>Reports every owned non-consumable again as purchased; the result counts them.</summary>
    public static ServiceTask<int> Restore()
    {
        var task = new ServiceTask<int>();
        ServiceClock.After(ResponseFrames, () =>
        {
            var owned = s_Owned.OrderBy(x => x, StringComparer.Ordinal).ToArray();
            foreach (var id in owned) onPurchased?.Invoke(id);
            task.Finish(owned.Length);
        });
        return task;
    }
}
