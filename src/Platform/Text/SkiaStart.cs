using SkiaSharp;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Skia's start on the start-up worker. The first use of any Skia object (an icon drawn, a glyph rasterised, the emoji
/// atlas's font) makes Skia's default font manager, and the one this build of Skia carries opens every font file of
/// the system's font folders to list them: about a hundred files on a plain desktop, thousands on some. Started on the
/// worker behind the first frame's rasters, that reading is over before the main thread draws its first icon or glyph
/// with Skia, which then finds it done. The game itself never asks that manager for a font by name: its faces are
/// opened by file and index.
/// </summary>
internal static class SkiaStart
{
    private static int _queued;

    /// <summary>Queues Skia's start on the start-up worker, once a run. Any thread.</summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref _queued, 1) != 0) return;
        StartupWorker.Queue(static _ => Start(), new object());
    }

    private static void Start()
    {
        try { _ = SKFontManager.Default; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            EngineLog.Warning("Skia could not be started ahead: " + e.Message);
        }
    }
}
