namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Pictures drawn in code, so that video screens work where no decoder or no real media exists: colour bars, a box
/// that moves across them once every two seconds, a progress bar along the plain band below and the frame number. Every frame can be drawn directly,
/// so seeks finish at once.
/// </summary>
internal sealed class TestCardStream(TestCard card) : VideoStream
{
    private static readonly (byte R, byte G, byte B)[] _bars =
        [(235, 235, 235), (235, 235, 16), (16, 235, 235), (16, 235, 16), (235, 16, 235), (235, 16, 16), (16, 16, 235)];

    // 3×5 digit shapes, one row of three bits per entry, top row first.
    private static readonly int[][] _digits =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    public override int Width => card.Width;
    public override int Height => card.Height;
    public override double FrameRate => card.FrameRate;
    public override long FrameCount => card.FrameCount;

    public override FrameRead Read(long target, byte[] rgba, out long index)
    {
        index = -1;
        if (target >= card.FrameCount) return FrameRead.Ended;
        index = Math.Max(target, 0);
        Draw(index, rgba);
        return FrameRead.Ready;
    }

    // Any frame can be drawn on request: nothing to reposition.
    public override void Seek(long frame) { }

    public override void Dispose() { }

    private void Draw(long frame, byte[] rgba)
    {
        int w = card.Width, h = card.Height;
        var barsBottom = h * 7 / 10;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = y < barsBottom ? _bars[x * _bars.Length / w] : ((byte)40, (byte)40, (byte)48);
                Set(rgba, w, x, y, r, g, b);
            }
        }
        // The moving box crosses the middle of the bars, framed in black so it shows on the light bar too. The band
        // below stays plain: a screen that crops the card to fill a tall window lays its own strips over that band,
        // where a box moving behind them would look like stray shapes rather than the picture.
        var box = Math.Max(4, (h - barsBottom) / 2);
        var frameWidth = Math.Max(1, box / 10);
        var period = Math.Max(1, (long)Math.Round(card.FrameRate * 2));
        var boxX = frameWidth + (int)((w - box - 2 * frameWidth) * (frame % period) / (double)period);
        var boxY = (barsBottom - box) / 2;
        Fill(rgba, w, boxX - frameWidth, boxY - frameWidth, box + 2 * frameWidth, box + 2 * frameWidth, 0, 0, 0);
        Fill(rgba, w, boxX, boxY, box, box, 255, 255, 255);
        var barHeight = Math.Max(2, h / 60);
        var done = (int)(w * (frame + 1) / card.FrameCount);
        Fill(rgba, w, 0, h - barHeight, done, barHeight, 255, 200, 0);
        DrawNumber(rgba, w, frame, Math.Max(1, h / 45), 4, 4);
    }

    private void DrawNumber(byte[] rgba, int w, long value, int scale, int left, int top)
    {
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Fill(rgba, w, left - scale, top - scale, (text.Length * 4 + 1) * scale, 7 * scale, 0, 0, 0);
        for (var i = 0; i < text.Length; i++)
        {
            var shape = _digits[text[i] - '0'];
            for (var row = 0; row < 5; row++)
                for (var col = 0; col < 3; col++)
                    if ((shape[row] >> (2 - col) & 1) != 0)
                        Fill(rgba, w, left + (i * 4 + col) * scale, top + row * scale, scale, scale, 255, 255, 255);
        }
    }

    private void Fill(byte[] rgba, int w, int x0, int y0, int width, int height, byte r, byte g, byte b)
    {
        var x1 = Math.Min(w, x0 + width);
        var y1 = Math.Min(card.Height, y0 + height);
        for (var y = Math.Max(0, y0); y < y1; y++)
            for (var x = Math.Max(0, x0); x < x1; x++)
                Set(rgba, w, x, y, r, g, b);
    }

    private static void Set(byte[] rgba, int w, int x, int y, byte r, byte g, byte b)
    {
        var i = (y * w + x) * 4;
        rgba[i] = r;
        rgba[i + 1] = g;
        rgba[i + 2] = b;
        rgba[i + 3] = 255;
    }
}
