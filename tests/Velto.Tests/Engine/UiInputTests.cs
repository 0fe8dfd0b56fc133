/*
 * Drives pointer input through a headless host and checks which element reacts, by click counts,
 * button states and scroll offsets. Setup gives the host and a canvas, Box and Button place
 * elements on it, and host.Step lays them out, which must happen before they can take input.
 * TapAt, Drag and Wheel act as complete gestures, while QueuePointer feeds single events that the
 * next Step handles. Coordinates start at the bottom left with y pointing up.
 */
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Tests.Engine;

public class UiInputTests
{
    /// <summary>
    /// With anchors and pivot at zero, (x, y) is the lower left corner measured from the parent's,
    /// and SizeDelta is the size itself.
    /// </summary>
    private static UiElement Box(UiCanvas c, string name, float x, float y, float w, float h, UiElement? parent = null)
    {
        var e = c.CreateElement(name, parent);
        e.AnchorMin = e.AnchorMax = Vector2.Zero;
        e.Pivot = Vector2.Zero;
        e.AnchoredPosition = new Vector2(x, y);
        e.SizeDelta = new Vector2(w, h);
        return e;
    }

    /// <summary>
    /// The canvas is made in the host's start callback, which has run by the time the constructor
    /// returns. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, UiCanvas c) Setup()
    {
        UiCanvas? canvas = null;
        var host = new HeadlessHost(p => canvas = p.Ui.CreateCanvas("C", 100));
        return (host, canvas!);
    }

    /// <summary>
    /// The image gives the button an area that a tap can hit and a graphic to tint.
    /// </summary>
    private static UiButton Button(UiCanvas c, string name, float x, float y, float w, float h, UiElement? parent = null)
    {
        var e = Box(c, name, x, y, w, h, parent);
        e.Add<UiImage>();
        return e.Add<UiButton>();
    }

    [Fact]
    public void Top_most_raycast_target_takes_the_tap()
    {
        var (host, c) = Setup();
        using var _ = host;
        var below = Button(c, "Below", 100, 100, 400, 200);
        var above = Button(c, "Above", 200, 150, 400, 200);
        host.Step();
        // The point lies in both: Below covers x 100 to 500 and y 100 to 300, Above x 200 to 600
        // and y 150 to 350. Above was created later, so it is on top.
        host.TapAt(new Vector2(300, 200));
        Assert.Equal(0, below.ClickCount);
        Assert.Equal(1, above.ClickCount);

        // Bringing the lower one to the front changes who is on top.
        below.Element.SetAsLastSibling();
        host.Step();
        host.TapAt(new Vector2(300, 200));
        Assert.Equal(1, below.ClickCount);
        // Outside the overlap each still gets its own taps.
        host.TapAt(new Vector2(550, 300));
        Assert.Equal(2, above.ClickCount);
    }

    [Fact]
    public void Hidden_inactive_non_raycast_and_disabled_elements_do_not_take_taps()
    {
        var (host, c) = Setup();
        using var _ = host;
        var target = Button(c, "Target", 0, 0, 500, 500);
        // Same rectangle as the target but created later, so it lies on top. It has no button, yet
        // its image alone is enough to stop a tap.
        var cover = Box(c, "Cover", 0, 0, 500, 500);
        var coverImage = cover.Add<UiImage>();
        host.Step();

        // A covering image blocks.
        host.TapAt(new Vector2(100, 100));
        Assert.Equal(0, target.ClickCount);

        // Not a raycast target: taps pass through.
        coverImage.RaycastTarget = false;
        host.TapAt(new Vector2(100, 100));
        Assert.Equal(1, target.ClickCount);

        // Inactive: passes through too.
        coverImage.RaycastTarget = true;
        cover.SetActive(false);
        host.TapAt(new Vector2(100, 100));
        Assert.Equal(2, target.ClickCount);

        // A disabled button ignores the tap and shows its disabled tint.
        target.Interactable = false;
        host.TapAt(new Vector2(100, 100));
        Assert.Equal(2, target.ClickCount);
        Assert.Equal(SelectionState.Disabled, target.State);

        // Hidden parent: the button itself is not active in the hierarchy.
        target.Interactable = true;
        var parent = Box(c, "Parent", 600, 0, 300, 300);
        var child = Button(c, "Child", 0, 0, 300, 300, parent);
        // The child's own flag stays on; only its parent is hidden. The tap at (700, 100) falls
        // inside the child's rectangle, so nothing but the hidden parent keeps it from clicking.
        parent.SetActive(false);
        host.Step();
        host.TapAt(new Vector2(700, 100));
        Assert.Equal(0, child.ClickCount);
    }

    [Fact]
    public void Press_and_release_must_both_land_on_the_button_and_press_tints_it()
    {
        var (host, c) = Setup();
        using var _ = host;
        var b = Button(c, "B", 0, 0, 300, 300);
        var pressed = new Color(0.5f, 0.5f, 0.5f, 1);
        b.Colors = ColorBlock.Default with { pressed = pressed };
        host.Step();
        // Press and release are queued apart, with a step between them, so that the pressed state
        // can be seen in the middle.
        host.Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Down, new Vector2(100, 100)));
        host.Step();
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(pressed, b.TargetGraphic!.StateTint);
        // The release lands outside the 300 × 300 button: the press ends without a click, and the
        // state and tint go back to normal.
        host.Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Up, new Vector2(900, 900)));
        host.Step();
        Assert.Equal(0, b.ClickCount);
        Assert.Equal(SelectionState.Normal, b.State);
        Assert.Equal(Color.White, b.TargetGraphic.StateTint);
    }

    [Fact]
    public void A_press_without_release_is_ended_by_the_next_press()
    {
        var (host, c) = Setup();
        using var _ = host;
        var a = Button(c, "A", 0, 0, 300, 300);
        var b = Button(c, "B", 400, 0, 300, 300);
        host.Step();
        // The three events are handled in order within one frame. The release for the first press
        // never arrives, so the second press has to end it without counting a click on A.
        host.Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Down, new Vector2(100, 100)));
        host.Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Down, new Vector2(500, 100)));
        host.Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Up, new Vector2(500, 100)));
        host.Step();
        Assert.Equal(SelectionState.Normal, a.State);
        Assert.Equal(0, a.ClickCount);
        Assert.Equal(1, b.ClickCount);
    }

    [Fact]
    public void Hover_highlights()
    {
        var (host, c) = Setup();
        using var _ = host;
        var b = Button(c, "B", 0, 0, 300, 300);
        host.Step(); // elements made between frames take input once laid out
        host.Platform.Ui.SetHover(new Vector2(50, 50));
        host.Step();
        Assert.Equal(SelectionState.Highlighted, b.State);
        // Null means that no pointer is over the window.
        host.Platform.Ui.SetHover(null);
        host.Step();
        Assert.Equal(SelectionState.Normal, b.State);
    }

    [Fact]
    public void Scroll_area_clips_its_content_scrolls_by_drag_and_wheel_and_clamps()
    {
        var (host, c) = Setup();
        using var _ = host;
        var view = Box(c, "View", 0, 400, 1080, 600);
        view.ClipChildren = true;
        view.Add<UiImage>();
        var scroll = view.Add<UiScrollArea>();
        var content = c.CreateElement("Content", view);
        // Anchored along the top edge of the view: the width follows the view, the height is 2000,
        // and scrolling shifts the content up from there.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        scroll.Content = content;
        var rows = new List<UiButton>();
        for (int i = 0; i < 10; i++)
        {
            var row = c.CreateElement("Row" + i, content);
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1);
            row.Pivot = new Vector2(0.5f, 1);
            // Row i starts 200 × i below the content's top and is 180 high, which leaves gaps of
            // 20.
            row.AnchoredPosition = new Vector2(0, -200 * i);
            row.SizeDelta = new Vector2(1000, 180);
            row.Add<UiImage>();
            rows.Add(row.Add<UiButton>());
        }
        host.Step();
        // Content height minus view height: 2000 - 600.
        Assert.Equal(1400, scroll.MaxScroll, 2);

        // Row 5 lies below the viewport: clipped, so a tap there does not reach it.
        var row5Center = rows[5].Element.WorldRect.center;
        // The view's top is at 1000, so row 5 spans -180 to 0 and lies wholly under the view's
        // lower edge at 400.
        Assert.True(row5Center.Y < 400);
        host.TapAt(row5Center);
        Assert.Equal(0, rows[5].ClickCount);
        Assert.DoesNotContain(host.VisibleButtons(), x => x.button == rows[5]);

        // Drag up by 1000 units: the content moves up, row 5 comes into view and takes taps.
        host.Drag(new Vector2(540, 500), new Vector2(540, 1500));
        Assert.Equal(0, rows[0].ClickCount); // a drag is not a click
        Assert.Equal(1000, scroll.ScrollY, 1);
        // The rectangles are read only after another step, so that they reflect the scrolled
        // layout. Row 5 has moved up by 1000 and now spans 820 to 1000.
        host.Step();
        var c5 = rows[5].Element.WorldRect.Intersect(rows[5].Element.ClipRect).center;
        host.TapAt(c5);
        Assert.Equal(1, rows[5].ClickCount);

        // The wheel scrolls and never past the ends.
        host.Wheel(new Vector2(540, 700), -20);
        // A negative wheel value scrolls toward the end, from 1000 to the limit of 1400. The
        // normalized position runs the other way: 0 at the bottom and 1 at the top.
        Assert.Equal(1400, scroll.ScrollY, 1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        host.Wheel(new Vector2(540, 700), 40);
        Assert.Equal(0, scroll.ScrollY, 1);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }
    /// <summary>
    /// Shows whether component updates still ran in the frame in which a handler threw.
    /// </summary>
    private sealed class FrameCounter : Velto.Engine.Scene.Component
    {
        public int updates;
        public override void Update() => updates++;
    }

    [Theory]
    [InlineData(false)] // the window: the fault is logged and the frame goes on
    [InlineData(true)]  // tests: the fault fails the test
    public void A_throwing_tap_handler_is_treated_like_a_failing_component(bool rethrow)
    {
        FrameCounter? counter = null;
        UiCanvas? c = null;
        using var host = new HeadlessHost(p =>
        {
            counter = p.Scene.Create("N").AddComponent<FrameCounter>();
            c = p.Ui.CreateCanvas("C");
        }, new HeadlessOptions { RethrowComponentErrors = rethrow });
        var b = Button(c!, "B", 0, 0, 300, 300);
        b.AddListener(() => throw new InvalidOperationException("handler broke"));
        int taskSteps = 0;
        // Advances once per frame, which shows in the same way that tasks are still served after
        // the fault.
        System.Collections.IEnumerator Ticking()
        {
            while (true)
            {
                taskSteps++;
                yield return null;
            }
        }
        host.Platform.Tasks.Start(this, Ticking());
        host.Step();
        // Baselines taken after the layout step, so the tap's own frame accounts for exactly one
        // more of each.
        int updates = counter!.updates, steps = taskSteps;

        if (rethrow)
        {
            // With rethrow on, the exception leaves TapAt, and nothing is checked about the frame
            // it cut short.
            Assert.Throws<InvalidOperationException>(() => host.TapAt(new Vector2(100, 100)));
            return;
        }
        host.TapAt(new Vector2(100, 100));
        // The click counts although its handler failed.
        Assert.Equal(1, b.ClickCount);
        Assert.Equal(updates + 1, counter.updates);
        Assert.Equal(steps + 1, taskSteps);
        Assert.True(host.Platform.Log.Contains("handler broke"));
        // The button is not left pressed and takes the next tap.
        Assert.Equal(SelectionState.Normal, b.State);
        // The handler throws again and is caught again: one fault does not detach the listener or
        // block the button.
        host.TapAt(new Vector2(100, 100));
        Assert.Equal(2, b.ClickCount);
    }
}
