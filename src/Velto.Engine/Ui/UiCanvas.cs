using System.Numerics;

namespace Velto.Engine.Ui;

/// <summary>
/// A screen-space canvas scaled from a reference resolution: scale = 2^lerp(log2(w/refW), log2(h/refH), match).
/// Canvas units are reference units; the origin is the bottom-left corner, y up.
/// </summary>
public sealed class UiCanvas
{
    internal UiCanvas(UiSystem system, string name, int sortOrder, Vector2 reference, float match)
    {
        System = system;
        Name = name;
        SortOrder = sortOrder;
        ReferenceResolution = reference;
        Match = match;
        Root = new UiElement(this, name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
    }

    public UiSystem System { get; }
    public string Name { get; }
    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; }
    public float Match { get; }
    public UiElement Root { get; }
    public bool Enabled { get; set; } = true;
    public bool Destroyed { get; internal set; }

    /// <summary>
    /// When above zero, the scale never falls below the screen's short side over this many units, so a small
    /// square screen keeps its text legible where the reference's long side would shrink it (canvas units).
    /// </summary>
    public float ShortSideUnits { get; set; }

    /// <summary>Pixels per canvas unit, from the last layout pass.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Canvas size in canvas units.</summary>
    public Vector2 Size { get; private set; }

    public static float ScaleFor(float screenW, float screenH, Vector2 reference, float match)
    {
        double lw = Math.Log2(screenW / reference.X), lh = Math.Log2(screenH / reference.Y);
        return (float)Math.Pow(2, lw + (lh - lw) * match);
    }

    public UiElement CreateElement(string name, UiElement? parent = null)
    {
        var e = new UiElement(this, name);
        e.SetParent(parent ?? Root);
        return e;
    }

    public void Destroy(UiElement? e)
    {
        if (e == null || e.Destroyed) return;
        foreach (var d in e.Subtree().ToList()) d.Destroyed = true;
        e.DetachFromParent();
    }

    /// <summary>Resolves every element's rectangle for a screen of the given pixel size.</summary>
    public void Layout(int screenW, int screenH)
    {
        Scale = ScaleFor(screenW, screenH, ReferenceResolution, Match);
        if (ShortSideUnits > 0) Scale = Math.Max(Scale, Math.Min(screenW, screenH) / ShortSideUnits);
        Size = new Vector2(screenW / Scale, screenH / Scale);
        var full = new Rect(0, 0, Size.X, Size.Y);
        Root.WorldRect = full;
        Root.ClipRect = full;
        foreach (var ch in Root.Children) Resolve(ch, full, full);
    }

    private static void Resolve(UiElement e, Rect parent, Rect clip)
    {
        e.WorldRect = ResolveRect(e, parent);
        e.ClipRect = clip;
        var childClip = e.ClipChildren ? clip.Intersect(e.WorldRect) : clip;
        foreach (var ch in e.Children) Resolve(ch, e.WorldRect, childClip);
    }

    /// <summary>The anchor model: the anchor box inside the parent, grown by the size delta around the pivot.</summary>
    public static Rect ResolveRect(UiElement e, Rect parent)
    {
        float ax0 = parent.x + e.AnchorMin.X * parent.width, ay0 = parent.y + e.AnchorMin.Y * parent.height;
        float ax1 = parent.x + e.AnchorMax.X * parent.width, ay1 = parent.y + e.AnchorMax.Y * parent.height;
        float w = ax1 - ax0 + e.SizeDelta.X, h = ay1 - ay0 + e.SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * e.Pivot.X + e.AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * e.Pivot.Y + e.AnchoredPosition.Y;
        return new Rect(px - w * e.Pivot.X, py - h * e.Pivot.Y, w, h);
    }

    public Vector2 ScreenToCanvas(Vector2 px) => px / Scale;
    public Vector2 CanvasToScreen(Vector2 c) => c * Scale;

    /// <summary>Graphics in drawing order (later = on top), with their element active and not clipped away.</summary>
    public IEnumerable<UiGraphic> DrawOrder()
    {
        foreach (var e in Visible(Root))
            foreach (var c in e.Components)
                if (c is UiGraphic g && g.Enabled) yield return g;
    }

    /// <summary>Active elements in drawing order.</summary>
    public static IEnumerable<UiElement> Visible(UiElement e)
    {
        if (!e.ActiveSelf || e.Destroyed) yield break;
        yield return e;
        foreach (var ch in e.Children.ToList())
            foreach (var d in Visible(ch))
                yield return d;
    }

    /// <summary>The top-most tap-catching graphic under a canvas point, or null.</summary>
    public UiGraphic? HitTest(Vector2 p)
    {
        UiGraphic? top = null;
        foreach (var g in DrawOrder())
        {
            if (!g.RaycastTarget) continue;
            var e = g.Element;
            if (!e.WorldRect.Contains(p) || !e.ClipRect.Contains(p)) continue;
            top = g;
        }
        return top;
    }
}

public enum PointerKind { Down, Move, Up, Wheel }

/// <summary>A pointer event in screen pixels (origin bottom-left). Wheel: positive scrolls up.</summary>
public readonly record struct PointerEvent(PointerKind Kind, Vector2 Position, float Wheel = 0);

/// <summary>All canvases, the pointer state and the delivery of taps, drags and wheel turns.</summary>
public sealed class UiSystem
{
    private readonly List<UiCanvas> canvases = new();
    private readonly Queue<PointerEvent> pending = new();
    private UiButton? pressedButton;
    private UiScrollArea? dragScroll;
    private Vector2 pressPos;
    private Vector2 lastPos;
    private bool dragging;
    private Vector2? hoverPos;

    /// <summary>Pixels a press may move before it becomes a drag and no longer clicks.</summary>
    public float DragThresholdPx { get; set; } = 10f;

    public ITextMeasurer Measurer { get; set; } = ApproxTextMeasurer.Instance;

    /// <summary>Receives an exception thrown by a tap handler; when null it propagates to the caller.</summary>
    public Action<Exception>? HandlerError { get; set; }

    public IReadOnlyList<UiCanvas> Canvases => canvases;

    public UiCanvas CreateCanvas(string name, int sortOrder = 0, float refW = 1080, float refH = 1920, float match = 0.5f)
    {
        var c = new UiCanvas(this, name, sortOrder, new Vector2(refW, refH), match);
        canvases.Add(c);
        return c;
    }

    public void DestroyCanvas(UiCanvas c)
    {
        c.Destroyed = true;
        canvases.Remove(c);
    }

    public UiCanvas? FindCanvas(string name) => canvases.FirstOrDefault(c => c.Name == name);

    /// <summary>Canvases bottom to top.</summary>
    public IEnumerable<UiCanvas> Sorted() => canvases.Where(c => c.Enabled).OrderBy(c => c.SortOrder);

    public void QueuePointer(PointerEvent e) => pending.Enqueue(e);

    /// <summary>Where a mouse hovers (null for touch screens): gives buttons their highlighted state.</summary>
    public void SetHover(Vector2? px) => hoverPos = px;

    public void Layout(int w, int h)
    {
        foreach (var c in canvases) c.Layout(w, h);
    }

    /// <summary>Top-most graphic under a screen point across canvases.</summary>
    public UiGraphic? HitTest(Vector2 px)
    {
        foreach (var c in Sorted().Reverse())
        {
            var g = c.HitTest(c.ScreenToCanvas(px));
            if (g != null) return g;
        }
        return null;
    }

    internal void ProcessInput()
    {
        while (pending.Count > 0)
        {
            var e = pending.Dequeue();
            switch (e.Kind)
            {
                case PointerKind.Down: OnDown(e.Position); break;
                case PointerKind.Move: OnMove(e.Position); break;
                case PointerKind.Up: OnUp(e.Position); break;
                case PointerKind.Wheel: OnWheel(e.Position, e.Wheel); break;
            }
        }
        UpdateStates();
    }

    private void OnDown(Vector2 px)
    {
        // A second press without a release (a lost event) ends the first one.
        if (pressedButton != null) pressedButton.pressed = false;
        var g = HitTest(px);
        pressPos = lastPos = px;
        dragging = false;
        pressedButton = g == null ? null : FindUp<UiButton>(g.Element, b => b.Enabled);
        if (pressedButton != null && !pressedButton.Interactable) pressedButton = null;
        if (pressedButton != null) pressedButton.pressed = true;
        dragScroll = g == null ? null : FindUp<UiScrollArea>(g.Element, s => s.Enabled);
    }

    private void OnMove(Vector2 px)
    {
        var delta = px - lastPos;
        lastPos = px;
        if (!dragging && Vector2.Distance(px, pressPos) > DragThresholdPx && dragScroll != null)
        {
            dragging = true;
            // A drag inside a scroll area scrolls instead of clicking.
            if (pressedButton != null) pressedButton.pressed = false;
            pressedButton = null;
        }
        if (dragging && dragScroll?.Content != null)
        {
            float scale = dragScroll.Element.Canvas.Scale;
            dragScroll.ScrollY += delta.Y / scale;
        }
    }

    private void OnUp(Vector2 px)
    {
        var b = pressedButton;
        pressedButton = null;
        dragScroll = null;
        if (b == null) return;
        b.pressed = false;
        var g = HitTest(px);
        var over = g == null ? null : FindUp<UiButton>(g.Element, x => x.Enabled);
        if (over != b || !b.Interactable || !b.Element.ActiveInHierarchy) return;
        try
        {
            b.Click();
        }
        catch (Exception ex) when (HandlerError != null)
        {
            HandlerError(ex);
        }
    }

    private void OnWheel(Vector2 px, float notches)
    {
        var g = HitTest(px);
        var s = g == null ? null : FindUp<UiScrollArea>(g.Element, x => x.Enabled);
        if (s != null) s.ScrollY -= notches * s.WheelStep;
    }

    private void UpdateStates()
    {
        UiButton? hover = null;
        if (hoverPos is Vector2 hp)
        {
            var g = HitTest(hp);
            hover = g == null ? null : FindUp<UiButton>(g.Element, b => b.Enabled);
        }
        foreach (var c in canvases)
            foreach (var e in c.Root.Subtree())
                foreach (var comp in e.Components)
                    if (comp is UiButton b)
                    {
                        b.hovered = b == hover;
                        b.RefreshState();
                    }
    }

    private static T? FindUp<T>(UiElement? e, Func<T, bool> ok) where T : UiComponent
    {
        for (; e != null; e = e.Parent)
        {
            var c = e.Get<T>();
            if (c != null && ok(c)) return c;
        }
        return null;
    }

    /// <summary>Drops a press in progress (the app went to the background).</summary>
    public void CancelPointer()
    {
        if (pressedButton != null) pressedButton.pressed = false;
        pressedButton = null;
        dragScroll = null;
        pending.Clear();
    }
}
