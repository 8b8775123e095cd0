/*
 * Checks the shopping list menu through a PrizeFixture, which starts the game on a fresh store.
 * Each test puts its counts, totals or session state in place, opens the list from the hub or
 * directly, and reads the rows, the menu stack or SaveData afterwards. State that matters at
 * startup has to go in through the fixture's before callback, because the list is checked while
 * the game starts.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Progression;

public class ShoppingListTests
{
    [Fact]
    public void AFreshListShowsEachKindEmptyWithItsTotal()
    {
        var f = new PrizeFixture();
        f.Menus.DisplayShoppingList();
        var rows = f.Menus.m_MenuShoppingList!.shoppingItemObjects;

        Assert.Equal(new[] { "0/10", "0/15", "0/20", "0/30" }, rows.Select(r => r.progressText!.text));
        Assert.Equal(new[] { "Collect 10 Bags of Food", "Collect 15 Cans of Food", "Collect 20 Bones", "Collect 30 Toys" },
            rows.Select(r => r.descText!.text));
        Assert.All(rows, r => Assert.Equal(0f, r.progressBar!.fillAmount));
        Assert.Equal(1, Analytics.Count("ShoppingList_Visited"));
    }

    [Theory]
    [InlineData(8, 20, "8/20", 0.4f)]
    [InlineData(19, 20, "19/20", 0.95f)]
    // A damaged total shows an empty bar instead of a broken one.
    [InlineData(3, 0, "3/0", 0f)]
    public void ARowShowsTheStoredCountAgainstItsTotal(int count, int total, string text, float fill)
    {
        var f = new PrizeFixture();
        // Item 3 is the Bone row. The bar is count over total, so 8 of 20 gives 0.4, while a total
        // of 0 must give 0 and not a division by zero.
        SaveData.ShoppingItem3Current = count;
        SaveData.ShoppingItem3Total = total;
        f.Menus.DisplayShoppingList();
        var bones = f.Menus.m_MenuShoppingList!.shoppingItemObjects.Single(r => r.type == ShoppingItem.ItemType.Bone);
        Assert.Equal(text, bones.progressText!.text);
        Assert.Equal(fill, bones.progressBar!.fillAmount, 4);
    }

    [Fact]
    public void BackDoesNothingAndTheTapToPlayStartsTheRun()
    {
        var f = new PrizeFixture();
        // With one run behind the player, Tap to Play on the hub leads to the list first, and the
        // list's own button then swaps itself for MenuPlay on the stack.
        TempData.runsThisSession = 1;
        Assert.True(ShellFixture.Click(f.Menus.m_MenuMain2!.TapToPlay));
        Assert.Equal(new[] { "MenuMain2", "MenuShopping" }, ShellFixture.Stack(f.Menus));

        f.Menus.m_MenuShoppingList!.OnBackButtonPressed();
        Assert.Equal(new[] { "MenuMain2", "MenuShopping" }, ShellFixture.Stack(f.Menus));

        Assert.True(ShellFixture.Click(f.Menus.m_MenuShoppingList.tapToPlayBtn));
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(f.Menus));
        Assert.Equal(GameState.Playing, TempData.GameState);
    }

    [Fact]
    public void AStoredMarkOfMinusOneResetsTheListToTheContentTotals()
    {
        // A -1 in the first total alone resets all four items, so the 7 stored for item 2 must go
        // back to 0 too.
        var f = new PrizeFixture(before: () =>
        {
            SaveData.ShoppingItem1Total = -1;
            SaveData.ShoppingItem2Current = 7;
        });
        Assert.Equal((10, 15, 20, 30), (SaveData.ShoppingItem1Total, SaveData.ShoppingItem2Total, SaveData.ShoppingItem3Total, SaveData.ShoppingItem4Total));
        Assert.Equal(0, SaveData.ShoppingItem2Current);
    }
}
