using System.Numerics;

namespace Velto.Engine.Ui;

/// <summary>An axis-aligned rectangle in canvas units (origin bottom-left, y up).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    public Rect Intersect(Rect o)
    {
        float x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        float x1 = Math.Min(xMax, o.xMax), y1 = Math.Min(yMax, o.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// A UI element: a rectangle placed by anchors, pivot, anchored position and size relative to its
/// parent (the usual anchor model), with graphics and behaviours as components.
/// </summary>
public sealed class UiElement
{
    private readonly List<UiElement> children = new();
    private readonly List<UiComponent> components = new();
    private UiElement? parent;

    internal UiElement(UiCanvas canvas, string name)
    {
        Canvas = canvas;
        Name = name;
    }

    public UiCanvas Canvas { get; }
    public string Name { get; set; }
    public UiElement? Parent => parent;
    public IReadOnlyList<UiElement> Children => children;
    public IReadOnlyList<UiComponent> Components => components;
    public bool ActiveSelf { get; private set; } = true;
    public bool Destroyed { get; internal set; }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Clip children (and their taps) to this rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Rectangle in canvas units, resolved by the last layout pass.</summary>
    public Rect WorldRect { get; internal set; }

    /// <summary>Visible area after clipping by ancestors, resolved by the last layout pass.</summary>
    public Rect ClipRect { get; internal set; }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.parent)
                if (!e.ActiveSelf || e.Destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>Lower-left inset from the anchor rectangle (with the pivot model).</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right inset from the anchor rectangle.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Size of the resolved rectangle.</summary>
    public Vector2 Size => new(WorldRect.width, WorldRect.height);

    public void SetParent(UiElement? newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("an element cannot be its own ancestor");
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
    }

    /// <summary>Moves the element to the end of its parent's children: drawn last, on top.</summary>
    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    public T Add<T>() where T : UiComponent, new()
    {
        var c = new T();
        c.Element = this;
        components.Add(c);
        c.OnAdded();
        return c;
    }

    public T? Get<T>() where T : UiComponent
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetInChildren<T>() where T : UiComponent
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var f = ch.GetInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    public UiElement? FindChild(string name)
    {
        foreach (var ch in children)
            if (ch.Name == name) return ch;
        return null;
    }

    /// <summary>Depth-first search of the subtree (this element included).</summary>
    public UiElement? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var ch in children)
        {
            var f = ch.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>This element and every descendant, in drawing order.</summary>
    public IEnumerable<UiElement> Subtree()
    {
        yield return this;
        foreach (var ch in children.ToList())
            foreach (var d in ch.Subtree())
                yield return d;
    }

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    public override string ToString() => Name;
}

/// <summary>A graphic or behaviour on a UI element.</summary>
public abstract class UiComponent
{
    public UiElement Element { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;
    internal virtual void OnAdded() { }
}
