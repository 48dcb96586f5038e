using System.Runtime.InteropServices;

namespace Marbleway.Engine;

/// <summary>
/// ALSA prints every failed probe of a missing card to the console (dozens of lines at each
/// start on a machine without sound). Its error handler is replaced by one that drops them; the
/// audio back end logs the one line that matters instead.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool _done;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // The C handler is variadic; a handler that reads none of the extra arguments is safe to call
    // on the platforms ALSA runs on (the caller cleans up the arguments).
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int err, nint format)
    {
    }

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            SetHandler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA library: nothing prints either.
        }
    }
}
