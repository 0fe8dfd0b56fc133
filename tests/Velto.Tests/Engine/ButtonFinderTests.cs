/*
 * Builds small screens in a headless host and checks which button a tap by text reaches. Setup
 * gives a host and an empty canvas, Box and Button fill it at fixed positions, and a frame is
 * stepped before the first tap. The tests then call host.Tap and read ClickCount on the buttons,
 * or the message of the HeadlessException when the tap is refused. Each test disposes its own
 * host, so no state passes between them.
 */
using System.Numerics;
using Velto.Engine.Host;
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Tests.Engine;

/// <summary>Tapping by label as a user means it: one button or an error naming the candidates; list rows out of view are scrolled to.</summary>
public class ButtonFinderTests
{
    /// <summary>
    /// Pins anchors and pivot to the parent's zero corner, so x and y are plain offsets from that
    /// corner and w and h are the real size. With other anchors the same numbers would land
    /// elsewhere.
    /// </summary>
    private static UiElement Box(UiCanvas c, string name, float x, float y, float w, float h, UiElement? parent = null)
    {
        var e = c.CreateElement(name, parent ?? c.Root);
        e.AnchorMin = e.AnchorMax = Vector2.Zero;
        e.Pivot = Vector2.Zero;
        e.AnchoredPosition = new Vector2(x, y);
        e.SizeDelta = new Vector2(w, h);
        return e;
    }

    /// <summary>
    /// The label is a child element named "T" that holds the text, while the name sits on the
    /// button's own element. A tap can therefore match either one, and the tests give the two
    /// different values.
    /// </summary>
    private static UiButton Button(UiCanvas c, string name, string label, float x, float y, UiElement? parent = null)
    {
        var e = Box(c, name, x, y, 300, 120, parent);
        e.Add<UiImage>();
        var b = e.Add<UiButton>();
        var t = c.CreateElement("T", e).Add<UiText>();
        t.Text = label;
        return b;
    }

    /// <summary>
    /// The canvas is caught from the build callback, which has to run inside the HeadlessHost
    /// constructor for the canvas to be set on return. The caller owns the host and disposes it.
    /// </summary>
    private static (HeadlessHost host, UiCanvas c) Setup()
    {
        UiCanvas? canvas = null;
        var host = new HeadlessHost(p => canvas = p.Ui.CreateCanvas("C", 100));
        return (host, canvas!);
    }

    [Fact]
    public void A_label_on_two_shown_buttons_fails_naming_both_and_the_object_name_picks_one()
    {
        var (host, c) = Setup();
        using var _ = host;
        // The buttons share the label "On" and the same offset in their rows, so only the object
        // name and the row path can tell them apart in the message.
        var row1 = Box(c, "Row1", 0, 1000, 1080, 150);
        var row2 = Box(c, "Row2", 0, 800, 1080, 150);
        var voice = Button(c, "Btn_VoiceGuidance", "On", 700, 10, row1);
        var light = Button(c, "Btn_LowLight", "On", 700, 10, row2);
        host.Step();

        var ex = Assert.Throws<HeadlessException>(() => host.Tap("On"));
        Assert.Contains("\"On\" is ambiguous: 2 shown buttons match it", ex.Message, StringComparison.Ordinal);
        Assert.Contains("\"On\" (Btn_VoiceGuidance in C/Row1)", ex.Message, StringComparison.Ordinal);
        Assert.Contains("\"On\" (Btn_LowLight in C/Row2)", ex.Message, StringComparison.Ordinal);
        // An ambiguous tap must press neither button, not the first match.
        Assert.Equal(0, voice.ClickCount + light.ClickCount);

        // The object name works without its "Btn_" prefix here and with it below.
        host.Tap("LowLight");
        Assert.Equal((0, 1), (voice.ClickCount, light.ClickCount));
        host.Tap("Btn_VoiceGuidance");
        Assert.Equal((1, 1), (voice.ClickCount, light.ClickCount));
    }

    [Fact]
    public void A_button_under_a_dialog_is_not_a_candidate_while_one_on_the_dialog_matches()
    {
        var (host, c) = Setup();
        using var _ = host;
        var under = Button(c, "Btn_HomeCancel", "Cancel", 100, 100);
        // The dialog fills the same 1080 by 1920 area and is created after the first button, so
        // its image lies over that button. Its own Cancel is a child and stays reachable.
        var dialog = Box(c, "Dialog", 0, 0, 1080, 1920);
        dialog.Add<UiImage>();
        var onTop = Button(c, "Btn_Cancel", "Cancel", 600, 600, dialog);
        host.Step();
        host.Tap("Cancel");
        Assert.Equal((0, 1), (under.ClickCount, onTop.ClickCount));
    }

    [Fact]
    public void No_match_says_so_with_the_screen()
    {
        var (host, c) = Setup();
        using var _ = host;
        Button(c, "Btn_A", "Alpha", 100, 100);
        host.Step();
        var ex = Assert.Throws<HeadlessException>(() => host.Tap("Beta"));
        Assert.StartsWith("no shown button is labelled or named \"Beta\".", ex.Message, StringComparison.Ordinal);
        // The message also lists what could have been tapped, as label and object name.
        Assert.Contains("\"Alpha\" (Btn_A)", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows are 140 apart and 120 high in a 1200 high view. Row 3 spans 420 to 540 from the top and
    /// is in view; row 9 starts at 1260, past the edge; row 24 ends at 3480 of the 3500 high
    /// content.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]   // in view: no scrolling
    [InlineData(9, 1)]   // just below the fold
    [InlineData(24, 1)]  // the last row
    public void A_row_scrolled_out_of_view_is_scrolled_to_then_tapped(int row, int mustScroll)
    {
        var (host, c) = Setup();
        using var _ = host;
        var view = Box(c, "View", 0, 400, 1080, 1200);
        view.ClipChildren = true;
        view.Add<UiImage>();
        var scroll = view.Add<UiScrollArea>();
        var content = c.CreateElement("Content", view);
        // Content hangs from the top edge of the view and takes its full width, so row i lies at
        // -140 * i below that edge.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 25 * 140);
        scroll.Content = content;
        var rows = new List<UiButton>();
        for (int i = 0; i < 25; i++)
        {
            var b = Button(c, "I" + i, "Room " + i, 0, 0, content);
            var e = b.Element;
            e.AnchorMin = e.AnchorMax = new Vector2(0.5f, 1);
            e.Pivot = new Vector2(0.5f, 1);
            e.AnchoredPosition = new Vector2(0, -140 * i);
            rows.Add(b);
        }
        host.Step();
        // Confirms the last row really starts out of view; otherwise the scrolling cases would
        // prove nothing.
        Assert.DoesNotContain(host.VisibleButtons(), x => x.button == rows[24]);

        host.Tap("Room " + row);
        Assert.Equal(1, rows[row].ClickCount);
        // The sum over the rows shows that scrolling did not press another row on the way.
        Assert.Equal(1, rows.Sum(r => r.ClickCount));
        Assert.Equal(mustScroll == 1, scroll.ScrollY > 0);
        // Wholly in view after the scroll.
        var r = rows[row].Element.WorldRect;
        var v = view.WorldRect;
        Assert.True(r.y >= v.y - 0.5f && r.yMax <= v.yMax + 0.5f, $"row {r} viewport {v}");

        // And back up to the first row.
        host.Tap("Room 0");
        // Row 0 was not tapped before in any of the cases, so its count is exactly one, and the
        // area must be back at its top within rounding.
        Assert.Equal(1, rows[0].ClickCount);
        Assert.Equal(0, scroll.ScrollY, 1);
    }
}
