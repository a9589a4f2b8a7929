/*
 * Looks up a group of OpenGL framebuffer functions at run time and offers thin wrappers over them
 * for building, checking, resolving and deleting framebuffers. The first read of Available runs
 * the lookup, which fills the static function pointers together or leaves them null. The wrappers
 * call those pointers without checking them, so callers must see Available return true first, with
 * the GL context current. To build a target, a caller makes a framebuffer, binds it, attaches a
 * texture or render buffers, and then asks Complete; the attaching and checking calls act on
 * whichever framebuffer is bound at that moment.
 */
using System.Runtime.InteropServices;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The OpenGL 3 framebuffer calls the window library does not wrap (render buffers with a stencil,
/// multisampled buffers, resolving blits), found through the context's address function
/// (glXGetProcAddress, wglGetProcAddress), since the system GL library may export only GL 1.1.
/// Looked up on first use, inside the window's context; when missing, targets fall back to the
/// window library's own (no stencil, no samples).
/// </summary>
internal static unsafe class Gl3
{
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    /// <summary>
    /// DepthStencilAttachment pairs with the packed Depth24Stencil8 format, so a single render
    /// buffer serves both depth and stencil.
    /// </summary>
    public const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, Texture2D = 0x0DE1;
    public const uint Depth24Stencil8 = 0x88F0, Rgba8 = 0x8058, FramebufferComplete = 0x8CD5, MaxSamples = 0x8D57;
    public const uint ColorBufferBit = 0x4000, Nearest = 0x2600;

    /// <summary>
    /// Two flags keep "not tried yet" apart from "tried and failed"; available turns true only
    /// after the last pointer is assigned.
    /// </summary>
    static bool looked, available;
    /// <summary>
    /// Each signature must match the native GL function exactly, since nothing checks a call
    /// through an unmanaged pointer.
    /// </summary>
    static delegate* unmanaged<int, uint*, void> genFramebuffers, deleteFramebuffers, genRenderbuffers, deleteRenderbuffers;
    static delegate* unmanaged<uint, uint, void> bindFramebuffer, bindRenderbuffer;
    static delegate* unmanaged<uint, uint, uint, uint, int, void> framebufferTexture2D;
    static delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    static delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample;
    static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    static delegate* unmanaged<uint, uint> checkFramebufferStatus;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    static delegate* unmanaged<uint, int*, void> getIntegerv;

    /// <summary>True when every call was found (asked inside a live GL context).</summary>
    public static bool Available
    {
        get
        {
            if (!looked) Look();
            return available;
        }
    }

    static void Look()
    {
        // Set before the search, so a failed lookup is remembered and not repeated on every read
        // of Available.
        looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            // Stays null when the library exports none of these lookup functions; Find then relies
            // on plain exports alone.
            delegate* unmanaged<byte*, IntPtr> address = null;
            if (NativeLibrary.TryGetExport(lib, OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB", out var a)
                || NativeLibrary.TryGetExport(lib, "glXGetProcAddress", out a))
                address = (delegate* unmanaged<byte*, IntPtr>)a;
            IntPtr Find(string fn)
            {
                if (address != null)
                {
                    // The native side expects a zero-terminated ASCII name, and a C# string is
                    // neither, hence the appended "\0" and the pinned byte array.
                    var bytes = System.Text.Encoding.ASCII.GetBytes(fn + "\0");
                    fixed (byte* p = bytes)
                    {
                        var f = address(p);
                        // wglGetProcAddress answers 1, 2, 3 or -1 for calls it does not know.
                        if (f != IntPtr.Zero && (nint)f is not (1 or 2 or 3 or -1)) return f;
                    }
                }
                // This fallback matters on Windows, where wglGetProcAddress returns null for GL
                // 1.1 functions: glGetIntegerv is found here, as an export of opengl32.dll.
                return NativeLibrary.TryGetExport(lib, fn, out var e) ? e : IntPtr.Zero;
            }
            // The order is a contract with the casts below, which pick pointers by index:
            // glBindFramebuffer is fns[4] and glGetIntegerv is fns[12]. Insert a name in the
            // middle and every later index must shift.
            var fns = new[]
            {
                Find("glGenFramebuffers"), Find("glDeleteFramebuffers"), Find("glGenRenderbuffers"), Find("glDeleteRenderbuffers"),
                Find("glBindFramebuffer"), Find("glBindRenderbuffer"), Find("glFramebufferTexture2D"), Find("glRenderbufferStorage"),
                Find("glRenderbufferStorageMultisample"), Find("glFramebufferRenderbuffer"), Find("glCheckFramebufferStatus"),
                Find("glBlitFramebuffer"), Find("glGetIntegerv"),
            };
            // One missing function rejects the whole library before any field is written, so
            // pointers from two libraries never mix.
            if (Array.IndexOf(fns, IntPtr.Zero) >= 0) continue;
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)fns[0];
            deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)fns[1];
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)fns[2];
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)fns[3];
            bindFramebuffer = (delegate* unmanaged<uint, uint, void>)fns[4];
            bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)fns[5];
            framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)fns[6];
            renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)fns[7];
            renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)fns[8];
            framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)fns[9];
            checkFramebufferStatus = (delegate* unmanaged<uint, uint>)fns[10];
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)fns[11];
            getIntegerv = (delegate* unmanaged<uint, int*, void>)fns[12];
            available = true;
            return;
        }
    }

    /// <summary>The most samples a multisampled buffer may have in this context (1 when none).</summary>
    public static int MaxSampleCount()
    {
        // Starts at 0 so that, if the query writes nothing, the result is still 1.
        int n = 0;
        getIntegerv(MaxSamples, &n);
        return Math.Max(1, n);
    }

    public static uint NewFramebuffer() { uint id; genFramebuffers(1, &id); return id; }
    /// <summary>
    /// Id 0 means "nothing was made" and is skipped, so callers may pass an unset id.
    /// </summary>
    public static void DeleteFramebuffer(uint id) { if (id != 0) deleteFramebuffers(1, &id); }
    public static void DeleteRenderbuffer(uint id) { if (id != 0) deleteRenderbuffers(1, &id); }
    public static void BindFramebuffer(uint target, uint id) => bindFramebuffer(target, id);

    /// <summary>A render buffer of the format (multisampled when <paramref name="samples"/> is above 1) attached to the bound framebuffer.</summary>
    public static uint AttachRenderbuffer(uint attachment, uint format, int width, int height, int samples)
    {
        uint id;
        genRenderbuffers(1, &id);
        // Storage is allocated for the bound render buffer, so binding must come before the
        // storage call.
        bindRenderbuffer(Renderbuffer, id);
        if (samples > 1) renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        else renderbufferStorage(Renderbuffer, format, width, height);
        framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
        // Unbinding does not detach: the framebuffer keeps its reference, and the caller owns the
        // returned id and must delete it.
        bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    /// <summary>
    /// Attaches mip level 0 as the colour output of the bound framebuffer.
    /// </summary>
    public static void AttachTexture(uint texture) => framebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, texture, 0);

    public static bool Complete() => checkFramebufferStatus(Framebuffer) == FramebufferComplete;

    /// <summary>Resolves (or copies) the colour of one framebuffer into another of the same size.</summary>
    public static void BlitColor(uint from, uint to, int width, int height)
    {
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, to);
        // Source and destination rectangles are identical, as GL requires when the source is
        // multisampled; a 4-sample 640 x 360 buffer becomes one colour per pixel at 640 x 360.
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        // Binding 0 to Framebuffer resets both the read and draw bindings to the window, so a
        // caller still drawing into a target must bind it again.
        bindFramebuffer(Framebuffer, 0);
    }
}
