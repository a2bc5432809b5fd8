/*
 * Checks that answers posted through DialogReports run the actions handed to PlatformDialog.Show,
 * at the right time and no more often than they should. One class installs a recording dialog and
 * posts answers by hand; the other installs a GameDialog that takes its answers from a script's
 * queue. Both reset the test world first, then show a box, supply an answer, step frames and
 * compare the list of actions that ran. Answers take effect only when a frame is stepped, so a
 * check made before TestWorld.Frames sees nothing.
 */
using Tilvora.Platform;
using Xunit;
using static PlatformDialog.Type;

namespace Tilvora.Tests;

public class PlatformDialogTests
{
    /// <summary>
    /// Field initializers run in the order written, so the world is reset before the recording
    /// dialog goes in. xUnit builds a new instance for each case, which is why runs starts empty.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();
    readonly RecordingDialog dialog = RecordingDialog.Install();
    readonly List<string> runs = new();

    Action Record(string what) => () => runs.Add(what);

    /// <summary>
    /// Turns "p,n" into the posts true, false. Whatever is not "p" counts as a negative answer, and
    /// an empty string posts nothing.
    /// </summary>
    static void Report(string reports)
    {
        foreach (var r in reports.Split(',', StringSplitOptions.RemoveEmptyEntries))
            DialogReports.Post(r == "p");
    }

    /// <summary>
    /// A one-button box runs its action for either answer, so "n" gives P. With two buttons each
    /// answer has its own action: "p,n,n,p" gives P,N because the repeats find theirs already used,
    /// and "n" without a negative action runs nothing.
    /// </summary>
    [Theory]
    [InlineData(SubmitOnly, false, "n", "P")]
    [InlineData(SubmitOnly, true, "n", "P")]        // a negative action given to a one-button box is ignored
    [InlineData(SubmitOnly, false, "p,n", "P,P")]   // each report clears only its own copy
    [InlineData(OKCancel, false, "n", "")]
    [InlineData(OKCancel, true, "n", "N")]
    [InlineData(OKCancel, true, "p,p", "P")]
    [InlineData(OKCancel, true, "p,n,n,p", "P,N")]
    public void ReportsRunEachStoredActionAtMostOnce(PlatformDialog.Type type, bool withNegative, string reports, string expected)
    {
        PlatformDialog.Show("Tilvora", "Sure?", type, Record("P"), withNegative ? Record("N") : null);
        Report(reports);
        TestWorld.Frames(1);
        Assert.Equal(expected, string.Join(",", runs));
        // Further frames with no new report must not run an action again.
        TestWorld.Frames(3);
        Assert.Equal(expected, string.Join(",", runs));
    }

    /// <summary>
    /// The last column is the number the type converts to: 0 for one button, 1 for two. The action
    /// is null here, which Show accepts.
    /// </summary>
    [Theory]
    [InlineData(true, SubmitOnly, "Show(Message,Oops,SubmitOnly)", 0)]
    [InlineData(false, OKCancel, "Show(Oops,OKCancel)", 1)]
    public void ShowReachesTheMatchingPlatformCallOnTheDialogObject(bool titled, PlatformDialog.Type type, string call, int wire)
    {
        if (titled) PlatformDialog.Show("Message", "Oops", type, null);
        else PlatformDialog.Show("Oops", type, null);

        Assert.Equal([call], dialog.Calls);
        Assert.Equal(wire, type.ToInt());
        // Nothing created the object beforehand: Show makes it on demand, and there must be
        // exactly one.
        var root = Assert.Single(Engine.Roots, r => r.name == "PlatformDialog");
        Assert.Same(PlatformDialog.Instance, root.GetComponent<PlatformDialog>());
    }

    [Theory]
    [InlineData("Yes", "No", "Label(Yes,No)")]
    [InlineData("OK", "", "Label(OK)")]
    [InlineData("OK", null, "Label(OK)")]
    public void EmptyNegativeCaptionUsesTheOneCaptionCall(string positive, string? negative, string call)
    {
        PlatformDialog.SetButtonLabel(positive, negative);
        Assert.Equal([call], dialog.Calls);
    }

    /// <summary>
    /// Dismiss closes the platform's box but leaves the actions stored, so an answer that comes in
    /// afterwards still runs N.
    /// </summary>
    [Fact]
    public void DismissKeepsTheStoredActions()
    {
        PlatformDialog.Show("Sure?", OKCancel, Record("P"), Record("N"));
        PlatformDialog.Dismiss();
        Report("n");
        TestWorld.Frames(1);
        Assert.Equal(["Show(Sure?,OKCancel)", "Dismiss"], dialog.Calls);
        Assert.Equal(["N"], runs);
    }

    [Fact]
    public void ALaterShowReplacesBothActionsOfTheEarlierOne()
    {
        // The second Show gives no negative action. The "n" must then run nothing; if the old
        // action were left in place, "first N" would appear in the list.
        PlatformDialog.Show("First", OKCancel, Record("first P"), Record("first N"));
        PlatformDialog.Show("Second", OKCancel, Record("second P"));
        Report("n,p");
        TestWorld.Frames(1);
        Assert.Equal(["second P"], runs);
    }

    /// <summary>Reports from a component's frame, as a platform message arriving mid-frame would.</summary>
    sealed class MidFrameReporter : Component
    {
        /// <summary>
        /// Limits the component to one post, since it stays in the scene and is updated in later
        /// frames too.
        /// </summary>
        bool sent;
        protected override void Update()
        {
            if (sent) return;
            sent = true;
            DialogReports.Post(true);
        }
    }

    [Theory]
    [InlineData("inside Show")]
    [InlineData("during a frame")]
    public void AReportIsDeliveredOnTheNextFrame(string when)
    {
        // Here the answer arrives before Show has returned, and must still wait for a frame.
        if (when == "inside Show") dialog.OnShow = () => DialogReports.Post(true);
        PlatformDialog.Show("Sure?", OKCancel, Record("P"));
        Assert.Empty(runs);
        if (when == "during a frame")
        {
            // The post happens inside this frame's update, so the action may run only in the
            // following frame.
            new GameObject("reporter").AddComponent<MidFrameReporter>();
            TestWorld.Frames(1);
            Assert.Empty(runs);
        }
        TestWorld.Frames(1);
        Assert.Equal(["P"], runs);
    }

    [Theory]
    [InlineData("scene change")]
    [InlineData("destroyed")]
    public void AGoneDialogObjectIsReplacedByANewOne(string how)
    {
        // Empty scenes are enough: only the change between them matters.
        Engine.RegisterScene("A", () => { });
        Engine.RegisterScene("B", () => { });
        Engine.LoadSceneNow("A");
        var old = PlatformDialog.Instance;
        if (how == "scene change") Engine.LoadScene("B");
        else Component.Destroy(old.gameObject);
        // The frame lets the scene change or the destruction take effect before Instance is read
        // again.
        TestWorld.Frames(1);

        var fresh = PlatformDialog.Instance;
        Assert.NotSame(old, fresh);
        Assert.True(old.gameObject.IsDestroyed);
        Assert.Same(fresh, Assert.Single(Engine.Roots, r => r.name == "PlatformDialog").GetComponent<PlatformDialog>());
        // The replacement must use the same platform dialog, or later boxes would bypass the
        // recorder.
        Assert.Same(dialog, fresh.dialog);

        PlatformDialog.Show("Again?", OKCancel, Record("P"));
        Report("p");
        TestWorld.Frames(1);
        Assert.Equal(["P"], runs);
    }

    [Fact]
    public void AnAnswerForADialogOfAnEarlierSceneIsDropped()
    {
        Engine.RegisterScene("A", () => { });
        Engine.RegisterScene("B", () => { });
        Engine.LoadSceneNow("A");
        PlatformDialog.Show("Sure?", SubmitOnly, Record("P"));
        Engine.LoadScene("B");
        TestWorld.Frames(1);
        // No box has been shown since the scene changed, so the answer has no action to run and
        // leaves only a warning.
        Report("p");
        TestWorld.Frames(1);
        Assert.Empty(runs);
        Assert.Contains(world.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("PlatformDialog"));
    }

    [Fact]
    public void AThrowingActionIsLoggedAndRunsOnce()
    {
        int calls = 0;
        PlatformDialog.Show("Sure?", OKCancel, () => { calls++; throw new InvalidOperationException("boom"); }, Record("N"));
        Report("p");
        TestWorld.Frames(1);
        // The second "p" finds nothing although the action threw, so a failure does not leave it
        // stored. The "n" still runs N, because the failed action does not take the other one with
        // it.
        Report("p,n");
        TestWorld.Frames(1);
        Assert.Equal(1, calls);
        Assert.Equal(["N"], runs);
        Assert.Contains(world.Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void AnActionThatShowsTheNextDialogKeepsThatDialogsAction()
    {
        // The first action stores a new one while it is itself being run. Clearing the stored
        // action after the call instead of before it would wipe out "second".
        PlatformDialog.Show("First", SubmitOnly, () => PlatformDialog.Show("Second", SubmitOnly, Record("second")));
        Report("p");
        TestWorld.Frames(1);
        Report("p");
        TestWorld.Frames(1);
        Assert.Equal(["second"], runs);
    }
}

/// <summary>The window's dialog answered by a script, as the program runs it with --script.</summary>
public class ScriptAnsweredDialogTests
{
    readonly TestWorld world = TestWorld.Reset();
    readonly List<string> runs = new();

    Action Record(string what) => () => runs.Add(what);

    /// <summary>
    /// Builds lines such as "answer negative" and advances the script once, so the answers are
    /// queued before any box opens. Without arguments the queue starts empty and a test can fill it
    /// later.
    /// </summary>
    static ScriptPlayer Script(params string[] answers)
    {
        var script = new ScriptPlayer(answers.Select(a => "answer " + a));
        script.Advance();
        return script;
    }

    [Fact]
    public void ABoxIsLoggedAndStaysOpenUntilTheScriptAnswers()
    {
        var script = Script();
        Tilvora.Platform.Platform.Dialog = new GameDialog(script.Answers);
        PlatformDialog.Show("Message", "No video <b>&amp; \"quotes\"", OKCancel, Record("P"), Record("N"));
        PlatformDialog.Show("untitled", SubmitOnly, Record("P2"));
        // The text is logged as given, markup and quotes included, and a box without a title
        // leaves that place empty.
        Assert.Equal(["Dialog: Message | No video <b>&amp; \"quotes\"", "Dialog:  | untitled"], world.Log.Infos);

        TestWorld.Frames(5);
        Assert.Empty(runs);
        // The second box has replaced the first, and as a one-button box it runs P2 even for a
        // negative answer.
        script.Answers.Enqueue(false);
        TestWorld.Frames(1);
        Assert.Equal(["P2"], runs);
    }

    [Fact]
    public void EachBoxTakesOneAnswerOnTheFrameAfterItOpens()
    {
        var script = Script("negative", "positive");
        Tilvora.Platform.Platform.Dialog = new GameDialog(script.Answers);

        PlatformDialog.Show("One", OKCancel, Record("one P"), Record("one N"));
        Assert.Empty(runs);
        // Three frames pass with two answers queued, yet only the first is used: the box is closed
        // by then, and true stays for the next one.
        TestWorld.Frames(3);
        Assert.Equal(["one N"], runs);
        Assert.Equal([true], script.Answers);

        PlatformDialog.Show("Two", OKCancel, Record("two P"), Record("two N"));
        TestWorld.Frames(1);
        Assert.Equal(["one N", "two P"], runs);
    }

    [Fact]
    public void ADismissedBoxTakesNoAnswer()
    {
        var script = Script();
        Tilvora.Platform.Platform.Dialog = new GameDialog(script.Answers);
        PlatformDialog.Show("Sure?", OKCancel, Record("P"), Record("N"));
        PlatformDialog.Dismiss();
        // The answer is queued after the dismissal and must remain there for a later box.
        script.Answers.Enqueue(true);
        TestWorld.Frames(3);
        Assert.Empty(runs);
        Assert.Single(script.Answers);
    }
}
