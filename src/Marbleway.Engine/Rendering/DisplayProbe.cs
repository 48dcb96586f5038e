using System.Runtime.InteropServices;

namespace Marbleway.Engine;

/// <summary>
/// Tells, before the window library tries, whether a window can open at all: the window
/// library crashes the process when it finds no display, instead of reporting it.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>Null when a window can open; otherwise why not, in words for the player.</summary>
    public static string? WhyNoDisplay(Func<string, string?> getEnv)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x11 = getEnv("DISPLAY");
        var wayland = getEnv("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set): " +
                   "start the game from a desktop session, or under a virtual display such as xvfb-run";
        if (string.IsNullOrEmpty(x11)) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return $"the display '{x11}' cannot be opened (is the X server running, and may this user use it?)";
            XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the X11 client library the window library cannot run either; it says so itself.
        }
        return null;
    }
}
