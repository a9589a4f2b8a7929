using PixelFormat = Raylib_cs.PixelFormat;
using RColor = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using Rlgl = Raylib_cs.Rlgl;
using RTexture = Raylib_cs.Texture2D;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The window's picture kept in a texture once it has come to rest, so that presenting it again to
/// keep the window alive is one copy rather than drawing the whole screen again. Any change of the
/// picture drops it; without the GL calls it needs nothing is kept and the screen is drawn in full.
/// </summary>
internal sealed unsafe class KeptPicture : IDisposable
{
    RTexture texture;
    bool valid;

    /// <summary>Whether a picture of the window at its present size is kept.</summary>
    public bool Valid => valid && texture.Width == Raylib.GetRenderWidth() && texture.Height == Raylib.GetRenderHeight();

    /// <summary>The picture changed: what is kept is no longer it.</summary>
    public void Drop() => valid = false;

    /// <summary>Keeps the picture just drawn (call inside the frame's drawing, after the screen is drawn).</summary>
    public void Keep()
    {
        if (!GlDirect.CanCopyPixels) return;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        if (texture.Width != w || texture.Height != h)
        {
            Release();
            uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return;
            texture = new RTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Rlgl.DrawRenderBatchActive();
        GlDirect.CopyPixels(texture.Id, w, h);
        valid = true;
    }

    /// <summary>Draws the kept picture over the whole window, pixel for pixel (the caller checked <see cref="Valid"/>).</summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        // Copied as it is: blending would weigh it by the alpha the screen's blending left behind.
        Rlgl.DisableColorBlend();
        // GL keeps the bottom row first: the source is read upside down.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            System.Numerics.Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Release()
    {
        if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
        texture = default;
        valid = false;
    }

    public void Dispose() => Release();
}
