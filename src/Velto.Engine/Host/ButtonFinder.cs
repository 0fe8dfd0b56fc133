using System.Numerics;
using System.Text;
using Velto.Engine.Ui;

namespace Velto.Engine.Host;

/// <summary>
/// Finds the one button a label or object name means, as a user would: among the shown, enabled
/// buttons, by object name first, then by visible label; one covered by something else does not
/// count while an uncovered one matches. More than one match is an error that lists them. A match
/// that is only scrolled out of view is reached by scrolling its list (<see cref="Result.Scroll"/>).
/// </summary>
public static class ButtonFinder
{
    /// <summary>What a search found: the button to tap now, a scroll to make first, or why not.</summary>
    public sealed record Result(UiButton? Button, string? Error, ScrollStep? Scroll);

    /// <summary>Wheel notches to send at a screen point (pixels, origin bottom-left) to bring a button into view.</summary>
    public sealed record ScrollStep(UiButton Button, Vector2 AtPx, float Notches);

    public static Result Find(UiSystem ui, string labelOrName)
    {
        var want = labelOrName.Trim();
        var shown = Shown(ui);
        var chosen = Pick(ui, shown, want);
        if (chosen.Count > 1)
            return new Result(null, $"\"{want}\" is ambiguous: {chosen.Count} shown buttons match it: {string.Join(", ", chosen.Select(Describe))}. Tap one by its object name.", null);
        if (chosen.Count == 1) return new Result(chosen[0], null, null);

        // Not shown: perhaps a row of a list scrolled out of its viewport.
        var hidden = Pick(ui, Scrollable(ui).ToList(), want);
        if (hidden.Count > 1)
            return new Result(null, $"\"{want}\" is ambiguous: {hidden.Count} buttons in scrolled lists match it: {string.Join(", ", hidden.Select(Describe))}. Tap one by its object name.", null);
        if (hidden.Count == 1 && ScrollFor(hidden[0]) is { } step) return new Result(null, null, step);
        return new Result(null, $"no shown button is labelled or named \"{want}\".", null);
    }

    /// <summary>Shown, enabled buttons in drawing order.</summary>
    public static List<UiButton> Shown(UiSystem ui)
    {
        var list = new List<UiButton>();
        foreach (var canvas in ui.Sorted())
            foreach (var e in UiCanvas.Visible(canvas.Root))
            {
                var b = e.Get<UiButton>();
                if (b == null || !b.Enabled) continue;
                if (b.TargetGraphic != null && !HeadlessHost.IsVisible(b.TargetGraphic)) continue;
                list.Add(b);
            }
        return list;
    }

    /// <summary>Screen pixel at the centre of the visible part of an element.</summary>
    public static Vector2 CenterPx(UiElement e) => e.Canvas.CanvasToScreen(e.WorldRect.Intersect(e.ClipRect).center);

    /// <summary>True when a tap at the button's centre reaches the button itself.</summary>
    public static bool Reachable(UiSystem ui, UiButton b)
    {
        var hit = ui.HitTest(CenterPx(b.Element));
        return hit != null && ButtonAbove(hit.Element) == b;
    }

    public static UiButton? ButtonAbove(UiElement? e)
    {
        for (; e != null; e = e.Parent)
        {
            var b = e.Get<UiButton>();
            if (b != null && b.Enabled) return b;
        }
        return null;
    }

    public static bool NameMatches(UiButton b, string want) => b.Element.Name == want || b.Element.Name == "Btn_" + want;

    public static bool LabelMatches(UiButton b, string want)
    {
        foreach (var d in UiCanvas.Visible(b.Element))
        {
            var t = d.Get<UiText>();
            if (t != null && t.PlainText.Trim() == want) return true;
        }
        return false;
    }

    private static List<UiButton> Pick(UiSystem ui, List<UiButton> among, string want)
    {
        var set = among.Where(b => NameMatches(b, want)).ToList();
        if (set.Count == 0) set = among.Where(b => LabelMatches(b, want)).ToList();
        // A button under a card or dialog is not what the user means while an uncovered one matches.
        var reachable = set.Where(b => b.Interactable && IsInView(b) && Reachable(ui, b)).ToList();
        return reachable.Count > 0 ? reachable : set;
    }

    private static bool IsInView(UiButton b) => b.TargetGraphic == null || HeadlessHost.IsVisible(b.TargetGraphic);

    /// <summary>"label" (name, in Parent/Element) for a list of candidates.</summary>
    private static string Describe(UiButton b)
    {
        var sb = new StringBuilder();
        sb.Append('"').Append(HeadlessHost.LabelOf(b).Replace("\n", "\\n")).Append("\" (").Append(b.Element.Name);
        var names = new List<string>();
        for (var p = b.Element.Parent; p != null && names.Count < 3; p = p.Parent) names.Insert(0, p.Name);
        if (names.Count > 0) sb.Append(" in ").Append(string.Join('/', names));
        return sb.Append(')').ToString();
    }

    /// <summary>Enabled buttons inside an active scroll area's content, shown or scrolled away.</summary>
    private static IEnumerable<UiButton> Scrollable(UiSystem ui)
    {
        foreach (var canvas in ui.Sorted())
            foreach (var e in UiCanvas.Visible(canvas.Root))
            {
                var b = e.Get<UiButton>();
                if (b == null || !b.Enabled || AreaOf(b) == null) continue;
                yield return b;
            }
    }

    private static UiScrollArea? AreaOf(UiButton b)
    {
        for (var e = b.Element.Parent; e != null; e = e.Parent)
            if (e.Get<UiScrollArea>() is { Enabled: true } s && s.Content != null && IsUnder(b.Element, s.Content)) return s;
        return null;
    }

    private static bool IsUnder(UiElement e, UiElement ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The wheel turn (at the viewport's visible centre) that brings the button wholly into view; null when it cannot.</summary>
    private static ScrollStep? ScrollFor(UiButton b)
    {
        var area = AreaOf(b);
        var vp = area?.Viewport;
        if (area == null || vp == null || area.WheelStep <= 0) return null;
        var r = b.Element.WorldRect;
        var v = vp.WorldRect.Intersect(vp.ClipRect);
        if (v.height <= 1) return null;
        // Canvas y grows upwards; scrolling down (a larger ScrollY) moves the content up.
        float down = r.y < v.y ? v.y - r.y : r.yMax > v.yMax ? -(r.yMax - v.yMax) : 0;
        if (down == 0) return null;
        float room = Math.Max(0, down > 0 ? area.MaxScroll - area.ScrollY : area.ScrollY);
        if (room < 0.5f) return null;
        float move = Math.Min(MathF.Abs(down) + Math.Min(8f, (v.height - r.height) / 2), room);
        // Wheel notches: positive scrolls up.
        float notches = -MathF.Sign(down) * move / area.WheelStep;
        // The wheel acts on what lies under the pointer: a shown row of the same list, else the viewport's middle.
        var over = UiCanvas.Visible(area.Content!).Select(e => e.Get<UiButton>())
            .FirstOrDefault(x => x != null && x.Enabled && x != b && x.TargetGraphic != null && HeadlessHost.IsVisible(x.TargetGraphic));
        var at = over != null ? CenterPx(over.Element) : vp.Canvas.CanvasToScreen(v.center);
        return new ScrollStep(b, at, notches);
    }
}
