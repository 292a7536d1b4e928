using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace TenvoraZuvo.Benchmarks.Frame;

/// <summary>
/// The yardstick of the frame benchmark: a bare Raylib window of the game's size that draws a given number of
/// rectangles (together covering the window once) and lines of text each frame for a given number of frames, at the
/// game's frame rate and window flags, then closes.
/// </summary>
public static class BareFrames
{
    public const string Switch = "--bare-frames";

    private const string Line = "Next Game Starts in 00:49:54";

    /// <summary>Arguments: frames, rectangles, lines of text.</summary>
    public static int Run(string[] args)
    {
        if (args.Length != 4
            || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames)
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var rects)
            || !int.TryParse(args[3], NumberStyles.None, CultureInfo.InvariantCulture, out var texts))
            return 64;
        const int width = 450, height = 800;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);
        var fontPath = FontFile();
        var font = fontPath == null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, 64, null, 0);
        // One column of equal bands, so the rectangles cover the window once whatever their number.
        var band = rects == 0 ? 0f : (float)height / rects;
        for (var f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 24, 90, 255));
            for (var i = 0; i < rects; i++)
                Raylib.DrawRectangleRec(new Rectangle(0, i * band, width, band), new Color(60 + i * 7 % 120, 40, 140, 255));
            for (var i = 0; i < texts; i++)
                Raylib.DrawTextEx(font, Line, new Vector2(16, 8 + i * 760f / Math.Max(1, texts)), 20, 0, Color.White);
            Raylib.EndDrawing();
        }
        if (fontPath != null) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    private static readonly string[] _fontFiles = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"];

    private static string? FontFile() => _fontFiles.FirstOrDefault(File.Exists);
}
