public static partial class PluginInterface
{
    /// <summary>One row of the store catalogue: identifiers per store, the price text and the action that pays it.</summary>
    public class LXIAP
    {
        public string name = "";
        public string displayName = "";
        /// <summary>The only identifier the purchaser uses.</summary>
        public string androidSKU = "";
        public string iOSSKU = "";
        public string amazonSKU = "";
        public string? amazonUGSKU;
        public Action? onPurchase;
        public bool consumable;
        public string price = "";
        public ProductType type = ProductType.Consumable;

        string StoreKey => "LXPurchase" + androidSKU;

        /// <summary>Pays the row and remembers that it was bought.</summary>
        public void Purchase()
        {
            onPurchase?.Invoke();
            KeyValueStore.SetInt(StoreKey, 1);
        }

        public bool HasBeenPurchased() => KeyValueStore.GetInt(StoreKey, 0) == 1;
    }
}
