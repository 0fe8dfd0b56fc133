using Velto.Desktop.Bridges;
using Velto.Engine;
using Xunit;

namespace Velto.Desktop.Tests;

/// <summary>
/// Real X input into the window (xdotool on the virtual display): mouse presses become taps at
/// the right place (raylib's y runs down, the interface's up), the wheel scrolls the list, and
/// typed keys reach the open keyboard prompt.
/// </summary>
[Xunit.Collection(SerialWindowCollection.Name)]
public class RealInputTests
{
    [SkippableFact]
    public void Mouse_wheel_and_keys_drive_the_interface()
    {
        Skip.If(WindowRun.NoDisplay != null, WindowRun.NoDisplay);
        Skip.If(Tools.Which("xdotool") == null, "xdotool is not installed (scripts/setup.sh installs it)");
        var dir = WindowRun.TempDir("input");
        using var window = new XWindow(dir, "--demo");
        window.Find(145, 340);

        // "⚙  Settings" (pixels 145, 340) twice, three wheel notches down over the list, then "✎  Name" and typing.
        window.Tap(145, 340);
        window.Tap(145, 340);
        window.MoveTo(160, 700);
        for (int i = 0; i < 3; i++)
        {
            // The window keeps one wheel movement per frame: one notch per frame.
            Xdo.Do("click", "5");
            window.Sync();
        }
        window.Tap(420, 890);
        Xdo.Do("type", "--delay", "60", "Room 7");
        var ocr = new OcrBridge(new PlatformLog(), _ => { });
        if (!ocr.Available)
        {
            Assert.Equal(0, window.Quit());
            Skip.If(true, "tesseract is not installed: the result is not read back");
        }

        // The prompt's caret blinks (twice a second, real time) right after the text and can read
        // as part of it: screenshots are taken until one shows all of it, within a generous bound.
        string taps = "", named = "", list = "";
        bool all = false;
        for (int i = 0; i < 20 && !all; i++)
        {
            var img = WindowRun.LoadPng(window.Sync());
            var gray = new byte[img.Width * img.Height];
            for (int k = 0; k < gray.Length; k++) gray[k] = (byte)(255 - (img.Data[k * 4] * 299 + img.Data[k * 4 + 1] * 587 + img.Data[k * 4 + 2] * 114) / 1000);
            var g = new Gray(img.Width, img.Height, gray);
            // Recognition may drop spaces: compare without them.
            string Read(int x, int y, int w, int h) => string.Join(" ", ocr.Read(new Box(x, y, w, h).Crop(g).Upscaled(2).WithMargin(16, 255), 6, "eng")).Replace(" ", "");
            taps = Read(270, 322, 200, 36);
            named = Read(20, 860, 300, 36);
            // The list scrolled: its first row is gone from the top of the viewport.
            list = Read(30, 585, 260, 220);
            all = taps.Contains("Taps:2", StringComparison.Ordinal) && named.Contains("Room7", StringComparison.Ordinal)
                && !list.Contains("row1", StringComparison.Ordinal) && list.Contains("row4", StringComparison.Ordinal);
        }
        Assert.Equal(0, window.Quit());
        Assert.True(all, $"read \"{taps}\", \"{named}\" and \"{list}\"");
    }
}
