using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>
/// The card picture's JPEG for upload: each 8 x 8 block keeps its average colour. Stands in until the media layer
/// offers a full JPEG encoder; the picker takes its encoder as a setting, so swapping it is one line.
/// </summary>
public static class CardJpeg
{
    public static byte[] Encode(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        int columns = Math.Max(1, (picture.Width + 7) / 8), rows = Math.Max(1, (picture.Height + 7) / 8);
        var pixels = picture.Pixels;
        return BlockJpeg.Encode(columns, rows, (column, row) =>
        {
            long r = 0, g = 0, b = 0;
            int n = 0;
            for (int y = row * 8; y < Math.Min(picture.Height, row * 8 + 8); y++)
            {
                for (int x = column * 8; x < Math.Min(picture.Width, column * 8 + 8); x++)
                {
                    int i = (y * picture.Width + x) * 4;
                    r += pixels[i];
                    g += pixels[i + 1];
                    b += pixels[i + 2];
                    n++;
                }
            }
            return n == 0 ? ((byte)0, (byte)0, (byte)0) : ((byte)(r / n), (byte)(g / n), (byte)(b / n));
        });
    }
}
