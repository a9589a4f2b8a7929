using System.Runtime.InteropServices;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls the window library does not wrap, taken from the system's GL library in
/// the window's context: the stencil (GL 1.0 entry points, exported by every GL library) and
/// binding a texture to a unit of its own. When the library cannot be found shape masks fall back
/// to their bounding rectangle.
/// </summary>
internal static unsafe class GlDirect
{
    const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;
    const uint Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03, Equal = 0x0202;

    static readonly delegate* unmanaged<uint, void> enable, disable;
    static readonly delegate* unmanaged<uint, int, uint, void> stencilFunc;
    static readonly delegate* unmanaged<uint, uint, uint, void> stencilOp;
    static readonly delegate* unmanaged<uint, void> stencilMask, clear;
    static readonly delegate* unmanaged<int, void> clearStencil;
    static readonly delegate* unmanaged<uint, void> activeTexture;
    static readonly delegate* unmanaged<uint, uint, void> bindTexture;
    static readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> copyTexSubImage;
    const uint Texture2D = 0x0DE1, Texture0 = 0x84C0;

    /// <summary>True when the stencil calls were found.</summary>
    public static bool Available { get; }

    /// <summary>True when textures can be bound to units directly.</summary>
    public static bool CanBindUnits { get; }

    /// <summary>True when the window's pixels can be copied into a texture.</summary>
    public static bool CanCopyPixels { get; }

    static GlDirect()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!Get(lib, "glEnable", out var e) || !Get(lib, "glDisable", out var d) || !Get(lib, "glStencilFunc", out var f)
                || !Get(lib, "glStencilOp", out var o) || !Get(lib, "glStencilMask", out var m) || !Get(lib, "glClear", out var c)
                || !Get(lib, "glClearStencil", out var cs)) continue;
            enable = (delegate* unmanaged<uint, void>)e;
            disable = (delegate* unmanaged<uint, void>)d;
            stencilFunc = (delegate* unmanaged<uint, int, uint, void>)f;
            stencilOp = (delegate* unmanaged<uint, uint, uint, void>)o;
            stencilMask = (delegate* unmanaged<uint, void>)m;
            clear = (delegate* unmanaged<uint, void>)c;
            clearStencil = (delegate* unmanaged<int, void>)cs;
            Available = true;
            if (Get(lib, "glActiveTexture", out var at) && Get(lib, "glBindTexture", out var bt))
            {
                activeTexture = (delegate* unmanaged<uint, void>)at;
                bindTexture = (delegate* unmanaged<uint, uint, void>)bt;
                CanBindUnits = true;
                if (Get(lib, "glCopyTexSubImage2D", out var ct))
                {
                    copyTexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)ct;
                    CanCopyPixels = true;
                }
            }
            return;
        }
    }

    static bool Get(IntPtr lib, string name, out IntPtr fn) => NativeLibrary.TryGetExport(lib, name, out fn);

    /// <summary>Binds a texture to unit <paramref name="unit"/> and makes unit 0 active again, as the window library expects.</summary>
    public static void BindUnit(int unit, uint texture)
    {
        activeTexture(Texture0 + (uint)unit);
        bindTexture(Texture2D, texture);
        activeTexture(Texture0);
    }

    /// <summary>Copies the drawn framebuffer's bottom-left <paramref name="width"/> x <paramref name="height"/> pixels into a texture of that size.</summary>
    public static void CopyPixels(uint texture, int width, int height)
    {
        activeTexture(Texture0);
        bindTexture(Texture2D, texture);
        copyTexSubImage(Texture2D, 0, 0, 0, 0, 0, width, height);
        bindTexture(Texture2D, 0);
    }

    /// <summary>Zeroes the stencil buffer (the caller has switched the scissor off).</summary>
    public static void Clear()
    {
        stencilMask(0xFF);
        clearStencil(0);
        clear(StencilBufferBit);
    }

    /// <summary>Passes only pixels inside <paramref name="depth"/> masks; 0 switches the test off.</summary>
    public static void Test(int depth)
    {
        if (depth <= 0) { disable(StencilTest); return; }
        enable(StencilTest);
        stencilFunc(Equal, depth, 0xFF);
        stencilOp(Keep, Keep, Keep);
    }

    /// <summary>Adds (or takes back) one level where the mask's shape is drawn, inside the masks already at <paramref name="depth"/>.</summary>
    public static void Write(int depth, bool add)
    {
        enable(StencilTest);
        stencilFunc(Equal, depth, 0xFF);
        stencilOp(Keep, Keep, add ? Incr : Decr);
    }
}
