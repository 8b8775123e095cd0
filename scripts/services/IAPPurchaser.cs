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
    /// Each purchase is paid once by its transaction: the store hands a purchase over again until it hears it was
    /// finished, and a transaction already paid is then finished without paying twice, while a new transaction of
    /// the same product (bought again, or redeemed outside the game) pays.
    /// </summary>
    public class IAPPurchaser : Behaviour, IStoreListener
    {
        /// <summary>Saved per transaction once it is paid.</summary>
        public const string PaidTransactionKey = "PurchaseTransaction:";
        /// <summary>
        /// Saved per product by earlier versions while its last purchase had been paid (a buy press cleared it);
        /// still what a report without a transaction id goes by.
        /// </summary>
        public const string PaidMarkKey = "PurchasePaid";
        /// <summary>Saved per transaction left unfinished once the player has been told what became of it.</summary>
        public const string LeftUnfinishedToldKey = "PurchaseLeftUnfinishedTold:";

        public static IStoreController? m_StoreController;
        public static IExtensionProvider? m_StoreExtensionProvider;

        /// <summary>
        /// Purchases paid whose save is still on its way to the disk. The store takes a purchase it hears is finished
        /// as delivered for good, so it hears that only once the reward and the transaction's record are on disk; a
        /// kill before then leaves the purchase unfinished, and the store hands it over again to be paid.
        /// </summary>
        static readonly List<Product> s_Unconfirmed = new();

        /// <summary>
        /// Products whose buy the store has not answered yet. A second buy of one is refused: a store may take and
        /// charge both, and a one-time product gives its reward only once.
        /// </summary>
        static readonly HashSet<string> s_Buying = new(StringComparer.Ordinal);

        static IAPPurchaser() => HeadlessHost.EngineReset += () =>
        {
            m_StoreController = null;
            m_StoreExtensionProvider = null;
            s_Unconfirmed.Clear();
            s_Buying.Clear();
        };

        /// <summary>Whether a buy of the product waits for the store's answer.</summary>
        public static bool IsBuying(string productId) => s_Buying.Contains(productId);

        protected override void Update()
        {
            if (s_Unconfirmed.Count == 0 || !KeyValueStore.AllSaved || m_StoreController is not { } controller) return;
            var saved = s_Unconfirmed.ToArray();
            s_Unconfirmed.Clear();
            foreach (var product in saved) controller.ConfirmPendingPurchase(product);
        }

        /// <summary>Finished now when the save is already on disk; otherwise pending until it is.</summary>
        static PurchaseProcessingResult FinishedOnceSaved(Product product)
        {
            if (KeyValueStore.AllSaved) return PurchaseProcessingResult.Complete;
            s_Unconfirmed.Add(product);
            return PurchaseProcessingResult.Pending;
        }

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
            if (!s_Buying.Add(product.id))
            {
                Log.Info("BuyProduct: '" + product.id + "' is being bought already; the second buy is refused");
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
            if (MainThread.IsCurrent) return Pay(args.purchasedProduct, args.transactionID);
            // Off the main thread the rewards wait for it; the service hears the answer then.
            var product = args.purchasedProduct;
            string transaction = args.transactionID;
            MainThread.Post(() =>
            {
                if (Pay(product, transaction) == PurchaseProcessingResult.Complete && m_StoreController is not null) m_StoreController.ConfirmPendingPurchase(product);
            });
            return PurchaseProcessingResult.Pending;
        }

        static PurchaseProcessingResult Pay(Product product, string transaction)
        {
            s_Buying.Remove(product.id);
            var rows = products.Where(r => r.androidSKU == product.id).ToArray();
            if (rows.Length == 0)
            {
                Log.Warning("ProcessPurchase: no catalogue row for '" + product.id + "'; the purchase stays unfinished until one is there");
                return PurchaseProcessingResult.Pending;
            }
            string mark = PaidMarkKey + product.id;
            string paidKey = transaction.Length > 0 ? PaidTransactionKey + transaction : mark;
            if (KeyValueStore.GetInt(paidKey, 0) == 1)
            {
                Log.Warning("ProcessPurchase: '" + product.id + "' " + (transaction.Length > 0 ? "transaction " + transaction + " " : "") +
                    "was handed over again and is already paid; it is finished without paying twice");
                return FinishedOnceSaved(product);
            }
            if (rows.Any(r => r.AlreadyHeld()))
            {
                // The mark of an earlier version stands for this very purchase, paid before the store heard.
                if (KeyValueStore.GetInt(mark, 0) == 1) return Recorded(product, paidKey);
                // A second purchase of a one-time product gives nothing: it is not taken, so the store keeps it
                // as not delivered instead of charging for nothing.
                Log.Warning("ProcessPurchase: '" + product.id + "' " + (transaction.Length > 0 ? "transaction " + transaction + " " : "") +
                    "is a second purchase of a one-time product the player already holds; it is left unfinished, not taken");
                TellLeftUnfinished(rows[0], transaction.Length > 0 ? transaction : product.id);
                return PurchaseProcessingResult.Pending;
            }
            // A transaction with no record pays, whatever an earlier version's mark says: that mark stood for the
            // last purchase paid, which the store only hands over again when a kill came between paying and
            // finishing it, while a purchase that did not start at the button (a redeemed code) is a new one.
            foreach (var row in rows)
            {
                Log.Info(row.type != ProductType.Consumable ? "Producted Purchased" : "Producted Consumable");
                try { row.onPurchase?.Invoke(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            return Recorded(product, paidKey);
        }

        /// <summary>
        /// The player was charged for a pack they already hold: the store hands that purchase over at every start,
        /// and the player hears once what became of it.
        /// </summary>
        static void TellLeftUnfinished(LXIAP row, string purchase)
        {
            string told = LeftUnfinishedToldKey + purchase;
            if (KeyValueStore.GetInt(told, 0) == 1 || LXMsgBox._Instance == null) return;
            LXMsgBox.Show(row.displayName, "You already own this ONE-TIME pack, so this purchase of it was not taken. It is left unfinished for the store to refund.", LXMsgBoxType.OK, false);
            KeyValueStore.SetInt(told, 1);
            SaveData.SaveAll();
        }

        // Reward and record reach the disk in one write.
        static PurchaseProcessingResult Recorded(Product product, string paidKey)
        {
            KeyValueStore.SetInt(paidKey, 1);
            SaveData.SaveCoins();
            SaveData.SaveAll();
            return FinishedOnceSaved(product);
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) => MainThread.Run(() =>
        {
            s_Buying.Remove(product.id);
            Log.Info(string.Format("OnPurchaseFailed: FAIL: Product: '{0}', PurchaseFailureReason: '{1}'", product.storeSpecificId, failureReason));
        });
    }
}
