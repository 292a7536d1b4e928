using System.Text.Json;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// The description of a generated test-card video: a ".testcard" media file holds a small JSON object
/// {"width": 320, "height": 180, "fps": 30, "frames": 300}, every field optional (an empty file is the default card).
/// "seconds" may stand in for "frames".
/// </summary>
internal sealed record TestCard(int Width, int Height, double FrameRate, long FrameCount)
{
    public const string Extension = ".testcard";

    /// <summary>Largest description read; a real one is a few dozen bytes.</summary>
    public const int MaxDescriptionBytes = 16 * 1024;

    public static TestCard Default { get; } = new(320, 180, 30, 300);

    public static bool IsTestCard(MediaLocation location) => location.PathPart.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads a description; throws <see cref="MediaSourceException"/> with the reason when it is not one.</summary>
    public static TestCard Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Default;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { throw new MediaSourceException("test card description is not JSON"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new MediaSourceException("test card description is not a JSON object");
            var root = doc.RootElement;
            var width = (int)Number(root, "width", Default.Width, 16, 1280);
            var height = (int)Number(root, "height", Default.Height, 16, 720);
            var fps = Number(root, "fps", Default.FrameRate, 1, 60);
            long frames;
            if (root.TryGetProperty("frames", out _)) frames = (long)Number(root, "frames", 0, 1, fps * 3 * 3600);
            else if (root.TryGetProperty("seconds", out _)) frames = Math.Max(1, (long)Math.Round(Number(root, "seconds", 0, 0.05, 3 * 3600) * fps));
            else frames = (long)Math.Round(Default.FrameCount / Default.FrameRate * fps);
            return new TestCard(width & ~1, height & ~1, fps, frames);
        }
    }

    private static double Number(JsonElement root, string name, double fallback, double min, double max)
    {
        if (!root.TryGetProperty(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || double.IsNaN(d))
            throw new MediaSourceException($"test card \"{name}\" is not a number");
        if (d < min || d > max) throw new MediaSourceException($"test card \"{name}\" must be between {min} and {max}");
        return d;
    }
}
