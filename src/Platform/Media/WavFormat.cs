/*
 * Builds and parses WAV byte layouts in memory, without touching files or decoding audio. Writing
 * produces one fixed 44-byte header followed by 16-bit samples. Reading walks the chunk list,
 * remembers the fields of the format chunk and stops at the first data chunk, where they are
 * checked and turned into a WavInfo holding the offset and length of the samples. The format chunk
 * must therefore come before the data chunk. Neither method keeps state between calls.
 */
using System.Buffers.Binary;

namespace TenvoraZuvo.Platform.Media;

/// <summary>Reads and writes the RIFF/WAVE container for uncompressed PCM and float samples.</summary>
internal static class WavFormat
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>16-bit PCM samples (interleaved when <paramref name="channels"/> is 2) as a WAV file.</summary>
    public static byte[] WritePcm16(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        // Counts the samples of both channels together, so the channel count does not enter here.
        var dataLength = samples.Length * 2;
        // 44 is the 12-byte RIFF header, the 24-byte format chunk and the 8-byte data chunk
        // header.
        var wav = new byte[44 + dataLength];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: three mono samples give 6 data bytes, a
        // 50-byte file and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLength);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return wav;
    }

    /// <summary>Walks the chunks of a WAV file; false with a reason for anything the mixer cannot play.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> wav, out WavInfo info, out string reason)
    {
        info = default;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            reason = "not a RIFF/WAVE file";
            return false;
        }
        int channels = 0, rate = 0, bits = 0, format = 0;
        var haveFormat = false;
        // Skips the RIFF id, its size and the WAVE tag; the RIFF size itself is not checked
        // against the buffer.
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            // The sum is done in long because a size near the int limit would wrap negative and
            // pass. Sizes of 2 GiB and more read as negative and are refused.
            if (size < 0 || body + (long)size > wav.Length)
            {
                // A truncated data chunk still plays what is there; any other broken chunk does not.
                if (id.SequenceEqual("data"u8) && haveFormat && size >= 0) size = wav.Length - body;
                else
                {
                    reason = "chunk runs past the end of the file";
                    return false;
                }
            }
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16 of the body; longer format chunks pass and
                // their extra bytes are ignored.
                if (size < 16)
                {
                    reason = "format chunk too short";
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(wav[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 14)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    reason = "data chunk before the format chunk";
                    return false;
                }
                if (format is not (FormatPcm or FormatFloat or FormatExtensible))
                {
                    reason = "compressed samples (format " + format + ") are not supported";
                    return false;
                }
                // These limits also keep frameBytes between 1 and 8, so the remainder and the
                // division in Frames cannot divide by zero.
                if (channels is < 1 or > 2 || rate is < 1000 or > 192000 || bits is not (8 or 16 or 24 or 32))
                {
                    reason = $"unsupported layout ({channels} channels, {rate} Hz, {bits} bits)";
                    return false;
                }
                var frameBytes = channels * (bits / 8);
                // Drops a trailing partial frame: 10 bytes of 16-bit stereo have 4-byte frames, so
                // 8 bytes and 2 frames remain.
                info = new WavInfo(channels, rate, bits, body, size - size % frameBytes);
                if (info.Frames == 0)
                {
                    reason = "no samples";
                    return false;
                }
                reason = "";
                return true;
            }
            // A 5-byte chunk at position 12 has its body at 20, so the next chunk starts at 26.
            pos = body + size + (size & 1); // chunks are padded to even sizes
        }
        // Reached only without a data chunk, since meeting one always returns.
        reason = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }
}
