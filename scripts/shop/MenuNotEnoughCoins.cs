/// <summary>The not-enough-coins popup: the coins missing and three coin packs of the store.</summary>
public class MenuNotEnoughCoins : NotEnoughOffer
{
    static readonly int[] Packs = { 0, 2, 5 };

    protected override int[] PackPositions => Packs;

    /// <summary>The caller passes the shortfall itself.</summary>
    protected override string ShortfallLine(int cost) => "you need " + Number(cost) + " more coins";

    protected override void Close(NMenuManager menus) => menus.HideNotEnoughCoinsMenu();
}
