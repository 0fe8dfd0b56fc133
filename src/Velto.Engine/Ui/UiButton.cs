namespace Velto.Engine.Ui;

/// <summary>Tint colours of a button's states, multiplied with its target graphic's colour.</summary>
public record struct ColorBlock(Color normal, Color highlighted, Color pressed, Color selected, Color disabled, float colorMultiplier = 1f, float fadeDuration = 0.1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f, 1), new Color(0.78f, 0.78f, 0.78f, 1),
        new Color(0.96f, 0.96f, 0.96f, 1), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A tappable element: a click fires when a press and its release both land on it.</summary>
public sealed class UiButton : UiComponent
{
    private readonly List<Action> handlers = new();

    public UiGraphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public bool Interactable { get; set; } = true;
    public SelectionState State { get; private set; } = SelectionState.Normal;

    /// <summary>Number of clicks delivered so far (tests use it to prove a tap arrived).</summary>
    public int ClickCount { get; private set; }

    internal bool hovered;
    internal bool pressed;

    public void AddListener(Action onClick) => handlers.Add(onClick);
    public void RemoveAllListeners() => handlers.Clear();

    internal void Click()
    {
        ClickCount++;
        foreach (var h in handlers.ToList()) h();
    }

    /// <summary>Works out the state and pushes its tint onto the target graphic.</summary>
    internal void RefreshState()
    {
        State = !Interactable ? SelectionState.Disabled
            : pressed ? SelectionState.Pressed
            : hovered ? SelectionState.Highlighted
            : SelectionState.Normal;
        if (TargetGraphic == null) return;
        var c = State switch
        {
            SelectionState.Disabled => Colors.disabled,
            SelectionState.Pressed => Colors.pressed,
            SelectionState.Highlighted => Colors.highlighted,
            _ => Colors.normal,
        };
        TargetGraphic.StateTint = c * Colors.colorMultiplier;
    }

    internal override void OnAdded()
    {
        TargetGraphic ??= Element.Get<UiImage>() ?? (UiGraphic?)Element.Get<UiRawImage>();
    }
}

/// <summary>
/// Vertical scrolling of a content element inside a clipping viewport. The content hangs from
/// the viewport's top; its anchored y grows as the user scrolls down.
/// </summary>
public sealed class UiScrollArea : UiComponent
{
    public UiElement? Viewport { get; set; }
    public UiElement? Content { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 90f;

    /// <summary>How far the content can move: content height minus viewport height, at least 0.</summary>
    public float MaxScroll
    {
        get
        {
            if (Viewport == null || Content == null) return 0;
            return Math.Max(0, Content.WorldRect.height - Viewport.WorldRect.height);
        }
    }

    /// <summary>Scroll offset in canvas units, 0 at the top.</summary>
    public float ScrollY
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content == null) return;
            float y = Math.Clamp(value, 0, MaxScroll);
            Content.AnchoredPosition = new System.Numerics.Vector2(Content.AnchoredPosition.X, y);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxScroll <= 0 ? 1 : 1 - ScrollY / MaxScroll;
        set => ScrollY = (1 - Math.Clamp(value, 0, 1)) * MaxScroll;
    }

    internal override void OnAdded()
    {
        Viewport ??= Element;
    }
}
