namespace Scamperoo.Engine;

public enum ProductType { Consumable, NonConsumable, Subscription }

public enum PurchaseFailureReason { PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid, UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>What the game tells the store after it handled a purchase: finished, or keep it and ask again later.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>A product as the store lists it.</summary>
public sealed class Product
{
    public string id { get; }
    /// <summary>The identifier on the store itself (the same as <see cref="id"/> here).</summary>
    public string storeSpecificId => id;
    public ProductType type { get; }
    /// <summary>The price as the store writes it for the player ("$0.99").</summary>
    public string priceString { get; set; }
    public decimal price { get; set; }
    public bool availableToPurchase { get; set; } = true;

    public Product(string id, ProductType type, string priceString = "", decimal price = 0m)
    {
        this.id = id ?? "";
        this.type = type;
        this.priceString = priceString ?? "";
        this.price = price;
    }

    public override string ToString() => id;
}

/// <summary>The products a started store knows.</summary>
public sealed class ProductCollection
{
    readonly List<Product> m_All;
    public ProductCollection(IEnumerable<Product> products) => m_All = products.ToList();
    public IReadOnlyList<Product> all => m_All;
    public Product? WithID(string id) => m_All.FirstOrDefault(p => p.id == id);
}

public sealed class PurchaseEventArgs
{
    public Product purchasedProduct { get; }
    /// <summary>The store's own name for this one purchase; the same on every delivery of it, empty when the store gave none.</summary>
    public string transactionID { get; }
    public PurchaseEventArgs(Product product, string transactionID = "")
    {
        purchasedProduct = product;
        this.transactionID = transactionID ?? "";
    }
}

/// <summary>One paid purchase on the store's side: the product and the transaction the store made for it.</summary>
public readonly record struct StoreTransaction(string ProductId, string TransactionId);

/// <summary>The products the game asks the store to start with.</summary>
public sealed class ConfigurationBuilder
{
    readonly List<(string Id, ProductType Type)> m_Products = new();
    public IReadOnlyList<(string Id, ProductType Type)> Products => m_Products;

    /// <summary>A configuration with the platform's standard purchasing module.</summary>
    public static ConfigurationBuilder Instance() => new();

    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        m_Products.Add((id ?? "", type));
        return this;
    }
}

/// <summary>Store-specific extras; nothing is used on this platform.</summary>
public interface IExtensionProvider { }

public interface IStoreController
{
    ProductCollection products { get; }
    void InitiatePurchase(Product product);
    /// <summary>Finishes a purchase the game answered with <see cref="PurchaseProcessingResult.Pending"/>.</summary>
    void ConfirmPendingPurchase(Product product);
}

/// <summary>The game's side of the store: it hears initialisation and purchases.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason error);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);
    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);
}

/// <summary>
/// The player's account on the store: purchases paid but not finished (handed to the game again at every start
/// of the store until it answers complete) and non-consumables owned. It outlives the game's process, so a test
/// carries it into a new engine to play a restart.
/// </summary>
public sealed class StoreAccount
{
    public List<StoreTransaction> Unfinished { get; } = new();
    public HashSet<string> Owned { get; } = new(StringComparer.Ordinal);
    /// <summary>Every delivery of a purchase to the game, in order.</summary>
    public List<StoreTransaction> Deliveries { get; } = new();
    int m_LastTransaction;

    /// <summary>A transaction id of this account that no purchase had before, as a store makes one per purchase.</summary>
    public string NewTransactionId() => "T" + (++m_LastTransaction).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);

    public bool HasUnfinished(string productId) => Unfinished.Exists(t => t.ProductId == productId);
}

/// <summary>
/// The in-app purchase service. Headless: the store lists the products a test adds, starts (or fails to) a few
/// frames after it is asked, and answers purchases with scripted outcomes (paid unless told otherwise). Reports
/// come on the main thread unless <see cref="ReportOnWorker"/> is set. Everything but the account starts afresh
/// with a new engine; the account does too unless a test puts one back.
/// </summary>
public static class Purchases
{
    static readonly List<Product> s_Store = new();
    static readonly Queue<(bool Paid, PurchaseFailureReason Reason)> s_Scripts = new();

    public static StoreAccount Account { get; set; } = new();
    public static bool InitializeSucceeds { get; set; } = true;
    public static InitializationFailureReason InitializeFailure { get; set; } = InitializationFailureReason.PurchasingUnavailable;
    public static int ResponseFrames { get; set; } = 1;
    public static bool ReportOnWorker { get; set; }
    public static int InitializeCalls { get; private set; }
    /// <summary>Products whose purchase was started, in order.</summary>
    public static readonly List<string> Requested = new();

    static Purchases() => HeadlessHost.EngineReset += Reset;

    public static void Reset()
    {
        s_Store.Clear(); s_Scripts.Clear(); Requested.Clear();
        Account = new StoreAccount();
        InitializeSucceeds = true;
        InitializeFailure = InitializationFailureReason.PurchasingUnavailable;
        ResponseFrames = 1;
        ReportOnWorker = false;
        InitializeCalls = 0;
    }

    /// <summary>Lists a product on the store (replacing one of the same id).</summary>
    public static Product AddStoreProduct(string id, ProductType type, string priceString = "", decimal price = 0m)
    {
        s_Store.RemoveAll(p => p.id == id);
        var product = new Product(id, type, priceString, price);
        s_Store.Add(product);
        return product;
    }

    /// <summary>
    /// A purchase paid outside the game (a redeemed promotion code): a transaction of its own on the account, handed
    /// to the game at the store's next start like any unfinished purchase.
    /// </summary>
    public static StoreTransaction PurchaseOutsideGame(string productId)
    {
        var transaction = new StoreTransaction(productId, Account.NewTransactionId());
        Account.Unfinished.Add(transaction);
        return transaction;
    }

    /// <summary>Queues how the next purchase ends: paid, or failed for the reason.</summary>
    public static void ScriptPurchase(bool paid, PurchaseFailureReason reason = PurchaseFailureReason.Unknown) => s_Scripts.Enqueue((paid, reason));

    /// <summary>
    /// Starts the store for the listener with the configured products that the store lists; then hands over
    /// every unfinished purchase of the account again.
    /// </summary>
    public static void Initialize(IStoreListener listener, ConfigurationBuilder configuration)
    {
        InitializeCalls++;
        bool ok = InitializeSucceeds;
        var reason = InitializeFailure;
        var wanted = configuration.Products.Select(p => p.Id).ToHashSet(StringComparer.Ordinal);
        ServiceClock.After(ResponseFrames, () =>
        {
            if (!ok)
            {
                Report(() => listener.OnInitializeFailed(reason));
                return;
            }
            var controller = new Controller(listener, new ProductCollection(s_Store.Where(p => wanted.Contains(p.id))));
            Report(() => listener.OnInitialized(controller, new Extensions()));
            foreach (var t in Account.Unfinished.ToArray()) controller.Deliver(WithId(t.ProductId) ?? new Product(t.ProductId, ProductType.Consumable), t);
        });
    }

    static Product? WithId(string id) => s_Store.FirstOrDefault(p => p.id == id);

    static void Report(Action report)
    {
        if (!ReportOnWorker)
        {
            report();
            return;
        }
        Exception? failure = null;
        var worker = new Thread(() => { try { report(); } catch (Exception ex) { failure = ex; } }) { IsBackground = true, Name = "purchase-report" };
        worker.Start();
        worker.Join();
        if (failure is not null) throw failure;
    }

    sealed class Extensions : IExtensionProvider { }

    sealed class Controller : IStoreController
    {
        readonly IStoreListener m_Listener;
        public ProductCollection products { get; }

        public Controller(IStoreListener listener, ProductCollection products)
        {
            m_Listener = listener;
            this.products = products;
        }

        public void InitiatePurchase(Product product)
        {
            Requested.Add(product.id);
            var (paid, reason) = s_Scripts.Count > 0 ? s_Scripts.Dequeue() : (true, PurchaseFailureReason.Unknown);
            if (!product.availableToPurchase) (paid, reason) = (false, PurchaseFailureReason.ProductUnavailable);
            if (Account.HasUnfinished(product.id)) (paid, reason) = (false, PurchaseFailureReason.ExistingPurchasePending);
            ServiceClock.After(ResponseFrames, () =>
            {
                if (!paid)
                {
                    Report(() => m_Listener.OnPurchaseFailed(product, reason));
                    return;
                }
                var transaction = new StoreTransaction(product.id, Account.NewTransactionId());
                Account.Unfinished.Add(transaction);
                Deliver(product, transaction);
            });
        }

        internal void Deliver(Product product, StoreTransaction transaction)
        {
            Account.Deliveries.Add(transaction);
            var result = PurchaseProcessingResult.Pending;
            Report(() => result = m_Listener.ProcessPurchase(new PurchaseEventArgs(product, transaction.TransactionId)));
            if (result == PurchaseProcessingResult.Complete) Finish(product, Account.Unfinished.IndexOf(transaction));
        }

        /// <summary>A purchase in the game is refused while one of its product waits, so the product names the oldest waiting one.</summary>
        public void ConfirmPendingPurchase(Product product) => Finish(product, Account.Unfinished.FindIndex(t => t.ProductId == product.id));

        static void Finish(Product product, int unfinished)
        {
            if (unfinished < 0) return;
            Account.Unfinished.RemoveAt(unfinished);
            if (product.type == ProductType.NonConsumable) Account.Owned.Add(product.id);
        }
    }
}
