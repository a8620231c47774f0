using System.Runtime.InteropServices;

namespace Mirrorspear.Engine.Raylib;

/// <summary>Limits of the current GL context that the window library does not report.</summary>
internal static unsafe class GlLimits
{
    private const int GL_MAX_TEXTURE_SIZE = 0x0D33;
    /// <summary>What every desktop GL of our minimum version offers, when the context cannot be asked.</summary>
    private const int Assumed = 8192;
    private static int cached;

    /// <summary>The largest texture side the current context takes (asked once, with a window open).</summary>
    public static int MaxTextureSize => cached > 0 ? cached : cached = Query();

    private static int Query()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var gl)) return Assumed;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var fn)) return Assumed;
            int value = 0;
            ((delegate* unmanaged<int, int*, void>)fn)(GL_MAX_TEXTURE_SIZE, &value);
            return value >= 1024 ? value : Assumed;
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }
}
