public static partial class PluginInterface
{
    static IAPPurchaser? purchaserInstance;

    static partial void ForgetPurchaser() => purchaserInstance = null;

    /// <summary>The purchase manager; the in-app store starts it once it has filled <see cref="products"/>.</summary>
    public static IAPPurchaser PurchaserInstance
    {
        get
        {
            if (purchaserInstance == null) purchaserInstance = new SceneObject("IAPManager").AddComponent<IAPPurchaser>();
            purchaserInstance.sceneObject.name = "IAPManager";
            EngineObject.DontDestroyOnLoad(purchaserInstance.sceneObject);
            return purchaserInstance;
        }
    }

    /// <summary>
    /// Connects the store catalogue to the purchase service: registers the rows, buys by identifier, and pays the
    /// matching rows when the service reports a purchase. A purchase that matches no row is kept unfinished, so
    /// the service hands it over again once the catalogue has it, instead of being taken without a reward.
    /// </summary>
    public class IAPPurchaser : Behaviour, IStoreListener
    {
        public static IStoreController? m_StoreController;
        public static IExtensionProvider? m_StoreExtensionProvider;

        static IAPPurchaser() => HeadlessHost.EngineReset += () => { m_StoreController = null; m_StoreExtensionProvider = null; };

        public static bool IsInitialized() => m_StoreController is not null && m_StoreExtensionProvider is not null;

        public void InitializePurchasing()
        {
            if (IsInitialized()) return;
            var builder = ConfigurationBuilder.Instance();
            foreach (var row in products)
            {
                Log.Info("IAP = " + row.androidSKU + " | IAP TYPE = " + row.type);
                builder.AddProduct(row.androidSKU, row.type);
            }
            Purchases.Initialize(this, builder);
        }

        public void BuyProductID(string productId)
        {
            var controller = m_StoreController;
            if (!IsInitialized() || controller is null) return;
            var product = controller.products.WithID(productId);
            if (product is null || !product.availableToPurchase)
            {
                Log.Info("BuyProduct IF FAIL. Not Initialized");
                return;
            }
            Log.Info(string.Format("Purchasing product asychronously: '{0}'", product.id));
            controller.InitiatePurchase(product);
        }

        /// <summary>Restoring is not offered on this platform.</summary>
        public void RestorePurchases()
        {
            if (!IsInitialized())
            {
                Log.Info("RestorePurchases FAIL. Not initialized.");
                return;
            }
            Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + PlatformName);
        }

        public static string PlatformName => "Android";

        // ----- reports of the service; they may come on another thread and are handled on the main one -----

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => MainThread.Run(() =>
        {
            Log.Info("OnInitialized: PASS");
            m_StoreController = controller;
            m_StoreExtensionProvider = extensions;
        });

        public void OnInitializeFailed(InitializationFailureReason error) =>
            MainThread.Run(() => Log.Info("OnInitializeFailed InitializationFailureReason:" + error));

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
        {
            if (MainThread.IsCurrent) return Pay(args.purchasedProduct);
            // Off the main thread the rewards wait for it; the service hears the answer then.
            var product = args.purchasedProduct;
            MainThread.Post(() =>
            {
                if (Pay(product) == PurchaseProcessingResult.Complete && m_StoreController is not null) m_StoreController.ConfirmPendingPurchase(product);
            });
            return PurchaseProcessingResult.Pending;
        }

        static PurchaseProcessingResult Pay(Product product)
        {
            bool matched = false;
            foreach (var row in products.ToArray())
            {
                if (row.androidSKU != product.id) continue;
                matched = true;
                Log.Info(row.type != ProductType.Consumable ? "Producted Purchased" : "Producted Consumable");
                try { row.onPurchase?.Invoke(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            if (matched) return PurchaseProcessingResult.Complete;
            Log.Warning("ProcessPurchase: no catalogue row for '" + product.id + "'; the purchase stays unfinished until one is there");
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) => MainThread.Run(() =>
            Log.Info(string.Format("OnPurchaseFailed: FAIL: Product: '{0}', PurchaseFailureReason: '{1}'", product.storeSpecificId, failureReason)));
    }
}
