/// <summary>The not-enough-gems popup: the gems missing from a price and three gem packs of the store.</summary>
public class MenuNotEnoughGems : NotEnoughOffer
{
    static readonly int[] Packs = { 6, 8, 9 };

    protected override int[] PackPositions => Packs;

    /// <summary>The caller passes the full price; gems held since it asked never make the line negative.</summary>
    protected override string ShortfallLine(int cost)
    {
        int more = Math.Max(0, cost - SaveData.Gems);
        return "you need " + Number(more) + (more == 1 ? " more gem" : " more gems");
    }

    protected override void Close(NMenuManager menus) => menus.HideNotEnoughGemsMenu();
}
