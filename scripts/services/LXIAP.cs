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
        /// <summary>
        /// For a one-time row: whether the player already holds what it gives. A new transaction of the row then
        /// gives nothing, so the purchaser does not take it.
        /// </summary>
        public Func<bool>? owned;

        string StoreKey => "LXPurchase" + androidSKU;

        /// <summary>Pays the row and remembers that it was bought.</summary>
        public void Purchase()
        {
            onPurchase?.Invoke();
            KeyValueStore.SetInt(StoreKey, 1);
        }

        public bool HasBeenPurchased() => KeyValueStore.GetInt(StoreKey, 0) == 1;

        /// <summary>A one-time row whose reward the player already holds.</summary>
        public bool AlreadyHeld() => type == ProductType.NonConsumable && owned != null && owned();
    }
}
