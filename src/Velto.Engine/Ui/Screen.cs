namespace Velto.Engine.Ui;

public enum SleepTimeout { SystemSetting, NeverSleep }

/// <summary>The display: size in pixels, the safe area, sleep, frame-rate wishes.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Area not covered by notches or rounded corners, pixels, origin bottom-left.</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 540, 960);

    private (float left, float bottom, float right, float top) insets;

    public SleepTimeout SleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        ApplyInsets();
    }

    /// <summary>Sets insets in pixels (left, bottom, right, top) from the edges, e.g. a notch on top; they hold across resizes.</summary>
    public void SetSafeInsets(float left, float bottom, float right, float top)
    {
        insets = (left, bottom, right, top);
        ApplyInsets();
    }

    private void ApplyInsets()
    {
        var (l, b, r, t) = insets;
        SafeArea = new Rect(l, b, Math.Max(0, Width - l - r), Math.Max(0, Height - b - t));
    }
}

public enum KeyboardStatus { Visible, Done, Canceled, LostFocus }

/// <summary>An open touch keyboard prompt.</summary>
public sealed class TouchKeyboard
{
    internal TouchKeyboard(string text, string placeholder, bool singleLine, bool selected)
    {
        Text = text;
        Placeholder = placeholder;
        SingleLine = singleLine;
        Selected = selected && text.Length > 0;
    }

    public string Text { get; set; }

    /// <summary>The whole text is selected (a default offered as the answer): typing replaces it, a backspace clears it.</summary>
    public bool Selected { get; internal set; }

    /// <summary>The title / hint shown above the field.</summary>
    public string Placeholder { get; }
    public bool SingleLine { get; }
    public KeyboardStatus Status { get; internal set; } = KeyboardStatus.Visible;
    public bool Active => Status == KeyboardStatus.Visible;
}

/// <summary>The platform's touch keyboard: one prompt at a time; hosts type into it.</summary>
public sealed class TouchKeyboardService
{
    public TouchKeyboard? Current { get; private set; }

    public bool IsOpen => Current is { Active: true };

    /// <param name="selectAll">the text starts selected, so that the first key typed replaces it</param>
    public TouchKeyboard Open(string text, string placeholder, bool singleLine = true, bool selectAll = false)
    {
        if (Current is { Active: true } old) old.Status = KeyboardStatus.LostFocus;
        Current = new TouchKeyboard(text ?? "", placeholder ?? "", singleLine, selectAll);
        return Current;
    }

    /// <summary>Host side: replace the text being edited.</summary>
    public void SetText(string text)
    {
        if (Current is { Active: true } k)
        {
            k.Text = k.SingleLine ? text.Replace("\n", "") : text;
            k.Selected = false;
        }
    }

    /// <summary>Host side: keys typed at the cursor (replacing a selected text).</summary>
    public void Type(string text) => SetText((Current is { Selected: true } ? "" : Current?.Text ?? "") + text);

    public void Backspace()
    {
        if (Current is not { Active: true } k) return;
        if (k.Selected) SetText("");
        else if (k.Text.Length > 0) k.Text = k.Text[..^1];
    }

    public void Done() => Close(KeyboardStatus.Done);
    public void Cancel() => Close(KeyboardStatus.Canceled);
    public void LoseFocus() => Close(KeyboardStatus.LostFocus);

    private void Close(KeyboardStatus s)
    {
        if (Current is { Active: true } k) k.Status = s;
    }
}
