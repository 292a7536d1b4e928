using Raylib_cs;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Builds a font's atlas texture with its mipmaps made on the CPU and uploaded with it, the characters and size of
/// <see cref="FontLocator"/>: the same glyphs and packing as Raylib's own loader, without a mipmap pass on the GPU at
/// the first text drawn (a software GL compiles one for it). The CPU part (rasterising the glyphs, packing and
/// mipmapping the atlas, or reading all of that from the <see cref="FontCache"/>) can run ahead on a worker thread
/// (<see cref="Prepare"/>) while the window opens; the upload stays on the main thread. A font rasterised this run is
/// written to the cache only once the first frame is on screen (<see cref="FirstFramePresented"/>), so the writes never
/// compete with it.
/// </summary>
internal static class FontAtlas
{
    // Font files whose CPU part was started ahead, until the renderer takes each one. Run once, by whoever asks
    // first: the worker, or the main thread if it needs the font before the worker got to it.
    // A dictionary under its own lock rather than a concurrent one: the window's start would load that library for
    // these few entries.
    private static readonly Lock _preparedLock = new();
    private static readonly Dictionary<string, Lazy<FontRaster?>> _prepared = new(StringComparer.Ordinal);

    private static readonly Lock _writesLock = new();
    private static readonly Queue<FontCache.PendingWrite> _writes = new();
    private static FontCache? _cache;
    private static bool _presented;
    private static bool _writing;

    /// <summary>
    /// Starts making these font files' rasters on worker threads (null paths and files already started are skipped),
    /// from the cache in <paramref name="cacheFolder"/> where it holds them (null: no cache). Any thread; before the first <see cref="Load"/>.
    /// </summary>
    public static void Prepare(string? cacheFolder, params string?[] paths)
    {
        var cache = cacheFolder == null ? null : new FontCache(cacheFolder);
        lock (_writesLock)
        {
            _cache = cache;
            _presented = false;
        }
        foreach (var path in paths)
        {
            if (path == null) continue;
            var raster = new Lazy<FontRaster?>(() => Make(path, cache), LazyThreadSafetyMode.ExecutionAndPublication);
            bool added;
            lock (_preparedLock) added = _prepared.TryAdd(path, raster);
            if (added) StartupWorker.Queue(static r => _ = r.Value, raster);
        }
    }

    /// <summary>The glyph advances of a font file whose raster was started ahead (waiting for it), or null when it was not.</summary>
    public static IReadOnlyList<KeyValuePair<int, float>>? PreparedAdvances(string path)
    {
        Lazy<FontRaster?>? raster;
        lock (_preparedLock)
            if (!_prepared.TryGetValue(path, out raster)) return null;
        return raster.Value?.Advances;
    }

    /// <summary>The font with a mipmapped atlas, or one whose texture id is 0 when the file cannot be read. Main thread only; needs an open window.</summary>
    public static Font Load(string path)
    {
        Lazy<FontRaster?>? prepared;
        lock (_preparedLock) _prepared.Remove(path, out prepared);
        var raster = prepared != null ? prepared.Value : Make(path, _cache);
        if (raster == null) return default;
        var font = raster.Font;
        font.Texture = FontTexture.Load(raster.Atlas);
        if (font.Texture.Id == 0)
        {
            raster.ReleaseAtlas();
            Raylib.UnloadFont(font);
            return default;
        }
        // The write reads the atlas image and frees it after.
        if (raster.PendingWrite is { } write) Queue(write);
        else raster.ReleaseAtlas();
        return font;
    }

    /// <summary>
    /// The first frame is on screen: the fonts rasterised for it, and any rasterised later, are written to the cache
    /// from now on, on a thread of their own that the process's exit waits for. Any thread.
    /// </summary>
    public static void FirstFramePresented()
    {
        lock (_writesLock) _presented = true;
        StartWrites();
    }

    /// <summary>
    /// The font file's raster: from the cache when it holds this content's, otherwise rasterised (and planned for the
    /// cache). Null when the file cannot be read or holds no font. Any thread.
    /// </summary>
    internal static FontRaster? Make(string path, FontCache? cache)
    {
        var codepoints = FontLocator.Codepoints;
        try
        {
            // A face the cache holds needs only its file's checksum; its bytes are read when it is rasterised.
            if (cache != null && cache.TryLoad(path, FontCache.KeyOfFile(path, codepoints, FontLocator.AtlasSize)) is { } kept) return kept;
            var bytes = File.ReadAllBytes(path);
            var raster = FontRaster.Rasterize(bytes, codepoints, FontLocator.AtlasSize);
            // Keyed on the bytes rasterised, whatever the file held when its checksum was read.
            if (raster != null && cache != null) raster.PendingWrite = cache.Plan(path, FontCache.Key(bytes, codepoints, FontLocator.AtlasSize), raster);
            return raster;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Font file {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static void Queue(FontCache.PendingWrite write)
    {
        lock (_writesLock) _writes.Enqueue(write);
        StartWrites();
    }

    private static void StartWrites()
    {
        FontCache? cache;
        lock (_writesLock)
        {
            cache = _cache;
            if (!_presented || _writing || _writes.Count == 0 || cache == null) return;
            _writing = true;
        }
        // Not a background thread: a run that ends right after its first frame still leaves its cache behind (the quit's
        // watchdog bounds the wait).
        new Thread(() => WriteQueued(cache)) { Name = "Font cache writer", IsBackground = false }.Start();
    }

    private static void WriteQueued(FontCache cache)
    {
        while (true)
        {
            FontCache.PendingWrite write;
            lock (_writesLock)
            {
                if (!_writes.TryDequeue(out write!))
                {
                    _writing = false;
                    return;
                }
            }
            try { cache.Write(write); }
            finally { Raylib.UnloadImage(write.Atlas); }
        }
    }
}
