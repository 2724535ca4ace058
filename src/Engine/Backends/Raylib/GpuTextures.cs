using Raylib_cs;

namespace Engine.Backends;

/// <summary>
/// GPU copies of the engine's CPU textures. A texture is uploaded the first time it is drawn and again when
/// its version moves on; copies of textures that were disposed or collected are freed, so generated atlases
/// and thrown-away pictures do not pile up in video memory. Each copy is reported to the collector as memory
/// its texture holds: a dropped picture is a small object to the collector, and without the pressure the
/// copies of dropped pictures wait for a full collection that a quiet managed heap may not need for minutes
/// (with a software renderer they are the process's own memory).
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>What a texture's <see cref="Texture2D.NativeHandle"/> holds while this window owns its copy.</summary>
    private sealed class Handle
    {
        public uint Id;
        public int Width, Height;
        public FilterMode Filter;
        public GpuTextures? Owner;
        public bool Failed;
        public long Pressure;

        public void Unload()
        {
            if (Id != 0) Rlgl.UnloadTexture(Id);
            Id = 0;
            if (Pressure > 0) GC.RemoveMemoryPressure(Pressure);
            Pressure = 0;
        }

        public void Track(int width, int height)
        {
            Width = width;
            Height = height;
            if (Pressure > 0) GC.RemoveMemoryPressure(Pressure);
            Pressure = Id == 0 ? 0 : (long)width * height * 4;
            if (Pressure > 0) GC.AddMemoryPressure(Pressure);
        }
    }

    private struct Entry
    {
        public WeakReference<Texture2D> Texture;
        public Handle Handle;
    }

    private readonly List<Entry> _entries = new();
    // Handles of textures the GPU refused, so that disposing the window can disown them too.
    private readonly HashSet<Handle> _failed = new();
    private int _framesSinceSweep;

    public int Count => _entries.Count;

    public GpuTextures()
    {
        Texture2D.TextureReleaser = Release;
        Texture2D.PixelRestorer = ReadBack;
        _thread = Environment.CurrentManagedThreadId;
    }

    // GL belongs to the thread that made the window; a read-back from elsewhere is refused.
    private readonly int _thread;

    /// <summary>
    /// The GL id to draw the texture with; uploads or refreshes the copy first when needed. 0 for a texture
    /// the GPU would not take: its quads are left out rather than drawn as white blocks.
    /// </summary>
    public uint Get(Texture2D? texture)
    {
        if (texture == null) return Rlgl.GetTextureIdDefault();
        uint id = Current(texture);
        // The GPU holds this version now (also after a read-back for someone): a picture that is only drawn
        // keeps no CPU copy.
        if (id != 0 && !texture.PixelsReleased) texture.ReleasePixels();
        return id;
    }

    private uint Current(Texture2D texture)
    {
        if (texture.NativeHandle is Handle h && h.Owner == this)
        {
            if (h.Failed)
            {
                // Tried once for this content; a new version (new pixels or size) earns another try.
                if (texture.NativeVersion == texture.Version) return 0;
                _failed.Remove(h);
                texture.NativeHandle = null;
                return Upload(texture);
            }
            if (h.Id != 0)
            {
                if (texture.NativeVersion != texture.Version) Refresh(texture, h);
                if (h.Id != 0 && h.Filter != texture.Filter) ApplyParameters(h.Id, h.Filter = texture.Filter);
                return h.Id;
            }
        }
        return Upload(texture);
    }

    private uint Upload(Texture2D texture)
    {
        uint id;
        fixed (byte* p = texture.RawBytes)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            MarkFailed(texture, new Handle { Owner = this });
            return 0;
        }
        var h = new Handle { Id = id, Filter = texture.Filter, Owner = this };
        h.Track(texture.Width, texture.Height);
        ApplyParameters(id, h.Filter);
        texture.NativeHandle = h;
        texture.NativeVersion = texture.Version;
        _entries.Add(new Entry { Texture = new WeakReference<Texture2D>(texture), Handle = h });
        return id;
    }

    private void MarkFailed(Texture2D texture, Handle h)
    {
        Log.Error($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded to the GPU; it is left out of the picture");
        h.Id = 0;
        h.Failed = true;
        texture.NativeHandle = h;
        texture.NativeVersion = texture.Version;
        _failed.Add(h);
    }

    private void Refresh(Texture2D texture, Handle h)
    {
        texture.NativeVersion = texture.Version;
        if (texture.Width == h.Width && texture.Height == h.Height)
        {
            fixed (byte* p = texture.RawBytes)
                Rlgl.UpdateTexture(h.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        // A resized texture (a growing glyph atlas) needs new storage.
        h.Unload();
        fixed (byte* p = texture.RawBytes)
            h.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        h.Track(texture.Width, texture.Height);
        if (h.Id != 0) ApplyParameters(h.Id, h.Filter);
        else MarkFailed(texture, h); // its entry goes at the next sweep
    }

    /// <summary>The pixels of a texture whose CPU copy was dropped, read from this window's copy.</summary>
    private Color32[]? ReadBack(Texture2D texture)
    {
        if (Environment.CurrentManagedThreadId != _thread) return null;
        if (texture.NativeHandle is not Handle h || h.Owner != this || h.Id == 0) return null;
        if (h.Width != texture.Width || h.Height != texture.Height) return null;
        void* data = Rlgl.ReadTexturePixels(h.Id, h.Width, h.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return null;
        try
        {
            var pixels = new Color32[h.Width * h.Height];
            new ReadOnlySpan<Color32>(data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally { Raylib.MemFree(data); }
    }

    private static void ApplyParameters(uint id, FilterMode filter)
    {
        int f = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, f);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, f);
        // Clamped edges keep bilinear sampling from bleeding the opposite edge of a sprite into it.
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    private void Release(Texture2D texture)
    {
        if (texture.NativeHandle is not Handle h || h.Owner != this || h.Id == 0) return;
        h.Unload(); // the entry goes at the next sweep
    }

    /// <summary>Called once a frame; every second or so frees the copies whose textures are gone.</summary>
    public void EndFrame()
    {
        bool settling = Memory.SweepRequested;
        if (++_framesSinceSweep < 60 && !settling) return;
        _framesSinceSweep = 0;
        Memory.SweepRequested = false;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Handle.Id != 0 && e.Texture.TryGetTarget(out _)) continue;
            e.Handle.Unload();
            int last = _entries.Count - 1;
            _entries[i] = _entries[last];
            _entries.RemoveAt(last);
        }
        if (settling) Memory.TrimNativeHeap();
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            // A picture that lives on after this window (a test's next window, a restarted backend) gets its
            // pixels back before the only copy goes.
            if (e.Texture.TryGetTarget(out var t) && t.PixelsReleased && ReadBack(t) is { } pixels) t.RestorePixels(pixels);
            e.Handle.Unload();
            e.Handle.Owner = null;
        }
        _entries.Clear();
        foreach (var h in _failed) h.Owner = null;
        _failed.Clear();
        if (Texture2D.TextureReleaser == Release) Texture2D.TextureReleaser = null;
        if (Texture2D.PixelRestorer == ReadBack) Texture2D.PixelRestorer = null;
    }
}
