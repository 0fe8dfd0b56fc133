using System.Runtime.InteropServices;

namespace Velto.Desktop.Host;

/// <summary>
/// Whether an X display can be opened. raylib's window creation crashes the process when none
/// exists, so this is asked first: DISPLAY must be set and XOpenDisplay must succeed.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else the reason.</summary>
    public static string? WhyNot()
    {
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(d)) return "no display: DISPLAY is not set (run under xvfb-run for a virtual one)";
        try
        {
            var h = XOpenDisplay(IntPtr.Zero);
            if (h == IntPtr.Zero) return $"no display: cannot open X display \"{d}\"";
            XCloseDisplay(h);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11.so.6 is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "no display: libX11.so.6 has no XOpenDisplay";
        }
    }
}
