using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Shop;

/// <summary>
/// The shipped main scene on a fresh profile, with the shop screens at hand and a record of the mission progress
/// that purchases report.
/// </summary>
internal sealed class ShopFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly NMenuManager Menus;
    public readonly MemoryKeyValueStore Store;
    public readonly List<(MissionType Kind, float Amount)> Progress = new();

    /// <param name="store">The save the game starts on; a fresh one unless given.</param>
    /// <param name="beforeLoad">Runs on the fresh engine before the main scene loads (the store's listing, say).</param>
    public ShopFixture(MemoryKeyValueStore? store = null, Action? beforeLoad = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        Host = ShellFixture.Start(store: Store);
        beforeLoad?.Invoke();
        Menus = ShellFixture.LoadMain(Host);
        Host.RunFor(0.5f);
        Mission.ProgressReported += OnProgress;
    }

    void OnProgress(MissionType kind, float amount) => Progress.Add((kind, amount));

    public void Dispose() => Mission.ProgressReported -= OnProgress;

    public MenuCharacterSelect Select => Menus.m_MenuCharacterSelect!;
    public MenuShop Shop => Menus.m_MenuShop!;
    public MenuMain2 Hub => Menus.m_MenuMain2!;

    public string[] Screens => ShellFixture.Stack(Menus);

    /// <summary>Opens the dog select from the hub and lets its slide finish.</summary>
    public MenuCharacterSelect OpenSelect()
    {
        Menus.DisplayCharacterSelect();
        Host.RunFor(0.5f);
        return Select;
    }

    public MenuShop OpenShop()
    {
        Menus.DisplayShopMenu();
        Host.RunFor(0.5f);
        return Shop;
    }

    /// <summary>Shows one dog on the select screen, as its button would.</summary>
    public void ShowDog(int slot)
    {
        Select.MakeCharacter(slot, 0);
        Host.Step();
    }

    /// <summary>Sets the coin balance and stores it, as a banked run would.</summary>
    public static void GiveCoins(int coins)
    {
        SaveData.Coins = coins;
        SaveData.SaveCoins();
    }

    public int Events(string name, string parameter, string value) =>
        Analytics.Events.Count(e => e.Name == name && e.Parameters.Any(p => p.Name == parameter && p.Text == value));

    public static int Errors => Log.Entries.Count(e => e.Level >= LogLevel.Error);
}
