/*
 * Looks up OpenGL functions by name at run time and hands them out as typed unmanaged function
 * pointers, next to the GL constants used as their arguments. Load is the only way to get an
 * instance: it asks Proc for each address, and Proc goes to the loader of the running operating
 * system. One failed lookup ends the whole load with null, so a caller that holds an instance can
 * call through it without testing single pointers. The context must be current before Load runs,
 * since the addresses are resolved against it.
 */
using System.Runtime.InteropServices;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// The few OpenGL 3.3 entry points raylib does not wrap (multisampled renderbuffers and framebuffer blits), looked up
/// through the window system's GL loader once the context exists.
/// </summary>
/// <remarks>Main thread (the GL thread) only. <see cref="Load"/> returns null where the loader or a function is missing.</remarks>
public sealed unsafe class GlFunctions
{
    /// <summary>
    /// The numbers are fixed by the OpenGL headers and go to the driver unchecked. Binding to
    /// Framebuffer sets both the read and the draw target; the next two set one each, which a blit
    /// between two framebuffers needs.
    /// </summary>
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    /// <summary>
    /// The one value of CheckFramebufferStatus that means the framebuffer can be used; other
    /// results are error codes.
    /// </summary>
    public const int FramebufferComplete = 0x8CD5;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    /// <summary>
    /// A bit for the mask argument of BlitFramebuffer, not an enum value like its neighbours.
    /// </summary>
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int MaxSamples = 0x8D57;
    public const int Multisample = 0x809D;
    public const int Texture2DMultisample = 0x9100;
    /// <summary>
    /// Texture units count up from here: unit 2 is 0x84C0 + 2 = 0x84C2.
    /// </summary>
    public const int Texture0 = 0x84C0;
    public const int Texture2D = 0x0DE1;
    public const int Rgba = 0x1908;
    public const int UnsignedByte = 0x1401;
    public const int TextureMaxLevel = 0x813D;

    /// <summary>
    /// Private so that an instance with null pointers cannot be made outside Load; calling through
    /// one would crash the process.
    /// </summary>
    private GlFunctions()
    {
    }

    /// <summary>
    /// Unmanaged without a named convention means the platform's default, which is what GL uses.
    /// The compiler cannot check a signature against the driver, so a wrong parameter type here
    /// corrupts the call instead of failing to build.
    /// </summary>
    public delegate* unmanaged<int, uint*, void> GenFramebuffers { get; private init; }

    public delegate* unmanaged<int, uint*, void> DeleteFramebuffers { get; private init; }

    public delegate* unmanaged<int, uint, void> BindFramebuffer { get; private init; }

    public delegate* unmanaged<int, uint*, void> GenRenderbuffers { get; private init; }

    public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers { get; private init; }

    public delegate* unmanaged<int, uint, void> BindRenderbuffer { get; private init; }

    public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample { get; private init; }

    public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer { get; private init; }

    public delegate* unmanaged<int, int> CheckFramebufferStatus { get; private init; }

    /// <summary>
    /// Takes the source corners, the destination corners, the mask and the filter. With a
    /// multisampled source GL demands rectangles of equal size, so a resolve cannot scale in the
    /// same step.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer { get; private init; }

    public delegate* unmanaged<int, int*, void> GetIntegerv { get; private init; }

    public delegate* unmanaged<int, void> Enable { get; private init; }

    public delegate* unmanaged<int, void> Disable { get; private init; }

    public delegate* unmanaged<int, uint*, void> GenTextures { get; private init; }

    public delegate* unmanaged<int, uint*, void> DeleteTextures { get; private init; }

    public delegate* unmanaged<int, uint, void> BindTexture { get; private init; }

    public delegate* unmanaged<int, void> ActiveTexture { get; private init; }

    /// <summary>
    /// The final byte is a GLboolean (fixed sample locations): 0 or 1.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, byte, void> TexImage2DMultisample { get; private init; }

    public delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D { get; private init; }

    /// <summary>
    /// GLboolean is one byte, hence byte and not bool; compare the result with 0.
    /// </summary>
    public delegate* unmanaged<int, byte> IsEnabled { get; private init; }

    public delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D { get; private init; }

    public delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D { get; private init; }

    public delegate* unmanaged<int, int, int, void> TexParameteri { get; private init; }

    /// <summary>The functions of the current context, or null when this platform's loader does not give them all.</summary>
    public static GlFunctions? Load()
    {
        try
        {
            // Proc throws on the first missing name, so the initializer either fills every pointer
            // or yields no object.
            var f = new GlFunctions
            {
                GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers"),
                DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers"),
                BindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer"),
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers"),
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers"),
                BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer"),
                RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Proc("glRenderbufferStorageMultisample"),
                FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Proc("glFramebufferRenderbuffer"),
                CheckFramebufferStatus = (delegate* unmanaged<int, int>)Proc("glCheckFramebufferStatus"),
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer"),
                GetIntegerv = (delegate* unmanaged<int, int*, void>)Proc("glGetIntegerv"),
                Enable = (delegate* unmanaged<int, void>)Proc("glEnable"),
                Disable = (delegate* unmanaged<int, void>)Proc("glDisable"),
                GenTextures = (delegate* unmanaged<int, uint*, void>)Proc("glGenTextures"),
                DeleteTextures = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteTextures"),
                BindTexture = (delegate* unmanaged<int, uint, void>)Proc("glBindTexture"),
                ActiveTexture = (delegate* unmanaged<int, void>)Proc("glActiveTexture"),
                TexImage2DMultisample = (delegate* unmanaged<int, int, int, int, int, byte, void>)Proc("glTexImage2DMultisample"),
                FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Proc("glFramebufferTexture2D"),
                IsEnabled = (delegate* unmanaged<int, byte>)Proc("glIsEnabled"),
                TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Proc("glTexImage2D"),
                TexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Proc("glTexSubImage2D"),
                TexParameteri = (delegate* unmanaged<int, int, int, void>)Proc("glTexParameteri"),
            };
            return f;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MissingGlFunctionException)
        {
            // A missing GL library, a missing loader export and an unknown function all end here,
            // so callers have one case to handle.
            return null;
        }
    }

    /// <summary>
    /// Returns a non-zero address or throws. On systems outside both branches, macOS for one, the
    /// address stays zero and the throw makes Load return null.
    /// </summary>
    private static nint Proc(string name)
    {
        var address = nint.Zero;
        if (OperatingSystem.IsWindows())
        {
            address = WglGetProcAddress(name);
            // wglGetProcAddress gives null for the GL 1.1 functions, such as glEnable or
            // glTexImage2D, because opengl32.dll exports them itself. Without this second lookup
            // Load would return null on Windows.
            if (address == nint.Zero && NativeLibrary.TryLoad("opengl32.dll", out var gl))
            {
                // The result can be ignored: a failed lookup leaves the address zero, which the
                // check at the end catches.
                NativeLibrary.TryGetExport(gl, name, out address);
            }
        }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            address = GlxGetProcAddress(name);
        }

        return address != nint.Zero ? address : throw new MissingGlFunctionException(name);
    }

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GlxGetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress")]
    private static extern nint WglGetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>
    /// A private type lets Load catch this one failure without also swallowing unrelated
    /// exceptions.
    /// </summary>
    private sealed class MissingGlFunctionException(string name) : Exception($"GL function {name} not found");
}
