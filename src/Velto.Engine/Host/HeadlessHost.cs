using System.Numerics;
using System.Text;
using Velto.Engine.Time;
using Velto.Engine.Ui;

namespace Velto.Engine.Host;

public sealed class HeadlessOptions
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;

    /// <summary>App data directory; a fresh temporary one when null (deleted on dispose).</summary>
    public string? DataDirectory { get; set; }
    public IHandset? Handset { get; set; }
    public double FrameStep { get; set; } = 1.0 / 30.0;
    public DateTime? StartUtc { get; set; }

    /// <summary>Rethrow exceptions from components instead of logging them.</summary>
    public bool RethrowComponentErrors { get; set; } = true;
}

/// <summary>Thrown when a headless step cannot be carried out (nothing to tap, a time limit passed).</summary>
public sealed class HeadlessException(string message) : Exception(message);

/// <summary>
/// Runs an application with no window on simulated time (a fixed step per frame), as fast as
/// the CPU allows, and drives it like a user: tap by label, type, wait, read the screen.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? ownedDir;
    private bool disposed;

    public HeadlessHost(Action<Platform> setup, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        string dir = options.DataDirectory ?? (ownedDir = Path.Combine(Path.GetTempPath(), "velto-headless-" + Guid.NewGuid().ToString("N")));
        DataDirectory = dir;
        ClockSource = new SimulatedClockSource(options.FrameStep, options.StartUtc);
        Platform = new Platform(ClockSource, dir);
        Platform.Screen.Resize(options.Width, options.Height);
        Handset = options.Handset ?? new StandInHandset();
        Loop = new EngineLoop(Platform, Handset) { RethrowComponentErrors = options.RethrowComponentErrors };
        setup(Platform);
        // Resolve the first layout so the very first tap can find its target.
        Platform.Ui.Layout(Platform.Screen.Width, Platform.Screen.Height);
    }

    public Platform Platform { get; }
    public EngineLoop Loop { get; }
    public IHandset Handset { get; }
    public SimulatedClockSource ClockSource { get; }
    public string DataDirectory { get; }

    /// <summary>Reads the toast line; by default the first text of a shown element named "Toast".</summary>
    public Func<HeadlessHost, string?> ToastReader { get; set; } = DefaultToast;

    public float Time => Platform.Clock.Time;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame();
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, FramesFor(seconds)));

    /// <summary>
    /// Frames that cover a span of simulated seconds. The slack absorbs float seconds (2.2f is
    /// 2.2000000477 s, i.e. 66.0000014 frames), which would otherwise cost a frame more.
    /// </summary>
    private int FramesFor(float seconds) => (int)Math.Ceiling(seconds / ClockSource.FrameStep - 1e-4);

    /// <summary>Steps until the condition holds; false when <paramref name="simSeconds"/> of simulated time pass first.</summary>
    public bool TryStepUntil(Func<bool> condition, float simSeconds)
    {
        int frames = FramesFor(simSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Loop.RunFrame();
        }
        return condition();
    }

    /// <summary>Steps until the condition holds, or fails with what the screen shows.</summary>
    public void StepUntil(Func<bool> condition, float simSeconds, string what = "condition")
    {
        if (!TryStepUntil(condition, simSeconds))
            throw new HeadlessException($"{what} not reached within {simSeconds} s of simulated time.\n{Describe()}");
    }

    /// <summary>Steps until a text appears on screen (a substring of a visible text).</summary>
    public void WaitForText(string fragment, float simSeconds = 10f) =>
        StepUntil(() => VisibleTexts().Any(t => t.Contains(fragment, StringComparison.Ordinal)), simSeconds, $"text \"{fragment}\"");

    /// <summary>Sends the app to the background, lets <paramref name="awaySeconds"/> pass, and (unless told not to) brings it back.</summary>
    public void Background(double awaySeconds = 0, bool comeBack = true)
    {
        Loop.SetPaused(true);
        ClockSource.Skip(awaySeconds);
        if (comeBack) Loop.SetPaused(false);
    }

    public void Foreground() => Loop.SetPaused(false);

    // ----- Reading the screen -----

    /// <summary>Every text currently visible (rich-text tags removed), in drawing order.</summary>
    public List<string> VisibleTexts()
    {
        var list = new List<string>();
        foreach (var t in VisibleGraphics<UiText>())
        {
            var s = t.PlainText;
            if (!string.IsNullOrWhiteSpace(s)) list.Add(s);
        }
        return list;
    }

    public bool IsShown(string text) => VisibleTexts().Any(t => t == text);

    public bool Shows(string fragment) => VisibleTexts().Any(t => t.Contains(fragment, StringComparison.Ordinal));

    public string? CurrentToast => ToastReader(this);

    /// <summary>Visible graphics of a type: active, with some alpha, inside the screen and their clip.</summary>
    public IEnumerable<T> VisibleGraphics<T>() where T : UiGraphic
    {
        foreach (var canvas in Platform.Ui.Sorted())
            foreach (var g in canvas.DrawOrder())
                if (g is T t && IsVisible(g)) yield return t;
    }

    public static bool IsVisible(UiGraphic g)
    {
        var e = g.Element;
        if (!e.ActiveInHierarchy || g.Color.a <= 0.001f) return false;
        var screen = new Rect(0, 0, e.Canvas.Size.X, e.Canvas.Size.Y);
        var r = e.WorldRect.Intersect(e.ClipRect).Intersect(screen);
        return r.width > 0.5f && r.height > 0.5f;
    }

    /// <summary>Every shown button with its label (or name when it has no text).</summary>
    public List<(UiButton button, string label)> VisibleButtons()
    {
        var list = new List<(UiButton, string)>();
        foreach (var canvas in Platform.Ui.Sorted())
            foreach (var e in UiCanvas.Visible(canvas.Root))
            {
                var b = e.Get<UiButton>();
                if (b == null || !b.Enabled) continue;
                if (b.TargetGraphic != null && !IsVisible(b.TargetGraphic)) continue;
                list.Add((b, LabelOf(b)));
            }
        return list;
    }

    public static string LabelOf(UiButton b)
    {
        foreach (var e in UiCanvas.Visible(b.Element))
        {
            var t = e.Get<UiText>();
            if (t != null && !string.IsNullOrWhiteSpace(t.PlainText)) return t.PlainText;
        }
        return b.Element.Name;
    }

    /// <summary>A description of the screen for failure messages.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("Texts on screen: ");
        sb.AppendJoin(" | ", VisibleTexts().Select(t => "\"" + t.Replace("\n", "\\n") + "\""));
        sb.Append("\nButtons: ");
        sb.AppendJoin(" | ", VisibleButtons().Select(b => $"\"{b.label.Replace("\n", "\\n")}\" ({b.button.Element.Name}{(b.button.Interactable ? "" : ", disabled")})"));
        if (Platform.Keyboard.IsOpen) sb.Append($"\nKeyboard open: \"{Platform.Keyboard.Current!.Placeholder}\" text \"{Platform.Keyboard.Current.Text}\"");
        var toast = CurrentToast;
        if (toast != null) sb.Append($"\nToast: \"{toast}\"");
        sb.Append($"\nSimulated time: {Platform.Clock.Time:0.00} s");
        return sb.ToString();
    }

    // ----- Acting -----

    /// <summary>
    /// Finds the shown button a label or object name means, taps its centre through real hit
    /// testing and runs one frame. A row of a list scrolled out of view is first scrolled into
    /// view with the wheel, as a user would. Fails when nothing matches, when more than one
    /// button matches (listing them), when it is disabled, or when something else lies on top of it.
    /// </summary>
    public UiButton Tap(string labelOrName)
    {
        var b = FindOrScrollTo(labelOrName);
        if (!b.Interactable) throw new HeadlessException($"\"{labelOrName}\" is shown but disabled.\n{Describe()}");
        var center = CenterPx(b.Element);
        var hit = Platform.Ui.HitTest(center);
        var hitButton = hit == null ? null : FindUpButton(hit.Element);
        if (hitButton != b)
            throw new HeadlessException($"\"{labelOrName}\" is covered by \"{hit?.Element.Name ?? "nothing"}\".\n{Describe()}");
        int before = b.ClickCount;
        TapAt(center);
        if (b.ClickCount == before) throw new HeadlessException($"the tap on \"{labelOrName}\" did not arrive.\n{Describe()}");
        return b;
    }

    /// <summary>The button to tap, after scrolling its list (one wheel turn a frame) when it is out of view.</summary>
    private UiButton FindOrScrollTo(string labelOrName)
    {
        for (int turns = 0; ; turns++)
        {
            var r = ButtonFinder.Find(Platform.Ui, labelOrName);
            if (r.Button != null) return r.Button;
            if (r.Scroll == null || turns >= 20) throw new HeadlessException((r.Error ?? $"\"{labelOrName}\" could not be scrolled into view.") + "\n" + Describe());
            var area = r.Scroll;
            Wheel(area.AtPx, area.Notches);
        }
    }

    /// <summary>A press and release at a screen point (pixels, origin bottom-left), then one frame.</summary>
    public void TapAt(Vector2 px)
    {
        Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Down, px));
        Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Up, px));
        Step();
    }

    /// <summary>Drags from one screen point to another over a few frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Down, from));
        for (int i = 1; i <= frames; i++)
        {
            Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Move, Vector2.Lerp(from, to, i / (float)frames)));
            Step();
        }
        Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Up, to));
        Step();
    }

    public void Wheel(Vector2 px, float notches)
    {
        Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Wheel, px, notches));
        Step();
    }

    /// <summary>The one shown button a label or object name means (see <see cref="ButtonFinder"/>).</summary>
    public UiButton FindButton(string labelOrName)
    {
        var r = ButtonFinder.Find(Platform.Ui, labelOrName);
        return r.Button ?? throw new HeadlessException((r.Error ?? $"\"{labelOrName}\" is scrolled out of view.") + "\n" + Describe());
    }

    public bool HasButton(string labelOrName) => VisibleButtons().Any(b => ButtonFinder.NameMatches(b.button, labelOrName.Trim()) || ButtonFinder.LabelMatches(b.button, labelOrName.Trim()));

    /// <summary>Types into the open keyboard (replacing its text) and leaves it open.</summary>
    public void Type(string text)
    {
        if (!Platform.Keyboard.IsOpen) throw new HeadlessException($"no keyboard is open to type \"{text}\" into.\n{Describe()}");
        Platform.Keyboard.SetText(text);
    }

    /// <summary>Confirms the open keyboard and runs one frame.</summary>
    public void ConfirmKeyboard()
    {
        if (!Platform.Keyboard.IsOpen) throw new HeadlessException("no keyboard is open to confirm.\n" + Describe());
        Platform.Keyboard.Done();
        Step();
    }

    /// <summary>Types the text and confirms.</summary>
    public void Enter(string text)
    {
        Type(text);
        ConfirmKeyboard();
    }

    public void CancelKeyboard()
    {
        if (!Platform.Keyboard.IsOpen) throw new HeadlessException("no keyboard is open to cancel.\n" + Describe());
        Platform.Keyboard.Cancel();
        Step();
    }

    private Vector2 CenterPx(UiElement e)
    {
        var r = e.WorldRect.Intersect(e.ClipRect);
        return e.Canvas.CanvasToScreen(r.center);
    }

    private static UiButton? FindUpButton(UiElement? e)
    {
        for (; e != null; e = e.Parent)
        {
            var b = e.Get<UiButton>();
            if (b != null && b.Enabled) return b;
        }
        return null;
    }

    private static string? DefaultToast(HeadlessHost h)
    {
        foreach (var canvas in h.Platform.Ui.Sorted())
            foreach (var e in UiCanvas.Visible(canvas.Root))
            {
                if (e.Name != "Toast") continue;
                foreach (var d in UiCanvas.Visible(e))
                {
                    var t = d.Get<UiText>();
                    if (t != null && !string.IsNullOrWhiteSpace(t.PlainText)) return t.PlainText;
                }
            }
        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Platform.Dispose();
        if (ownedDir != null)
        {
            try
            {
                Directory.Delete(ownedDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
