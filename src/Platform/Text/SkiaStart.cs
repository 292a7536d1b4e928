using SkiaSharp;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Skia's start on the start-up worker, once the run's first frame is presented. Skia's static start (at the first
/// Skia object of any kind: an icon drawn, a glyph rasterised, the emoji atlas's font) makes its default font manager,
/// and the one this build of Skia carries opens every font file of the system's font folders to list them: about a
/// hundred files on a plain desktop, thousands on some. Beside the window's opening that reading would compete with the
/// first frame for the cores and the page cache, and the first frame draws nothing with Skia. Queued first among
/// the items the window host holds for after its first frame, it runs as that frame's signal lets them go, ahead of
/// the others, before the main thread draws its first icon or glyph with Skia (which, if it comes first, waits for
/// the start under way rather than reading the fonts again). A run that ends before the signal (<c>--frames 1</c>)
/// starts none of it. The game itself never asks that manager for a font by name: its faces are opened by file and
/// index.
/// </summary>
internal static class SkiaStart
{
    private static int _queued;

    /// <summary>Has Skia started on the start-up worker once the first frame is presented, once a run. Any thread.</summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref _queued, 1) != 0) return;
        AfterFirstFrame(Start);
    }

    /// <summary>
    /// Queues <paramref name="start"/> with the start-up worker's items for after the first frame; it runs only once
    /// the run's first frame is presented, so items let go by a close before that signal skip it.
    /// </summary>
    internal static void AfterFirstFrame(Action start) =>
        StartupWorker.QueueWarmUp(static s => s(), start);

    private static void Start()
    {
        try { _ = SKFontManager.Default; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            EngineLog.Warning("Skia could not be started ahead: " + e.Message);
        }
    }
}
