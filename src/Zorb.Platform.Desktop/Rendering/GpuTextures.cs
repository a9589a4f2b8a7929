using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The GPU copies of engine textures: uploaded on the main thread at first use and again after a
/// texture's version changes, freed once the texture is destroyed or no longer referenced.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    /// <summary>One uploaded texture; the engine texture points at it through its GPU handle.</summary>
    sealed class Entry(Texture2D owner, RTexture gpu, int version)
    {
        public readonly WeakReference<Texture2D> Owner = new(owner);
        public RTexture Gpu = gpu;
        public int Version = version;
        public bool Freed;
    }

    readonly List<Entry> entries = new();
    int sweepCountdown;

    /// <summary>How many textures live on the GPU now.</summary>
    public int Count => entries.Count;

    /// <summary>The GPU texture of <paramref name="texture"/>, uploading it when needed; false when it cannot be drawn.</summary>
    public bool TryGet(Texture2D texture, out RTexture gpu)
    {
        gpu = default;
        if (texture.destroyed || texture.destroyPending)
        {
            Debug.LogOnce("gpu-texture-released:" + texture.name, $"texture '{texture.name}' was released while still shown; it is not drawn");
            return false;
        }
        var entry = texture.gpuHandle as Entry;
        if (entry is not null && !entry.Freed && entry.Version == texture.version)
        {
            gpu = entry.Gpu;
            return true;
        }
        var pixels = texture.pixels;
        if (pixels is null)
        {
            if (entry is not null && !entry.Freed) { gpu = entry.Gpu; return true; }
            Debug.LogOnce("gpu-texture:" + texture.name, $"texture '{texture.name}' has no pixels to upload; it is not drawn");
            return false;
        }
        if (entry is not null && !entry.Freed && entry.Gpu.Width == texture.width && entry.Gpu.Height == texture.height)
        {
            Raylib.UpdateTexture(entry.Gpu, pixels);
            entry.Version = texture.version;
        }
        else
        {
            if (entry is not null) Free(entry);
            var uploaded = Upload(pixels, texture.width, texture.height);
            if (uploaded.Id == 0)
            {
                Debug.LogOnce("gpu-texture-fail:" + texture.name, $"texture '{texture.name}' ({texture.width}x{texture.height}) could not be uploaded");
                return false;
            }
            entry = new Entry(texture, uploaded, texture.version);
            entries.Add(entry);
            texture.gpuHandle = entry;
        }
        texture.DropPixelsAfterUpload();
        gpu = entry.Gpu;
        return true;
    }

    static unsafe RTexture Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new RImage
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>Frees the GPU copies of destroyed or forgotten textures; cheap enough to call every frame.</summary>
    public void Sweep(bool now = false)
    {
        if (!now && --sweepCountdown > 0) return;
        sweepCountdown = 30;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            bool gone = !e.Owner.TryGetTarget(out var owner) || owner.destroyed || owner.destroyPending || owner.gpuHandle != e;
            if (!gone) continue;
            Free(e);
            entries.RemoveAt(i);
        }
    }

    static void Free(Entry e)
    {
        if (e.Freed) return;
        e.Freed = true;
        Raylib.UnloadTexture(e.Gpu);
    }

    public void Dispose()
    {
        foreach (var e in entries) Free(e);
        entries.Clear();
    }
}
