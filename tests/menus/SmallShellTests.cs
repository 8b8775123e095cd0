/*
 * Checks the pop-up's open and close buttons and the interface root's scaling, each on objects
 * built by hand in a fresh headless host.
 */
namespace Scamperoo.Tests.Menus;

public class SmallShellTests
{
    /// <summary>
    /// Both rows expect the bar to be on afterwards, so closing turns it on whatever its state was
    /// before.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClosingThePopUpBringsTheTopBarBackAndHidesThePopUp(bool topBarShowing)
    {
        var host = new HeadlessHost();
        var popUpObject = new SceneObject("PopUp");
        var p = new SceneObject("PopUpUtility").AddComponent<PopUpUtility>();
        p.topBar = new SceneObject("TopBar");
        p.topBar.SetActive(topBarShowing);
        p.popUp = popUpObject;
        p.closeButton = new SceneObject("Close").AddComponent<Button>();
        p.popUpButton = new SceneObject("Open").AddComponent<Button>();
        host.Step();

        Assert.True(p.popUpButton.Click());
        Assert.True(popUpObject.activeSelf);
        Assert.True(p.closeButton.Click());
        Assert.True(p.topBar.activeSelf);
        Assert.False(popUpObject.activeSelf);
    }

    [Fact]
    public void TheInterfaceRootIsLaidOutForElevenHundredAndThirtyThreePixels()
    {
        new HeadlessHost();
        var o = new SceneObject("UIRoot");
        var root = o.AddComponent<UIRoot>();
        o.AddComponent<UIResolutionManager>();
        Assert.Equal(1133, root.manualHeight);
        // About 1.69 screen pixels to one interface pixel on the 1920-pixel-high screen.
        Assert.Equal(1920f / 1133f, root.pixelScale, 4);

        // On an object without a UIRoot the manager logs the problem instead of throwing.
        new SceneObject("Lonely").AddComponent<UIResolutionManager>();
        Assert.True(Log.ContainsPart("no interface root"));
    }
}
