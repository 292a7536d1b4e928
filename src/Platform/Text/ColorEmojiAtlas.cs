using SkiaSharp;
using SkiaSharp.HarfBuzz;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Pictures of emoji from the system's colour emoji font, drawn on first use into square cells of shared atlas
/// textures. A whole sequence (a flag's two letters, a skin tone, a family joined by zero-width joiners) is shaped
/// as one run and becomes one picture. Without the font, or for a sequence it draws nothing for, the picture is one
/// box. The font is opened on the first request, not before. Main thread only.
/// </summary>
public sealed class ColorEmojiAtlas : IDisposable
{
    /// <summary>Side of one picture in pixels.</summary>
    public const int CellSize = 64;

    /// <summary>Side of one atlas texture in pixels.</summary>
    public const int PageSize = 1024;

    /// <summary>Where colour emoji fonts are found on common desktops, in the order tried.</summary>
    public static IReadOnlyList<string> SystemFontPaths { get; } =
    [
        "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/google-noto-emoji/NotoColorEmoji.ttf",
        "/usr/share/fonts/noto-emoji/NotoColorEmoji.ttf",
        "/System/Library/Fonts/Apple Color Emoji.ttc",
        @"C:\Windows\Fonts\seguiemj.ttf",
    ];

    private const int CellBorder = 2;
    private const int CellsPerRow = PageSize / CellSize;
    private const int CellsPerPage = CellsPerRow * CellsPerRow;

    private readonly IReadOnlyList<string> _fontPaths;
    private readonly Dictionary<string, EmojiPicture> _pictures = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _pages = new();
    private int _used = CellsPerPage;
    private bool _opened;
    private SKTypeface? _typeface;
    private SKShaper? _shaper;
    private SKFont? _font;
    private EmojiPicture? _box;

    /// <summary>Uses the first of <paramref name="fontPaths"/> that exists (default: <see cref="SystemFontPaths"/>).</summary>
    public ColorEmojiAtlas(IReadOnlyList<string>? fontPaths = null)
    {
        _fontPaths = fontPaths ?? SystemFontPaths;
    }

    /// <summary>Whether a colour emoji font was found (opens it on first use).</summary>
    public bool HasFont
    {
        get
        {
            Open();
            return _typeface != null;
        }
    }

    /// <summary>Different pictures made so far (the box counts once).</summary>
    public int PictureCount => _pictures.Values.Select(p => (p.Texture, p.Uv)).Distinct().Count();

    /// <summary>Atlas textures made so far.</summary>
    public int PageCount => _pages.Count;

    /// <summary>The picture of <paramref name="sequence"/> (its UTF-16 text); the same sequence gives the same picture.</summary>
    public EmojiPicture Get(string sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        if (_pictures.TryGetValue(sequence, out var picture)) return picture;
        Open();
        picture = _typeface == null || sequence.Length == 0 ? Box() : Draw(sequence) ?? Box();
        _pictures[sequence] = picture;
        return picture;
    }

    private void Open()
    {
        if (_opened) return;
        _opened = true;
        var path = _fontPaths.FirstOrDefault(File.Exists);
        if (path == null)
        {
            EngineLog.Warning("Emoji: no colour emoji font found (fonts-noto-color-emoji); emoji are shown as boxes.");
            return;
        }
        _typeface = SKTypeface.FromFile(path);
        if (_typeface == null)
        {
            EngineLog.Warning("Emoji: the font could not be opened, emoji are shown as boxes: " + path);
            return;
        }
        _shaper = new SKShaper(_typeface);
        _font = new SKFont(_typeface, CellSize);
    }

    // The run is drawn large on a scratch picture, then its drawn part is fitted into a cell, so fonts whose
    // pictures sit differently around the baseline all fill the cell alike.
    private EmojiPicture? Draw(string sequence)
    {
        const int scratchWidth = CellSize * 4;
        const int scratchHeight = CellSize * 2;
        using var scratch = new SKBitmap(new SKImageInfo(scratchWidth, scratchHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(scratch))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.Black })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawShapedText(_shaper!, sequence, CellSize / 4f, CellSize * 1.5f, SKTextAlign.Left, _font!, paint);
        }
        if (!Bounds(scratch, out var bounds)) return null;
        var (texture, x, y) = NextCell();
        using var cell = new SKBitmap(new SKImageInfo(CellSize, CellSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(cell))
        {
            canvas.Clear(SKColors.Transparent);
            // A transparent border round every picture: drawn smaller than its cell, a picture never samples its
            // neighbour's edge pixels.
            const int inner = CellSize - 2 * CellBorder;
            var scale = Math.Min(inner / (float)bounds.Width, inner / (float)bounds.Height);
            var w = bounds.Width * scale;
            var h = bounds.Height * scale;
            var dest = SKRect.Create((CellSize - w) / 2, (CellSize - h) / 2, w, h);
            using var image = SKImage.FromBitmap(scratch);
            canvas.DrawImage(image, new SKRect(bounds.Left, bounds.Top, bounds.Right, bounds.Bottom), dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }
        Copy(cell.Bytes, texture, x, y);
        return Picture(texture, x, y);
    }

    private EmojiPicture Box()
    {
        if (_box is { } box) return box;
        var (texture, x, y) = NextCell();
        using var cell = new SKBitmap(new SKImageInfo(CellSize, CellSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(cell))
        using (var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x90, 0x90, 0x98), Style = SKPaintStyle.Stroke, StrokeWidth = 5 })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawRoundRect(SKRect.Create(10, 6, CellSize - 20, CellSize - 12), 6, 6, paint);
        }
        Copy(cell.Bytes, texture, x, y);
        _box = Picture(texture, x, y);
        return _box.Value;
    }

    private (Texture2D Texture, int X, int Y) NextCell()
    {
        if (_used >= CellsPerPage)
        {
            _pages.Add(new Texture2D(PageSize, PageSize) { Name = "emoji-atlas-" + _pages.Count });
            _used = 0;
        }
        var index = _used++;
        return (_pages[^1], index % CellsPerRow * CellSize, index / CellsPerRow * CellSize);
    }

    // Texture coordinates from 0 to 1 with the origin at the bottom-left, as pictures of raw images take them.
    private static EmojiPicture Picture(Texture2D texture, int x, int y) =>
        new(texture, new Rect(x / (float)PageSize, 1f - (y + CellSize) / (float)PageSize, CellSize / (float)PageSize, CellSize / (float)PageSize));

    // Skia draws premultiplied colour; textures are blended with straight alpha.
    private static void Copy(byte[] cell, Texture2D texture, int x, int y)
    {
        var pixels = texture.Pixels;
        for (var row = 0; row < CellSize; row++)
        {
            for (var col = 0; col < CellSize; col++)
            {
                var s = (row * CellSize + col) * 4;
                var d = ((y + row) * PageSize + x + col) * 4;
                var a = cell[s + 3];
                pixels[d + 3] = a;
                for (var c = 0; c < 3; c++) pixels[d + c] = a == 0 ? (byte)0 : (byte)Math.Min(255, cell[s + c] * 255 / a);
            }
        }
        texture.MarkChanged();
    }

    private static bool Bounds(SKBitmap bitmap, out SKRectI bounds)
    {
        var bytes = bitmap.Bytes;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = 0; y < bitmap.Height; y++)
        for (var x = 0; x < bitmap.Width; x++)
        {
            if (bytes[(y * bitmap.Width + x) * 4 + 3] == 0) continue;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }
        bounds = maxX < 0 ? default : new SKRectI(minX, minY, maxX + 1, maxY + 1);
        return maxX >= 0;
    }

    public void Dispose()
    {
        _font?.Dispose();
        _shaper?.Dispose();
        _typeface?.Dispose();
        _font = null;
        _shaper = null;
        _typeface = null;
    }
}
