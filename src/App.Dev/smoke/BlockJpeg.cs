using TenvoraZuvo.App.Accounts;
namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// Writes a baseline JPEG (4:4:4, quantiser 1) of a picture made of flat 8 x 8 blocks: each block carries only its
/// average colour. Enough for a test picture that the storage accepts; not a general encoder.
/// </summary>
internal static class BlockJpeg
{
    // The standard luminance DC table; the AC table holds the end-of-block code alone.
    private static readonly byte[] _dcCounts = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] _dcSymbols = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] _acCounts = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] _acSymbols = [0];

    /// <summary>The JPEG of <paramref name="columns"/> x <paramref name="rows"/> blocks, coloured by <paramref name="colourOf"/> (column, row) as RGB bytes.</summary>
    public static byte[] Encode(int columns, int rows, Func<int, int, (byte R, byte G, byte B)> colourOf)
    {
        var output = new List<byte>();
        void Marker(int code, params byte[] body)
        {
            output.AddRange([0xFF, (byte)code, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
            output.AddRange(body);
        }

        output.AddRange([0xFF, 0xD8]);
        Marker(0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        int width = columns * 8, height = rows * 8;
        Marker(0xC0, [8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0]);
        Marker(0xC4, [0x00, .. _dcCounts, .. _dcSymbols, 0x10, .. _acCounts, .. _acSymbols]);
        Marker(0xDA, [3, 1, 0x00, 2, 0x00, 3, 0x00, 0, 63, 0]);

        var dcCodes = Codes(_dcCounts, _dcSymbols);
        var writer = new BitWriter(output);
        var previous = new int[3];
        for (int row = 0; row < rows; row++)
        {
            for (int column = 0; column < columns; column++)
            {
                var (r, g, b) = colourOf(column, row);
                double[] ycc =
                [
                    0.299 * r + 0.587 * g + 0.114 * b,
                    128 - 0.168736 * r - 0.331264 * g + 0.5 * b,
                    128 + 0.5 * r - 0.418688 * g - 0.081312 * b,
                ];
                for (int component = 0; component < 3; component++)
                {
                    // A flat block's only coefficient: eight times its level-shifted value.
                    int dc = (int)Math.Round(8 * (ycc[component] - 128));
                    int diff = dc - previous[component];
                    previous[component] = dc;
                    int size = diff == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(diff));
                    var (code, length) = dcCodes[size];
                    writer.Write(code, length);
                    if (size > 0) writer.Write(diff > 0 ? diff : diff + (1 << size) - 1, size);
                    writer.Write(0, 1);
                }
            }
        }
        writer.Flush();
        output.AddRange([0xFF, 0xD9]);
        return output.ToArray();
    }

    // Canonical Huffman codes: symbol to (code, length).
    private static Dictionary<int, (int Code, int Length)> Codes(byte[] counts, byte[] symbols)
    {
        var codes = new Dictionary<int, (int, int)>();
        int code = 0, next = 0;
        for (int length = 1; length <= 16; length++)
        {
            for (int i = 0; i < counts[length - 1]; i++) codes[symbols[next++]] = (code++, length);
            code <<= 1;
        }
        return codes;
    }

    private sealed class BitWriter(List<byte> output)
    {
        private int _buffer;
        private int _count;

        public void Write(int bits, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _buffer = (_buffer << 1) | ((bits >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        public void Flush()
        {
            while (_count != 0) Write(1, 1);
        }

        private void Emit()
        {
            output.Add((byte)_buffer);
            // A 0xFF in the entropy-coded data is followed by a zero byte.
            if (_buffer == 0xFF) output.Add(0);
            _buffer = 0;
            _count = 0;
        }
    }
}
