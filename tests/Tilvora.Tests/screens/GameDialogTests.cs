/*
 * Opens a GameDialog over the home scene and answers it by key, pad, pointer or script, counting
 * how often each of the caller's actions runs. Ask sets up the scene, window size and dialog and
 * steps until the card can be answered; Answer or Click then gives the input, and further steps
 * let the action run before the counts are compared. Open finds the live panel afresh each time,
 * so the helpers built on it follow whichever card is showing. The last tests cover the card's
 * place in the window, its layers and the wrapping of its text.
 */
using System.Numerics;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The dialog drawn in the window: every way a player (or a script) answers it reaches the
/// caller's action once, at the next frame, as the native box's answers did; it logs the same line.
/// </summary>
public class GameDialogTests
{
    /// <summary>
    /// Counts and not flags, so an action that runs twice is caught as well as one that never runs.
    /// </summary>
    sealed class Caller
    {
        public int Yes, No;
    }

    /// <summary>
    /// The window takes its size before the dialog is shown, so the card is laid out for that size.
    /// The two steps at the end bring the card up and the ring onto its button before a test goes
    /// on.
    /// </summary>
    static (HomeSceneDriver D, Caller Calls, RecordingLog Log) Ask(PlatformDialog.Type type, Queue<bool>? script = null, int width = 540, int height = 960)
    {
        var d = HomeSceneDriver.Start();
        d.Wait(HomeManager.PanelGrowTime);
        Camera.SetWindow(width, height);
        var log = d.World.Log;
        Tilvora.Platform.Platform.Dialog = new GameDialog(script);
        var calls = new Caller();
        PlatformDialog.Show("Tilvora", "Do you really want to quit the game?", type, () => calls.Yes++, () => calls.No++);
        d.Step(2);
        return (d, calls, log);
    }

    /// <summary>
    /// Null when no card is open. Two live panels at once make SingleOrDefault throw, so every use
    /// also checks that there is just one; destroyed panels still listed by the engine are passed
    /// over.
    /// </summary>
    static DialogPanel? Open() => Engine.AllComponents.OfType<DialogPanel>().SingleOrDefault(p => !p.IsDestroyed);

    static Button DialogButton(string name) => SceneButtons.Find(Open()!.gameObject, name);

    /// <summary>
    /// Press and release fall in separate frames, so the button sees the pointer go down and then
    /// up on it.
    /// </summary>
    static void Click(HomeSceneDriver d, Button b)
    {
        var at = Camera.WorldToScreenPoint(b.transform.position);
        Input.SetPointer(at.X, at.Y, true);
        d.Step();
        Input.SetPointer(at.X, at.Y, false);
        d.Step();
    }

    static void PadPress(HomeSceneDriver d, PadButton b)
    {
        Input.SetPadButton(b, true);
        d.Step();
        Input.SetPadButton(b, false);
        d.Step();
    }

    /// <summary>
    /// Each row is the way to answer, then the expected number of yes and no calls. Right or Tab
    /// moves the ring from Cancel to OK, so the same Enter or A that said no then says yes.
    /// </summary>
    public static TheoryData<string, int, int> Answers => new()
    {
        // The ring starts on the safe choice: Enter and A say no.
        { "Enter", 0, 1 },
        { "pad A", 0, 1 },
        { "Esc", 0, 1 },
        { "pad B", 0, 1 },
        { "Right then Enter", 1, 0 },
        { "Tab then pad A", 1, 0 },
        { "pointer on OK", 1, 0 },
        { "pointer on Cancel", 0, 1 },
        { "script positive", 1, 0 },
        { "script negative", 0, 1 },
    };

    /// <summary>
    /// The script queue is the very object the dialog was given, so an answer queued while the card
    /// is already open still reaches it. An unknown name throws, so a misspelt row cannot pass as
    /// no input.
    /// </summary>
    static void Answer(HomeSceneDriver d, string how, Queue<bool> script)
    {
        switch (how)
        {
            case "Enter": d.Key(Key.Enter); break;
            case "pad A": PadPress(d, PadButton.A); break;
            case "Esc": d.Key(Key.Escape); break;
            case "pad B": PadPress(d, PadButton.B); break;
            case "Right then Enter": d.Key(Key.Right); d.Key(Key.Enter); break;
            case "Tab then pad A": d.Key(Key.Tab); PadPress(d, PadButton.A); break;
            case "pointer on OK": Click(d, DialogButton("PositiveButton")); break;
            case "pointer on Cancel": Click(d, DialogButton("NegativeButton")); break;
            case "script positive": script.Enqueue(true); break;
            case "script negative": script.Enqueue(false); break;
            default: throw new ArgumentException("no way to answer: " + how);
        }
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachWayToAnswerRunsItsActionOnceAndClosesTheCard(string how, int yes, int no)
    {
        var script = new Queue<bool>();
        var (d, calls, log) = Ask(PlatformDialog.Type.OKCancel, script);
        Assert.Contains("Dialog: Tilvora | Do you really want to quit the game?", log.Infos);
        Assert.NotNull(Open());
        Assert.Equal("NegativeButton", Ui.Focused?.gameObject.name);

        Answer(d, how, script);
        d.Step(2);
        Assert.Equal((yes, no), (calls.Yes, calls.No));
        Assert.Null(Open());
        // The home screen under it was left alone: Esc did not also ask to quit, Enter did not play.
        Assert.Equal("HomeScene", Engine.ActiveSceneName);
        Assert.False(Engine.QuitRequested);
        // With the card gone, one more Enter must not reach the caller's actions again.
        d.Key(Key.Enter);
        d.Wait(0.2f);
        Assert.Equal((yes, no), (calls.Yes, calls.No));
    }

    /// <summary>
    /// With only one button there is no way to say no: Esc and pad B, which decline a question, run
    /// the yes action here.
    /// </summary>
    [Theory]
    [InlineData("Esc")]
    [InlineData("Enter")]
    [InlineData("pad B")]
    public void ANoticeHasOneButtonAndEveryAnswerRunsItsAction(string how)
    {
        var script = new Queue<bool>();
        var (d, calls, _) = Ask(PlatformDialog.Type.SubmitOnly, script);
        Assert.Equal("PositiveButton", Ui.Focused?.gameObject.name);
        // The button search throws when the name is absent, which proves that no Cancel button was
        // made.
        Assert.Throws<InvalidOperationException>(() => DialogButton("NegativeButton"));
        Answer(d, how, script);
        d.Step(2);
        Assert.Equal((1, 0), (calls.Yes, calls.No));
    }

    [Fact]
    public void ANewQuestionReplacesTheOpenOneAndOnlyItsActionsRun()
    {
        var (d, first, _) = Ask(PlatformDialog.Type.OKCancel);
        var second = new Caller();
        PlatformDialog.Show("Tilvora", "Start a new game?", PlatformDialog.Type.OKCancel, () => second.Yes++, () => second.No++);
        d.Step(2);
        Assert.Single(Engine.AllComponents.OfType<DialogPanel>(), p => !p.IsDestroyed);
        // The first card's actions stay at zero both when it is replaced and when the second card
        // is answered.
        Click(d, DialogButton("PositiveButton"));
        d.Step(2);
        Assert.Equal((0, 0), (first.Yes, first.No));
        Assert.Equal((1, 0), (second.Yes, second.No));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheCardShowsWholeInTheWindowWithItsTextInsideIt(int width, int height)
    {
        var (d, _, _) = Ask(PlatformDialog.Type.OKCancel, width: width, height: height);
        var panel = Open()!;
        var card = FindGraphic(panel.transform, "Card");
        var (l, b, r, t) = card.WorldRect;
        // World y grows upwards and screen y downwards, so the card's top edge is held against 0
        // and its bottom edge against the window's height.
        var tl = Camera.WorldToScreenPoint(new Vector3(l, t, 0));
        var br = Camera.WorldToScreenPoint(new Vector3(r, b, 0));
        Assert.True(tl.X >= 0 && tl.Y >= 0 && br.X <= width && br.Y <= height, $"the card {tl}..{br} leaves the {width}x{height} window");
        var message = (TextRenderer)FindGraphic(panel.transform, "Message");
        // Width is estimated at 0.6 of the font size per character against a limit of 560: at size
        // 30 a character takes 18, so 31 characters (558) fit and 32 do not.
        Assert.All(message.text.Split('\n'), line => Assert.True(line.Length * message.FontSize * 0.6f <= 600 - 40, "a line runs past the card: " + line));
        Assert.Equal(DialogPanel.Layer, card.Layer);
        // The ring shows over the card, not under its dim.
        d.Step();
        Assert.True(FocusRingLayer() > DialogPanel.Layer, "the focus ring is drawn under the dialog");
    }

    /// <summary>
    /// The highest layer among the ring's visible bars. With none visible it is int.MinValue, so a
    /// missing ring fails the comparison too.
    /// </summary>
    static int FocusRingLayer() =>
        Engine.AllComponents.OfType<SpriteRenderer>().Where(s => s.name == "Bar" && s.transform.parent?.name == "FocusRing" && s.isActiveAndEnabled)
            .Select(s => s.Layer).DefaultIfEmpty(int.MinValue).Max();

    /// <summary>
    /// Searches depth first. A branch without the name throws, which is caught so that the search
    /// goes on with the next sibling; only the outermost call's exception reaches the test. A child
    /// with the right name but no Graphic is searched like any other.
    /// </summary>
    static Graphic FindGraphic(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.name == name && c.gameObject.GetComponent<Graphic>() is { } g) return g;
            try { return FindGraphic(c, name); } catch (InvalidOperationException) { }
        }
        throw new InvalidOperationException("no " + name + " under " + t.name);
    }

    /// <summary>
    /// Lines hold 30 characters at most. The first text breaks after "watch" (27, since "video"
    /// would make 33) and after "20" (23), giving three lines; the 53-letter word needs two.
    /// </summary>
    [Theory]
    [InlineData("Do you really want to watch video to been reward 20 diamonds?", 3)]
    [InlineData("short", 1)]
    [InlineData("averyveryveryverylongwordthatcannotbreakanywhereatall", 2)]
    public void LongTextsWrapAtSpacesAndOverlongWordsAreCut(string text, int lines)
    {
        var wrapped = DialogPanel.Wrap(text);
        Assert.Equal(lines, wrapped.Split('\n').Length);
        Assert.All(wrapped.Split('\n'), l => Assert.InRange(l.Length, 1, 30));
        // Spaces and line breaks are left out on both sides, so this checks that wrapping neither
        // loses, repeats nor reorders a letter, wherever it breaks.
        Assert.Equal(text.Replace(" ", ""), wrapped.Replace("\n", "").Replace(" ", ""));
    }
}
