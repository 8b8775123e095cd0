/*
 * Tests the message box queue of LXMsgBox. Show only queues a message; the next host step opens
 * it, and answering it calls its callback and opens the following one within the same click. The
 * box exists once the main scene is loaded, so the Box helper loads it first. Two failure cases
 * differ: a box without its text label still answers, while a missing box drops the message.
 */
namespace Scamperoo.Tests.Menus;

public class MessageBoxTests
{
    static (HeadlessHost host, LXMsgBox box) Box()
    {
        var host = ShellFixture.Start();
        ShellFixture.LoadMain(host);
        return (host, LXMsgBox._Instance!);
    }

    [Fact]
    public void MessagesShowOneAtATimeAndAnAnswerOpensTheNextAtOnce()
    {
        var (host, box) = Box();
        var answers = new List<LXMsgBoxResponse>();
        LXMsgBox.Show("one", "first", LXMsgBoxType.YES_NO, answers.Add, false);
        LXMsgBox.Show("two", "second", LXMsgBoxType.OK, answers.Add, false);
        Assert.False(LXMsgBox.IsShowingDialog());
        host.Step();
        Assert.True(LXMsgBox.IsShowingDialog());
        Assert.Equal("first", box.MainTextLabel!.text);
        // Titles are turned into capitals, while the message text stays as given.
        Assert.Equal("ONE", box.m_CurrentMessage!.Title);
        Assert.False(box.ButtonOk!.sceneObject.activeSelf);

        ShellFixture.Click(box.ButtonYes);
        Assert.Equal(new[] { LXMsgBoxResponse.YES }, answers);
        // No step has run since the click, so the panel stays open and already shows the second
        // message with its own buttons.
        Assert.True(box.PanelParent!.activeSelf);
        Assert.Equal("second", box.MainTextLabel.text);
        Assert.True(box.ButtonOk.sceneObject.activeSelf);

        ShellFixture.Click(box.ButtonOk);
        Assert.Equal(new[] { LXMsgBoxResponse.YES, LXMsgBoxResponse.OK }, answers);
        Assert.False(LXMsgBox.IsShowingDialog());
        Assert.False(box.PanelParent.activeSelf);
    }

    /// <summary>
    /// Escape gives the harmless answer: NO when there is a choice, otherwise OK.
    /// </summary>
    [Theory]
    [InlineData(LXMsgBoxType.YES_NO, LXMsgBoxResponse.NO)]
    [InlineData(LXMsgBoxType.OK, LXMsgBoxResponse.OK)]
    public void TheBackKeyAnswersNoOrOk(LXMsgBoxType type, LXMsgBoxResponse expected)
    {
        var (host, box) = Box();
        LXMsgBoxResponse? got = null;
        LXMsgBox.Show("t", "m", type, r => got = r, false);
        host.Step();
        ScriptedInput.KeyPress(KeyCode.Escape);
        host.StepFrames(2);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void OnlyTheQuitQuestionShowsTheAdvertAndTheAdLabelStaysForAnOkBox()
    {
        var (host, box) = Box();
        LXMsgBox.Show("Are You Sure?", LXMsgBox.QuitQuestion, LXMsgBoxType.YES_NO, null, true);
        LXMsgBox.Show("t", "Thanks for your feedback.", LXMsgBoxType.OK, null, false);
        host.Step();
        Assert.True(box.advert!.activeSelf);
        Assert.True(box.adLabel!.activeSelf);
        ShellFixture.Click(box.ButtonNo);
        Assert.False(box.advert.activeSelf);
        // The second message turns off the advert but not the ad label, so the two flags must be
        // handled separately.
        Assert.True(box.adLabel.activeSelf);
    }

    [Fact]
    public void ABoxMissingItsTextAnswersNoNeverYes()
    {
        var (host, box) = Box();
        box.MainTextLabel = null;
        LXMsgBoxResponse? got = null;
        LXMsgBox.Show("Are You Sure?", LXMsgBox.QuitQuestion, LXMsgBoxType.YES_NO, r => got = r, false);
        // The answer arrives inside Show, with no step run. A question that can't be displayed
        // must count as NO, or this one would quit the game unseen; an OK box still gets OK.
        Assert.Equal(LXMsgBoxResponse.NO, got);
        Assert.Contains(Log.Entries, e => e.Message == "LXMsgBox: MainTextLabel is null");
        LXMsgBox.Show("t", "ok", LXMsgBoxType.OK, r => got = r, false);
        Assert.Equal(LXMsgBoxResponse.OK, got);
    }

    [Fact]
    public void WithoutABoxAPostIsDroppedWithAWarning()
    {
        // The main scene is deliberately not loaded, so there is no box. The callback is then not
        // called at all, and callers can't count on an answer.
        var host = ShellFixture.Start();
        bool called = false;
        LXMsgBox.Show("t", "m", LXMsgBoxType.OK, _ => called = true, false);
        Assert.False(called);
        Assert.Contains(Log.Entries, e => e.Message == "LXMsgBox: Show() - _Instance is null!!!");
    }
}
