using System.Numerics;
using System.Text;
using Raylib_cs;
using Velto.Desktop.Host;
using Velto.Desktop.Overlay;
using Velto.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Velto.Desktop.Input;

/// <summary>
/// Mouse as touch, keys as the body and the phone's buttons. Pointer positions go to the UI in
/// pixels with the origin at the bottom-left (raylib's y runs down, so it is turned over).
/// </summary>
public sealed class InputMapper
{
    /// <summary>
    /// Body passes these on as rates, not multiplied by the frame time, unlike the turn and tilt
    /// rates below.
    /// </summary>
    public const float WalkSpeed = 1.4f, RunSpeed = 3.0f;
    /// <summary>
    /// The first two are degrees per second for the arrow keys; the drag is per pixel, so 100 px
    /// turn by 25 degrees.
    /// </summary>
    public const float TurnRate = 90f, TiltRate = 60f, DragDegPerPx = 0.25f;

    private readonly DesktopHost host;
    private readonly Overlays overlays;
    /// <summary>
    /// True from a queued Down until its Up.
    /// </summary>
    private bool leftDown;
    /// <summary>
    /// The position last queued for the left button, so that a still mouse sends no Move.
    /// </summary>
    private Vector2 lastLeft;

    /// <summary>The key table shown by the help overlay and the README.</summary>
    public static readonly (string key, string what)[] KeyTable =
    [
        ("Mouse left", "tap; drag to scroll; wheel scrolls"),
        ("W / S", "walk forward / back (Shift: hurry)"),
        ("A / D", "step left / right"),
        ("← / → or right-drag", "turn"),
        ("↑ / ↓ or right-drag", "tilt the phone up / down"),
        ("F1", "this help"),
        ("F2", "truth panel: plan, true path, AR and GPS positions, last spoken line"),
        ("F3", "cover / uncover the lens (tracking is lost)"),
        ("F4", "go to the background / come back"),
        ("F11", "screenshot (PNG beside the data directory)"),
        ("typing", "goes to the open keyboard prompt"),
        ("Enter / Esc", "confirm / cancel the keyboard prompt"),
        ("Ctrl+Q", "quit"),
    ];

    public InputMapper(DesktopHost host, Overlays overlays)
    {
        this.host = host;
        this.overlays = overlays;
    }

    /// <summary>
    /// Once true it stays true: the setter is private and nothing here resets it.
    /// </summary>
    public bool QuitRequested { get; private set; }

    private bool Typing => host.Platform.Keyboard.IsOpen;

    /// <summary>Before the frame: the host's own keys.</summary>
    public void HostKeys()
    {
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && IsKeyPressed(KeyboardKey.Q)) QuitRequested = true;
        if (IsKeyPressed(KeyboardKey.F1)) overlays.ShowHelp = !overlays.ShowHelp;
        if (IsKeyPressed(KeyboardKey.F2)) overlays.ShowTruth = !overlays.ShowTruth;
        if (IsKeyPressed(KeyboardKey.F3))
        {
            host.World.LensCovered = !host.World.LensCovered;
            host.Notices.Show(host.World.LensCovered ? "Lens covered" : "Lens uncovered", 1.5);
        }
        if (IsKeyPressed(KeyboardKey.F4)) host.Loop.SetPaused(!host.Loop.Paused);
        // Not F12: the raylib build takes its own screenshot on F12 into the working directory,
        // and has no switch to turn that off.
        if (IsKeyPressed(KeyboardKey.F11))
        {
            Velto.Cli.PrivateFiles.CreateDirectory(host.ScreenshotDir);
            var name = "velto-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
            host.RequestScreenshot(Path.Combine(host.ScreenshotDir, name));
        }
    }

    /// <summary>Before the frame: what the body does (keys and right-drag).</summary>
    public BodyInput Body(float dt)
    {
        var b = new BodyInput();
        // With a prompt open, W, A, S and D are text and must not move the body; the arrows and
        // right-drag still work.
        if (!Typing)
        {
            float speed = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift) ? RunSpeed : WalkSpeed;
            // Opposite keys held together cancel out to 0.
            if (IsKeyDown(KeyboardKey.W)) b.Forward += speed;
            if (IsKeyDown(KeyboardKey.S)) b.Forward -= speed;
            if (IsKeyDown(KeyboardKey.D)) b.Right += speed;
            if (IsKeyDown(KeyboardKey.A)) b.Right -= speed;
        }
        // Scaled by dt so that the angle does not depend on the frame rate: half a second held
        // turns 45 degrees.
        if (IsKeyDown(KeyboardKey.Right)) b.TurnDeg += TurnRate * dt;
        if (IsKeyDown(KeyboardKey.Left)) b.TurnDeg -= TurnRate * dt;
        if (IsKeyDown(KeyboardKey.Down)) b.TiltDeg += TiltRate * dt;
        if (IsKeyDown(KeyboardKey.Up)) b.TiltDeg -= TiltRate * dt;
        if (IsMouseButtonDown(MouseButton.Right))
        {
            // The delta already covers the whole frame, so dt is left out. Dragging down raises
            // TiltDeg, as the Down key does.
            var d = GetMouseDelta();
            b.TurnDeg += d.X * DragDegPerPx;
            b.TiltDeg += d.Y * DragDegPerPx;
        }
        return b;
    }

    /// <summary>Frame step 3 (inside the engine loop): taps, drags, wheel, hover and typing.</summary>
    public void DeliverPointerAndTyping()
    {
        var ui = host.Platform.Ui;
        int h = GetScreenHeight();
        var m = GetMousePosition();
        var px = new Vector2(m.X, h - m.Y);
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            ui.QueuePointer(new PointerEvent(PointerKind.Down, px));
            leftDown = true;
            lastLeft = px;
        }
        else if (leftDown && IsMouseButtonDown(MouseButton.Left) && px != lastLeft)
        {
            ui.QueuePointer(new PointerEvent(PointerKind.Move, px));
            lastLeft = px;
        }
        if (leftDown && IsMouseButtonReleased(MouseButton.Left))
        {
            ui.QueuePointer(new PointerEvent(PointerKind.Up, px));
            leftDown = false;
        }
        float wheel = GetMouseWheelMove();
        if (wheel != 0) ui.QueuePointer(new PointerEvent(PointerKind.Wheel, px, wheel));
        // Fixed-step runs (screenshots, sign captures) are unattended: where the display's pointer
        // happens to rest must not highlight a button in their pictures.
        bool attended = host.Clock is not Velto.Engine.Time.SimulatedClockSource;
        ui.SetHover(attended && IsCursorOnScreen() ? px : null);

        var kb = host.Platform.Keyboard;
        if (!kb.IsOpen)
        {
            while (GetCharPressed() != 0)
            {
            }
            while (GetKeyPressed() != 0)
            {
            }
            return;
        }
        var typed = new StringBuilder();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 32 && c != 127) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) kb.Type(typed.ToString());
        // Editing keys come from the press queue: a press released again before the frame looked
        // (a quick tap while frames are slow) would not show as pressed.
        bool done = false, cancel = false;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.Backspace: kb.Backspace(); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: done = true; break;
                case KeyboardKey.Escape: cancel = true; break;
            }
        if (IsKeyPressedRepeat(KeyboardKey.Backspace)) kb.Backspace();
        if (done) kb.Done();
        else if (cancel) kb.Cancel();
    }
}
