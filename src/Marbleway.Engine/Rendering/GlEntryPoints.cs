using System.Runtime.InteropServices;
using System.Text;

namespace Marbleway.Engine;

/// <summary>
/// GL functions rlgl does not offer, found in the system's GL library: exported by it, or asked
/// of it (newer functions are only handed out through its lookup).
/// </summary>
internal static unsafe class GlEntryPoints
{
    private static readonly nint Library = Load();

    private static nint Load()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var lib) ? lib : 0;
    }

    /// <summary>The function's address, or 0 where the GL library has none.</summary>
    public static nint Get(string name)
    {
        if (Library == 0) return 0;
        if (NativeLibrary.TryGetExport(Library, name, out var f)) return f;
        if (!NativeLibrary.TryGetExport(Library, "glXGetProcAddressARB", out var lookup) &&
            !NativeLibrary.TryGetExport(Library, "wglGetProcAddress", out lookup)) return 0;
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return ((delegate* unmanaged<byte*, nint>)lookup)(b);
    }
}
