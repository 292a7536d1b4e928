using SkiaSharp;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Skia's start on the start-up worker, once the run's first frame is presented. Skia's static start (at the first
/// Skia object of any kind: an icon drawn, a glyph rasterised, the emoji atlas's font) makes its default font manager,
/// and the one this build of Skia carries opens every font file of the system's font folders to list them: about a
/// hundred files on a plain desktop, thousands on some. Begun beside the window's opening, that reading competed with
/// the first frame for the cores and the page cache; the first frame draws nothing with Skia, so it waits for
/// <see cref="FirstFrame.Presented"/> and then runs behind the worker's other items, before the main thread draws its
/// first icon or glyph with Skia in the frames after. A run that stops after one frame (<c>--frames 1</c>) starts none
/// of it. The game itself never asks that manager for a font by name: its faces are opened by file and index.
/// </summary>
internal static class SkiaStart
{
    private static int _queued;

    /// <summary>Has Skia started on the start-up worker once the first frame is presented, once a run. Any thread.</summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref _queued, 1) != 0) return;
        After(FirstFrame.Presented, Start);
    }

    /// <summary>Queues <paramref name="start"/> on the start-up worker once <paramref name="presented"/> completes, and never if it does not.</summary>
    internal static void After(Task presented, Action start) =>
        presented.ContinueWith(static (_, s) => StartupWorker.Queue(static a => a(), (Action)s!), start, CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    private static void Start()
    {
        try { _ = SKFontManager.Default; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            EngineLog.Warning("Skia could not be started ahead: " + e.Message);
        }
    }
}
