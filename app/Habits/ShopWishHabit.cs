using System.Globalization;

namespace Scamperoo.App.Habits;

/// <summary>
/// The player keeps a short wish list of upgrades and dogs. Whenever the coins cover the next wish, they go to the
/// coin shop or the dog select and buy it; a dog is also chosen, so the next run is played with it.
/// </summary>
public sealed class ShopWishHabit : HubHabit
{
    /// <summary>One wish: an upgrade to a level, or a dog (bought if locked, chosen either way).</summary>
    public sealed record Wish(MenuShop.PowerUpType? Upgrade, int Level, int Dog)
    {
        public static Wish Up(MenuShop.PowerUpType kind, int level) => new(kind, level, -1);
        public static Wish DogAt(int slot) => new(null, 0, slot);
    }

    public static readonly IReadOnlyList<Wish> WishList = new[]
    {
        Wish.Up(MenuShop.PowerUpType.Magnet, 1),
        Wish.DogAt(8),
        Wish.Up(MenuShop.PowerUpType.DoubleJump, 1),
        Wish.Up(MenuShop.PowerUpType.CoinBoost, 1),
        Wish.Up(MenuShop.PowerUpType.DoubleScore, 1),
        Wish.Up(MenuShop.PowerUpType.Magnet, 2),
        Wish.Up(MenuShop.PowerUpType.DoubleJump, 2),
        Wish.DogAt(1),
        Wish.Up(MenuShop.PowerUpType.Magnet, 3),
        Wish.DogAt(9),
        Wish.DogAt(2),
    };

    readonly HashSet<int> m_ChosenThisSession = new();

    public override string Name => "shop wish list";

    bool Done(Wish w) => w.Upgrade is { } kind
        ? ShopPowerUpPanel.LevelOf(kind) >= w.Level
        : DogCatalogue.IsOwned(w.Dog) && (SaveData.CurrentCharacter == w.Dog || m_ChosenThisSession.Contains(w.Dog));

    /// <summary>
    /// Whether the game would sell the wish now: the shop refuses an upgrade at a level it does not sell from (a
    /// damaged negative level), and the player passes over that wish to the next one rather than press in vain.
    /// </summary>
    static bool OnSale(Wish w) => w.Upgrade is not { } kind || ShopPowerUpPanel.CanUpgrade(ShopPowerUpPanel.LevelOf(kind));

    static int Price(Wish w)
    {
        if (w.Upgrade is { } kind) return ShopPowerUpPanel.PriceAt(kind, ShopPowerUpPanel.LevelOf(kind));
        return DogCatalogue.IsOwned(w.Dog) ? 0 : DogCatalogue.Get(w.Dog)!.CoinPrice;
    }

    public override bool Visit(PlayVisit visit)
    {
        var m = visit.Menus;
        var hub = m.m_MenuMain2;
        if (hub == null || !visit.HubIdle || !SaveData.CompletedTutorial) return false;
        var wish = WishList.FirstOrDefault(w => !Done(w) && OnSale(w));
        if (wish == null || Price(wish) > SaveData.Coins) return false;
        return wish.Upgrade is { } kind ? BuyUpgrade(visit, hub, kind) : ChooseDog(visit, hub, wish.Dog);
    }

    bool BuyUpgrade(PlayVisit visit, MenuMain2 hub, MenuShop.PowerUpType kind)
    {
        var m = visit.Menus;
        if (hub.Shop == null || !hub.Shop.sceneObject.activeInHierarchy) return false;
        PlayVisit.Click(hub.Shop);
        var shop = m.m_MenuShop!;
        if (!visit.StepUntil(() => m.Top == shop && !shop.m_Animating)) throw new InvalidOperationException("the coin shop never opened");
        // The rows wake with the panel and take presses from the next frame on, as a finger would find them.
        visit.Host.Step();
        var row = new[] { shop.powerUp1, shop.powerUp2, shop.powerUp3, shop.powerUp4 }.First(r => r != null && r.m_PowerupType == kind)!;
        int before = ShopPowerUpPanel.LevelOf(kind), coins = SaveData.Coins;
        PlayVisit.Click(row.buyBtn);
        if (ShopPowerUpPanel.LevelOf(kind) != before + 1) throw new InvalidOperationException("the " + kind + " upgrade was not bought");
        visit.Tally.Add("upgrades bought");
        visit.Tally.Buy(visit.Day, string.Format(CultureInfo.InvariantCulture, "{0} level {1}", UpgradeName(kind), before + 1), coins - SaveData.Coins);
        PlayVisit.Click(shop.Back);
        BackOnHub(visit);
        return true;
    }

    bool ChooseDog(PlayVisit visit, MenuMain2 hub, int slot)
    {
        var m = visit.Menus;
        if (hub.Characters == null || !hub.Characters.sceneObject.activeInHierarchy) return false;
        PlayVisit.Click(hub.Characters);
        var select = m.m_MenuCharacterSelect!;
        if (!visit.StepUntil(() => m.Top == select && !select.m_Animating)) throw new InvalidOperationException("the dog select never opened");
        visit.Host.Step();
        bool owned = DogCatalogue.IsOwned(slot);
        int coins = SaveData.Coins;
        PlayVisit.Click(select.ButtonOf(slot));
        if (SaveData.CurrentCharacter != slot) PlayVisit.Click(select.buyBtn);
        if (SaveData.CurrentCharacter != slot || !DogCatalogue.IsOwned(slot)) throw new InvalidOperationException("dog " + slot + " was not chosen");
        visit.Tally.Add(owned ? "dogs chosen" : "dogs bought");
        if (!owned) visit.Tally.Buy(visit.Day, "dog " + DogCatalogue.Get(slot)!.Name, coins - SaveData.Coins);
        m_ChosenThisSession.Add(slot);
        PlayVisit.Click(select.BackButton);
        BackOnHub(visit);
        return true;
    }

    static void BackOnHub(PlayVisit visit)
    {
        if (!visit.BackOnHub()) throw new InvalidOperationException("the hub never came back");
    }

    /// <summary>The dogs owned (their names), the one chosen and the upgrade levels, as the save holds them now.</summary>
    public readonly record struct Figures(string Owned, string Chosen, int Magnet, int DoubleJump, int CoinBoost, int DoubleScore);

    public static Figures Take() =>
        new(string.Join(", ", DogCatalogue.OwnedDogs().Select(s => DogCatalogue.Get(s)!.Name)), DogCatalogue.Get(SaveData.CurrentCharacter)?.Name ?? "none",
            SaveData.Magnet, SaveData.DoubleJump, SaveData.CoinBoost, SaveData.DoubleScore);

    /// <summary>
    /// The summary's lines: the dogs owned and chosen, and the four upgrade levels as the run plays them (a damaged
    /// negative level plays as none bought).
    /// </summary>
    public static void PrintSummary(TextWriter o, Figures f)
    {
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "dogs owned        {0} (running as {1})", f.Owned, f.Chosen));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "upgrade levels    {0} {1}, {2} {3}, {4} {5}, {6} {7}",
            UpgradeName(MenuShop.PowerUpType.Magnet), Played(f.Magnet), UpgradeName(MenuShop.PowerUpType.DoubleJump), Played(f.DoubleJump),
            UpgradeName(MenuShop.PowerUpType.CoinBoost), Played(f.CoinBoost), UpgradeName(MenuShop.PowerUpType.DoubleScore), Played(f.DoubleScore)));
    }

    /// <summary>An upgrade as the summary and the day's events name it.</summary>
    static string UpgradeName(MenuShop.PowerUpType kind) => kind switch
    {
        MenuShop.PowerUpType.Magnet => "magnet",
        MenuShop.PowerUpType.DoubleJump => "double jump",
        MenuShop.PowerUpType.CoinBoost => "coin boost",
        _ => "score boost",
    };

    static int Played(int level) => Math.Max(0, level);
}
