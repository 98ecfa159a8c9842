using System.Runtime.InteropServices;

namespace DesertRun.Host;

/// <summary>What OpenGL says about the GPU, asked directly: raylib does not pass the renderer's name on.</summary>
internal static class GlInfo
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>The renderer's name from the context raylib made current; empty if unknown.</summary>
    public static unsafe string Renderer()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle))
        {
            return "";
        }

        // Freed again at once: a handle kept open holds the X library's state past the window's end, and
        // the next window the game opens (a change of anti-aliasing) then cannot reach the display.
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn))
            {
                return "";
            }

            var text = ((delegate* unmanaged<uint, nint>)fn)(GlRendererName);
            return text == 0 ? "" : Marshal.PtrToStringAnsi(text) ?? "";
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("software", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
