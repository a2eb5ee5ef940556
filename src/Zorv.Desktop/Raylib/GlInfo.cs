using System.Runtime.InteropServices;

namespace Zorv.Desktop.Raylib;

/// <summary>Facts about the GL driver raylib opened, for choices raylib does not make itself.</summary>
/// <remarks>Main thread only, after the window is open.</remarks>
public static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>
    /// The driver's GL_RENDERER string (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"), or null where it cannot be read.
    /// </summary>
    /// <remarks>
    /// Read through raylib's own GL loader (its exported "glad_glGetString" entry), so it asks the very context raylib
    /// draws with; builds of raylib that do not export the loader give null.
    /// </remarks>
    public static string? Renderer()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "glad_glGetString", out var slot))
            {
                return null;
            }

            var getString = *(delegate* unmanaged<uint, byte*>*)slot;
            return getString is null ? null : Marshal.PtrToStringUTF8((nint)getString(GlRenderer));
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
