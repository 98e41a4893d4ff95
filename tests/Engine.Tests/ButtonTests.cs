/*
 * Checks when a UI button fires: by mouse, by key, by pad and through a bound action. A test
 * builds a fresh Screen, a headless host with one canvas, one panel and two buttons, changes
 * something on it, sends input and reads the fire counters. Input is queued on the backend and
 * takes effect when the host steps a frame, so a press and a release made through Screen fall on
 * separate frames. The last test needs no Screen and checks the size at which texts reach the
 * renderer.
 */
using System.Numerics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Tests;

public class ButtonTests
{
    /// <summary>
    /// Child rectangles count from their parent's corner. With the panel at (100, 100), Ok covers x
    /// 150 to 350 and y 150 to 230 on the screen, and Other covers x 400 to 600 at the same height.
    /// Other is made second, so it lies on top when both answer to the same key or action.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Host = TestKit.Host();
            CanvasObject = World.CreateObject("canvas");
            CanvasObject.AddComponent<Canvas>();
            Panel = World.CreateObject("panel", CanvasObject).AddComponent<Panel>();
            Panel.Rect = new RectF(100, 100, 600, 400);
            Ok = AddButton("ok", new RectF(50, 50, 200, 80), Key.Enter);
            Other = AddButton("other", new RectF(300, 50, 200, 80), Key.Escape);
            Ok.Bind(OkAction);
        }

        /// <summary>Ok's action: the Y key, the bottom face button of whichever pad it is set to.</summary>
        public InputAction OkAction { get; } = new("ok", [Key.Y], [GamepadButton.FaceDown]);

        public HeadlessHost Host { get; }

        public World World => Host.World;

        public SceneObject CanvasObject { get; }

        public Panel Panel { get; }

        public Button Ok { get; }

        public Button Other { get; }

        public int OkFired { get; set; }

        public int OtherFired { get; set; }

        private Button AddButton(string name, RectF rect, Key key)
        {
            var b = World.CreateObject(name, Panel.GameObject).AddComponent<Button>();
            b.Rect = rect;
            b.Keys.Add(key);
            // The caption fills the whole button, so a click at the button's centre also lands on
            // the label. The case "covered by its own label" rests on this.
            World.CreateObject("caption", b.GameObject).AddComponent<Label>().Rect = new RectF(0, 0, rect.Width, rect.Height);
            b.AddListener(() =>
            {
                if (name == "ok")
                {
                    OkFired++;
                }
                else
                {
                    OtherFired++;
                }
            });
            return b;
        }

        /// <summary>
        /// Pointer position and press go into one queued change, so the frame that sees the press
        /// already sees it at the new place.
        /// </summary>
        public void Press(Vector2 at)
        {
            Host.Backend.Queue(i =>
            {
                i.Pointer = at;
                i.PressPointer();
            });
            Host.Step();
        }

        public void Move(Vector2 at)
        {
            Host.Backend.Queue(i => i.Pointer = at);
            Host.Step();
        }

        public void Release(Vector2 at)
        {
            Host.Backend.Queue(i =>
            {
                i.Pointer = at;
                i.ReleasePointer();
            });
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The names must match the switch in the test below word for word. "shown" and "covered by its
    /// own label" have no branch there: both run on the untouched screen, where the caption lies
    /// over the button anyway.
    /// </summary>
    public static TheoryData<string, bool> Conditions => new()
    {
        { "shown", true },
        { "covered by its own label", true },
        { "hidden", false },
        { "parent hidden", false },
        { "not interactable", false },
        { "component disabled", false },
        { "covered by a later panel", false },
        { "covered by a higher canvas", false },
        { "below a modal canvas", false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void AButtonFiresByMouseAndByKeyExactlyWhenItCouldBeClicked(string condition, bool fires)
    {
        using var s = new Screen();
        var w = s.World;
        switch (condition)
        {
            case "hidden":
                s.Ok.GameObject.SetActive(false);
                break;
            case "parent hidden":
                s.Panel.GameObject.SetActive(false);
                break;
            case "not interactable":
                s.Ok.Interactable = false;
                break;
            case "component disabled":
                s.Ok.Enabled = false;
                break;
            case "covered by a later panel":
                // Fills the panel and is created after the buttons, so it lies above them within
                // the same canvas.
                w.CreateObject("cover", s.Panel.GameObject).AddComponent<Panel>().Rect = new RectF(0, 0, 600, 400);
                break;
            case "covered by a higher canvas":
                var top = w.CreateObject("top");
                top.AddComponent<Canvas>().SortOrder = 5;
                w.CreateObject("sheet", top).AddComponent<UiImage>().Rect = new RectF(0, 0, 1280, 720);
                break;
            case "below a modal canvas":
                var modal = w.CreateObject("modal");
                var canvas = modal.AddComponent<Canvas>();
                canvas.SortOrder = 5;
                canvas.BlocksLowerCanvases = true;
                // The dialog spans x 900 to 1100 and y 500 to 600, well away from Ok. Nothing
                // covers the button here, so only BlocksLowerCanvases can stop it.
                w.CreateObject("dialog", modal).AddComponent<Panel>().Rect = new RectF(900, 500, 200, 100);
                break;
        }

        s.Host.Click(s.Ok).ShouldBe(fires);
        s.Host.PressKey(Key.Enter);
        s.Host.Step();
        // One from the mouse click and one from Enter. A button that cannot be clicked must ignore
        // its key too.
        s.OkFired.ShouldBe(fires ? 2 : 0);
        // Through its action: the action's key, and the action pressed by a driver without a keyboard.
        s.Host.PressKey(Key.Y);
        s.Host.Backend.Queue(i => i.PressAction(s.OkAction));
        s.Host.Step();
        // Two more on top of the earlier two: one from Y and one from the action pressed directly.
        s.OkFired.ShouldBe(fires ? 4 : 0);
        s.OtherFired.ShouldBe(0);
    }

    /// <summary>
    /// One canvas goes through every change in turn, with no frame stepped between a change and the
    /// click after it. A cached canvas order or visibility that missed a change would give the
    /// wrong answer at once.
    /// </summary>
    [Fact]
    public void ACanvasAboveCoversOnlyWhileShownAndAboveAndEachChangeCountsOnTheNextClick()
    {
        using var s = new Screen();
        var w = s.World;
        // Makes a canvas with sort order 5 whose image spans 1280 by 720, enough to lie over both
        // buttons.
        Canvas Cover(string name)
        {
            var o = w.CreateObject(name);
            var c = o.AddComponent<Canvas>();
            c.SortOrder = 5;
            w.CreateObject("sheet", o).AddComponent<UiImage>().Rect = new RectF(0, 0, 1280, 720);
            return c;
        }
        var top = Cover("top");
        s.Host.Click(s.Ok).ShouldBeFalse("covered");
        top.SortOrder = -5;
        s.Host.Click(s.Ok).ShouldBeTrue("moved below");
        top.SortOrder = 5;
        s.Host.Click(s.Ok).ShouldBeFalse("moved above again");
        top.GameObject.SetActive(false);
        s.Host.Click(s.Ok).ShouldBeTrue("hidden");
        top.GameObject.SetActive(true);
        s.Host.Click(s.Ok).ShouldBeFalse("shown again");
        top.Enabled = false;
        s.Host.Click(s.Ok).ShouldBeTrue("switched off");
        top.GameObject.Destroy();
        // Lets a frame pass so that the destroyed canvas is gone before its successor is made.
        s.Host.Step();
        Cover("another top");
        s.Host.Click(s.Ok).ShouldBeFalse("a new canvas in the old one's place");
    }

    /// <summary>
    /// AnyPad hears pads 0 and 1 alike, a pad number hears that pad alone, and NoPad hears none.
    /// </summary>
    [Theory]
    [InlineData(InputAction.AnyPad, 0, true)]
    [InlineData(InputAction.AnyPad, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(InputAction.NoPad, 0, false)]
    public void AnActionsPadButtonsListenOnlyToItsPad(int actionPad, int pressedPad, bool fires)
    {
        using var s = new Screen();
        // The pad is chosen after Screen has bound the action to Ok, so the button must read it
        // from the action at the time of the press.
        s.OkAction.Pad = actionPad;
        s.Host.PressPad(pressedPad, GamepadButton.FaceDown);
        s.Host.Step();
        s.OkFired.ShouldBe(fires ? 1 : 0);
        s.OkAction.WasPressed(s.World.Input).ShouldBeFalse(); // the edge is gone the next frame
    }

    [Fact]
    public void AnActionPressedByADriverFiresTheTopmostButtonWithItOnce()
    {
        using var s = new Screen();
        // Both buttons now share the action. Other was created later and is the topmost, so it
        // takes the press and Ok gets nothing.
        s.Other.Bind(s.OkAction);
        s.Host.Backend.Queue(i =>
        {
            i.PressAction(s.OkAction);
            i.PressAction(s.OkAction);
            // The action already counts as pressed inside the queued change, and pressing it twice
            // in one frame still fires once.
            s.OkAction.WasPressed(i).ShouldBeTrue();
        });
        s.Host.Step();
        (s.OkFired, s.OtherFired).ShouldBe((0, 1));
        // The hint shows the key of the bound action, although Other also has Escape among its own
        // keys.
        s.Other.KeyHint.Text.ShouldBe("Y");
    }

    [Fact]
    public void AClickIsAPressAndAReleaseOverTheSameButton()
    {
        using var s = new Screen();
        var ok = s.Ok.ScreenRect.Center;
        var other = s.Other.ScreenRect.Center;

        // Both directions are tried, Ok to Other and Other to Ok, so neither the button pressed
        // nor the one released over may fire by itself.
        s.Press(ok);
        s.Release(other);
        s.Press(other);
        s.Release(ok);
        (s.OkFired, s.OtherFired).ShouldBe((0, 0));

        s.Press(ok);
        s.Move(other); // wandering off and back still counts
        s.Move(ok);
        s.OkFired.ShouldBe(0); // nothing fires on the press alone
        s.Release(ok);
        (s.OkFired, s.OtherFired).ShouldBe((1, 0));

        s.Press(new Vector2(5, 5)); // pressed on nothing
        s.Release(ok);
        s.OkFired.ShouldBe(1);
    }

    /// <summary>
    /// The change lasts for one whole frame while the pointer is held. Hiding and
    /// non-interactability are undone before the release, so the button is clickable again by then
    /// and stays silent only if the press was forgotten in between. The cover stays in place.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("made non-interactable")]
    [InlineData("covered")]
    public void AButtonThatChangesBetweenPressAndReleaseDoesNotFire(string change)
    {
        using var s = new Screen();
        var ok = s.Ok.ScreenRect.Center;
        s.Press(ok);
        switch (change)
        {
            case "hidden":
                s.Ok.GameObject.SetActive(false);
                break;
            case "made non-interactable":
                s.Ok.Interactable = false;
                break;
            case "covered":
                s.World.CreateObject("cover", s.Panel.GameObject).AddComponent<Panel>().Rect = new RectF(0, 0, 600, 400);
                break;
        }
        s.Host.Step();
        s.Ok.GameObject.SetActive(true);
        s.Ok.Interactable = true;
        s.Release(ok);
        s.OkFired.ShouldBe(0);
    }

    [Fact]
    public void ListenersChangedDuringAClickTakeEffectAtOnceForRemovalsAndNextClickForAdditions()
    {
        using var s = new Screen();
        var journal = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action second = () => journal.Add("second");
        Action added = () => journal.Add("added");
        // Drops the counting listener from Screen, so OkFired says nothing in this test; the
        // journal takes its place.
        s.Ok.RemoveAllListeners();
        s.Ok.AddListener(() =>
        {
            journal.Add("first");
            s.Ok.RemoveListener(second);
            s.Ok.AddListener(added);
        });
        s.Ok.AddListener(() => throw new InvalidOperationException("listener failure"));
        s.Ok.AddListener(second);

        s.Host.Click("ok").ShouldBeTrue();
        // The first listener removed "second" before its turn came, so it is skipped in this very
        // click, while "added" has to wait. The throwing listener between them is logged and costs
        // one exception.
        journal.ShouldBe(["first"]);
        s.World.Log.ExceptionCount.ShouldBe(1);

        journal.Clear();
        s.Host.Click("ok").ShouldBeTrue();
        // "added" now runs although the listener before it throws again. It appears once, because
        // the copy added during this click waits for the next one.
        journal.ShouldBe(["first", "added"]);
    }

    [Fact]
    public void FailingClickAndSliderHandlersAreLoggedAndTheFrameGoesOn()
    {
        using var s = new Screen();
        var journal = new List<string>();
        var watcher = s.World.AddRecorder(journal, "watcher");
        s.World.UI.Clicked += _ => throw new InvalidOperationException("click sound failed");
        var slider = s.World.CreateObject("volume", s.Panel.GameObject).AddComponent<Slider>();
        slider.Rect = new RectF(50, 300, 400, 30);
        slider.Interactable = true;
        slider.MaxValue = 10;
        slider.ValueChanged += v => throw new InvalidOperationException("volume failed");

        s.Host.Click("ok").ShouldBeTrue();
        s.OkFired.ShouldBe(1);
        // The bar starts at x 100 + 50 = 150 and is 400 wide, so 300 along it is 0.75, and 0.75 of
        // the maximum 10 gives 7.5. Its height runs from y 400 to 430, with 415 in the middle.
        s.Press(new Vector2(150 + 300, 415)); // three quarters along the bar
        s.Release(new Vector2(150 + 300, 415));
        slider.Value.ShouldBe(7.5f);
        s.Host.Step();
        // One frame each for the click, the press, the release and the last step: the failing
        // handlers cost the other components no update.
        watcher.Updates.ShouldBe(4);
        // One from the Clicked handler and one from ValueChanged. Releasing at the same point
        // leaves the value alone, so it raises no second change.
        s.World.Log.ExceptionCount.ShouldBe(2);
        s.World.Log.Contains("click sound failed").ShouldBeTrue();
        s.World.Log.Contains("volume failed").ShouldBeTrue();
    }

    [Fact]
    public void AKeyFiresOnlyTheTopmostReachableButtonBoundToIt()
    {
        using var s = new Screen();
        // Enter now belongs to both buttons. Other wins while it is shown, and Ok gets the key
        // once Other is hidden.
        s.Other.Keys.Add(Key.Enter);
        s.Host.PressKey(Key.Enter);
        (s.OkFired, s.OtherFired).ShouldBe((0, 1));

        s.Other.GameObject.SetActive(false);
        s.Host.Step();
        s.Host.PressKey(Key.Enter);
        (s.OkFired, s.OtherFired).ShouldBe((1, 1));
    }

    [Fact]
    public void AButtonDestroyedByItsOwnListenerIsGoneAfterTheFrame()
    {
        using var s = new Screen();
        // This listener runs after the counting one, so the click is still counted. The later
        // Enter must find no button, which keeps the count at 1.
        s.Ok.AddListener(() => s.Ok.GameObject.Destroy());
        s.Host.Click("ok").ShouldBeTrue();
        s.Host.Find("ok").ShouldBeNull();
        s.World.UI.Buttons.ShouldNotContain(s.Ok);
        s.Host.PressKey(Key.Enter);
        s.OkFired.ShouldBe(1);
    }

    [Theory]
    [InlineData(0f, 16f)] // a full-size window: texts keep their size
    [InlineData(24f, 24f)] // a half-size window: 16 would be 8 window pixels, so it grows to 12
    [InlineData(12f, 16f)]
    public void TextsAreNeverDrawnBelowTheRenderersReadableSize(float floor, float drawn)
    {
        using var host = TestKit.Host();
        host.Backend.Renderer = host.Backend.Recorder;
        // The floor is in the units of FontSize: 16 against a floor of 24 is drawn at 24, while a
        // floor of 12 leaves it at 16.
        host.Backend.Recorder.MinTextSize = floor;
        var canvas = host.World.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = host.World.CreateObject("label", canvas).AddComponent<Label>();
        label.Rect = new RectF(100, 100, 400, 60);
        label.FontSize = 16;
        label.Text = "Hit points";
        var secondary = host.World.CreateObject("secondary", canvas).AddComponent<Label>();
        secondary.Rect = new RectF(100, 200, 400, 30);
        secondary.FontSize = 16;
        secondary.Text = "A line that gives way";
        // A secondary line that gives way rather than grow past its box.
        secondary.DrawnIn = TextFloorBand.UpTo(secondary.FontSize);
        var button = host.World.CreateObject("button", canvas).AddComponent<Button>();
        button.Rect = new RectF(600, 100, 200, 80);
        button.KeyHint.Text = "Esc";
        host.Step();

        var texts = host.Backend.Recorder.DrawnTexts;
        var (_, at, size) = texts.Single(t => t.Text == "Hit points");
        size.ShouldBe(drawn);
        // Still centred in its box at the size it is drawn.
        var measured = host.Backend.Recorder.Measure(label.Block, drawn);
        at.X.ShouldBe(MathF.Round(100 + (400 - measured.X) / 2));
        at.Y.ShouldBe(MathF.Round(100 + (60 - measured.Y) / 2));
        texts.Single(t => t.Text == "Esc").Size.ShouldBeGreaterThanOrEqualTo(floor);
        // Its band ends at its own size of 16, so it is drawn with floors 0 and 12 and left out
        // with 24.
        texts.Any(t => t.Text == "A line that gives way").ShouldBe(floor <= 16);
    }
}
