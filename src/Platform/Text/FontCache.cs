using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Rasterised fonts kept on disk, one file per font file, so that a launch after the first reads each face's glyph
/// metrics, their places and the mipmapped atlas instead of rasterising them (no glyph's own pixels: text is drawn from
/// the atlas). A file is used only when its key matches: the font file's whole content (its length and CRC-64), the
/// characters, the size, the padding, the packing, the rasteriser's version and this format's; its whole content is
/// checked against its own checksum. Anything else (no file, another key, a truncated, corrupt or unreadable file)
/// gives null and one log line, and the caller rasterises. Files are written through a temporary file renamed over the
/// old one, so a reader never sees half a file. Any thread; the instance holds no state but its folder.
/// </summary>
internal sealed partial class FontCache
{
    /// <summary>The layout of the file below; a change of it, of the rasteriser's settings or of the mipmapping raises it.</summary>
    public const int FormatVersion = 3;

    private const string Extension = ".glyphs";
    private const int GlyphEntryBytes = 12 * 4;
    private const int AtlasEntryBytes = 4 * 4;
    private const int ChecksumBytes = 8;
    // The atlas is read and checksummed in pieces this large, each checked while it is still in the processor's cache.
    private const int ReadPiece = 256 * 1024;
    // The font file's content is checksummed through a buffer this large (under the large object heap's threshold).
    private const int HashPiece = 64 * 1024;
    // Bounds that keep every size below in range: a glyph at the atlas sizes used is far smaller, an atlas too.
    private const int MaxGlyphSide = 1024;
    private const int MaxAtlasSide = 8192;
    // mmap's protection and flags on Linux: read only, private, its pages mapped at once.
    private const int ProtRead = 1;
    private const int MapPrivate = 2;
    private const int MapPopulate = 0x8000;
    private static readonly byte[] _magic = "FONTATLS"u8.ToArray();

    // The rasteriser is the native library shipped in the Raylib-cs package: its version names what it makes.
    private static readonly string _rasteriser = "raylib-cs " + typeof(Raylib).Assembly.GetName().Version;

    private readonly Action<string> _info;
    private readonly Action<string> _warning;
    private readonly bool _mapFiles;

    /// <summary>A cache in <paramref name="folder"/> that logs to the engine's log.</summary>
    public FontCache(string folder) : this(folder, EngineLog.Info, EngineLog.Warning)
    {
    }

    public FontCache(string folder, Action<string> info, Action<string> warning) : this(folder, info, warning, mapFiles: true)
    {
    }

    /// <param name="mapFiles">Whether an atlas is read by mapping its file where the system can (else into memory of its own).</param>
    internal FontCache(string folder, Action<string> info, Action<string> warning, bool mapFiles)
    {
        Folder = folder;
        _info = info;
        _warning = warning;
        _mapFiles = mapFiles;
    }

    public string Folder { get; }

    /// <summary>The cache file of the font file at <paramref name="fontPath"/>: named for the face, one per font file whatever its key.</summary>
    public string FileFor(string fontPath)
    {
        var place = Crc32.HashToUInt32(Encoding.UTF8.GetBytes(Path.GetFullPath(fontPath)));
        return Path.Combine(Folder, FormattableString.Invariant($"{Path.GetFileNameWithoutExtension(fontPath)}-{place:x8}{Extension}"));
    }

    /// <summary>
    /// The key a cache file must start with to be used for this font file's content, characters and size; the rest
    /// of the key (padding, packing, the rasteriser's and the format's versions) is this build's.
    /// </summary>
    public static byte[] Key(ReadOnlySpan<byte> fontFile, int[] codepoints, int size) =>
        Key(fontFile.Length, Crc64.HashToUInt64(fontFile), codepoints, size);

    /// <summary>
    /// As <see cref="Key(ReadOnlySpan{byte}, int[], int)"/> for the font file at <paramref name="fontPath"/>, read
    /// through a small buffer: a face the cache holds needs its file's checksum only, not its bytes.
    /// </summary>
    public static byte[] KeyOfFile(string fontPath, int[] codepoints, int size)
    {
        using var handle = File.OpenHandle(fontPath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(HashPiece);
        try
        {
            var crc = new Crc64();
            long length = 0;
            int n;
            while ((n = RandomAccess.Read(handle, buffer.AsSpan(0, HashPiece), length)) > 0)
            {
                crc.Append(buffer.AsSpan(0, n));
                length += n;
            }
            return Key(length, crc.GetCurrentHashAsUInt64(), codepoints, size);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    private static byte[] Key(long fontLength, ulong fontCrc, int[] codepoints, int size)
    {
        var rasteriser = Encoding.UTF8.GetBytes(_rasteriser);
        var key = new byte[_magic.Length + 4 + 4 + rasteriser.Length + 8 + 8 + 4 * 4 + 4 * codepoints.Length];
        var w = new SpanWriter(key);
        w.Bytes(_magic);
        w.Int(FormatVersion);
        w.Int(rasteriser.Length);
        w.Bytes(rasteriser);
        w.Long(fontLength);
        // CRC-64, here and for the checksum: at start-up its first use costs about a millisecond, where XxHash128's
        // vectorised code is compiled at run time (about 13 ms) and SHA-256 loads the system's crypto library (about 7 ms).
        w.Long((long)fontCrc);
        w.Int(size);
        w.Int(FontRaster.GlyphPadding);
        w.Int(FontRaster.PackMethod);
        w.Int(codepoints.Length);
        foreach (var c in codepoints) w.Int(c);
        return key;
    }

    /// <summary>The raster kept for <paramref name="fontPath"/> under <paramref name="key"/>, or null (logged) when there is none to use.</summary>
    public FontRaster? TryLoad(string fontPath, byte[] key)
    {
        var file = FileFor(fontPath);
        var name = Path.GetFileName(fontPath);
        if (!File.Exists(file))
        {
            _info($"Font cache: no rasterised {name} in {Folder} yet; rasterising it.");
            return null;
        }
        try
        {
            var raster = Read(file, key, _mapFiles, out var fault);
            if (raster == null) _warning($"Font cache: {file} is not used ({fault}); rasterising {name} again.");
            return raster;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warning($"Font cache: {file} could not be read ({e.Message}); rasterising {name} again.");
            return null;
        }
    }

    /// <summary>
    /// What <see cref="Write"/> needs to keep <paramref name="raster"/>: the key and the glyph table (the window frees
    /// its glyphs with the font). The atlas image is the raster's; the caller keeps it until the write is done.
    /// Null for a raster without an atlas image.
    /// </summary>
    public unsafe PendingWrite? Plan(string fontPath, byte[] key, FontRaster raster)
    {
        var font = raster.Font;
        var atlas = raster.Atlas;
        if (atlas.Data == null) return null;
        var table = new byte[4 + font.GlyphCount * GlyphEntryBytes + AtlasEntryBytes];
        var w = new SpanWriter(table);
        w.Int(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            w.Int(g.Value);
            w.Int(g.OffsetX);
            w.Int(g.OffsetY);
            w.Int(g.AdvanceX);
            w.Int(g.Image.Width);
            w.Int(g.Image.Height);
            w.Int(g.Image.Mipmaps);
            w.Int((int)g.Image.Format);
            w.Float(r.X);
            w.Float(r.Y);
            w.Float(r.Width);
            w.Float(r.Height);
        }
        w.Int(atlas.Width);
        w.Int(atlas.Height);
        w.Int(atlas.Mipmaps);
        w.Int((int)atlas.Format);
        return new PendingWrite(FileFor(fontPath), key, table, atlas);
    }

    /// <summary>Writes <paramref name="pending"/> over the face's file (any older key of it included). Failures are logged, never thrown.</summary>
    public unsafe void Write(PendingWrite pending)
    {
        var file = pending.File;
        var folder = Path.GetDirectoryName(file)!;
        var temp = Path.Combine(folder, "." + Path.GetFileName(file) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            RemoveAbandonedWrites(file);
            var atlasBytes = AtlasBytes(pending.Atlas.Width, pending.Atlas.Height, pending.Atlas.Mipmaps, pending.Atlas.Format);
            var atlas = new ReadOnlySpan<byte>(pending.Atlas.Data, checked((int)atlasBytes));
            var checksum = new Crc64();
            checksum.Append(pending.Key);
            checksum.Append(pending.Table);
            checksum.Append(atlas);
            Span<byte> sum = stackalloc byte[ChecksumBytes];
            BinaryPrimitives.WriteUInt64LittleEndian(sum, checksum.GetCurrentHashAsUInt64());
            // Not flushed to the disk: a file a crash leaves torn fails its checksum and is made again.
            using (var fs = new FileStream(temp, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None }))
            {
                fs.Write(pending.Key);
                fs.Write(pending.Table);
                fs.Write(atlas);
                fs.Write(sum);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            _warning($"Font cache: {file} could not be written ({e.Message}); the next launch rasterises {Path.GetFileName(file)} again.");
        }
    }

    // A write cut off by the process's end leaves its temporary file; one older than any write in progress is dropped.
    private static void RemoveAbandonedWrites(string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        foreach (var temp in Directory.EnumerateFiles(folder, "." + Path.GetFileName(file) + ".*.tmp"))
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > TimeSpan.FromMinutes(1)) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static unsafe FontRaster? Read(string file, byte[] key, bool mapFiles, out string fault)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(handle);
        var codepoints = BinaryPrimitives.ReadInt32LittleEndian(key.AsSpan(CodepointCountAt(key)));
        var tableBytes = 4 + (long)codepoints * GlyphEntryBytes + AtlasEntryBytes;
        if (length < key.Length + tableBytes + ChecksumBytes)
        {
            fault = length == 0 ? "it is empty" : "it is shorter than its key and glyph table";
            return null;
        }
        var head = new byte[key.Length];
        ReadExactly(handle, head, 0);
        if (!MatchKey(head, key, out fault)) return null;

        var table = new byte[tableBytes];
        ReadExactly(handle, table, key.Length);
        var count = BinaryPrimitives.ReadInt32LittleEndian(table);
        if (count != codepoints)
        {
            fault = $"it holds {count} glyphs for {codepoints} characters";
            return null;
        }
        for (var i = 0; i < count; i++)
        {
            var e = table.AsSpan(4 + i * GlyphEntryBytes, GlyphEntryBytes);
            int width = Int(e, 4), height = Int(e, 5), mipmaps = Int(e, 6), format = Int(e, 7);
            var empty = width == 0 || height == 0;
            // A glyph without pixels (a space, a character the font lacks) keeps whatever format the rasteriser gave it.
            if (width < 0 || height < 0 || width > MaxGlyphSide || height > MaxGlyphSide || !empty && (!IsUncompressed(format) || mipmaps != 1)
                || !float.IsFinite(Float(e, 8)) || !float.IsFinite(Float(e, 9)) || !float.IsFinite(Float(e, 10)) || !float.IsFinite(Float(e, 11)))
            {
                fault = $"glyph {i} has an impossible image or place";
                return null;
            }
        }
        var a = table.AsSpan(4 + count * GlyphEntryBytes, AtlasEntryBytes);
        int atlasWidth = Int(a, 0), atlasHeight = Int(a, 1), atlasMipmaps = Int(a, 2), atlasFormat = Int(a, 3);
        if (atlasWidth < 1 || atlasHeight < 1 || atlasWidth > MaxAtlasSide || atlasHeight > MaxAtlasSide || atlasFormat != (int)PixelFormat.UncompressedGrayscale
            || atlasMipmaps != FullMipmapChain(atlasWidth, atlasHeight))
        {
            fault = "its atlas has an impossible size, format or mipmap count";
            return null;
        }
        var atlasBytes = AtlasBytes(atlasWidth, atlasHeight, atlasMipmaps, (PixelFormat)atlasFormat);
        var expected = key.Length + tableBytes + atlasBytes + ChecksumBytes;
        if (length != expected)
        {
            fault = length < expected ? $"it is cut short at {length} of {expected} bytes" : $"it has {length - expected} bytes past its end";
            return null;
        }

        var checksum = new Crc64();
        checksum.Append(head);
        checksum.Append(table);
        var atlasAt = key.Length + tableBytes;
        byte* atlasData;
        Action? releaseAtlas = null;
        // Where the file can be mapped, the upload reads the atlas from the page cache's own pages: nothing is
        // allocated, zeroed or copied for it, and the mapping goes once the texture is made. Cache files are only
        // ever replaced by a rename, never cut in place, so the mapped pages stay the file's.
        var mapped = mapFiles ? Map(handle, length) : 0;
        if (mapped != 0)
        {
            atlasData = (byte*)mapped + atlasAt;
            checksum.Append(new ReadOnlySpan<byte>(atlasData, checked((int)atlasBytes)));
            if (checksum.GetCurrentHashAsUInt64() != BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>((byte*)mapped + length - ChecksumBytes, ChecksumBytes)))
            {
                Unmap(mapped, length);
                fault = "its content does not match its checksum";
                return null;
            }
            releaseAtlas = () => Unmap(mapped, length);
        }
        else
        {
            // Elsewhere it goes straight into the native block the upload reads, checksummed piece by piece as it comes in.
            atlasData = (byte*)Raylib.MemAlloc((uint)atlasBytes);
            if (atlasData == null)
            {
                fault = $"no memory for its atlas of {atlasBytes} bytes";
                return null;
            }
            var atlasSpan = new Span<byte>(atlasData, checked((int)atlasBytes));
            Span<byte> sum = stackalloc byte[ChecksumBytes];
            try
            {
                for (var at = 0; at < atlasSpan.Length; at += ReadPiece)
                {
                    var piece = atlasSpan.Slice(at, Math.Min(ReadPiece, atlasSpan.Length - at));
                    ReadExactly(handle, piece, atlasAt + at);
                    checksum.Append(piece);
                }
                ReadExactly(handle, sum, length - ChecksumBytes);
            }
            catch
            {
                Raylib.MemFree(atlasData);
                throw;
            }
            if (checksum.GetCurrentHashAsUInt64() != BinaryPrimitives.ReadUInt64LittleEndian(sum))
            {
                Raylib.MemFree(atlasData);
                fault = "its content does not match its checksum";
                return null;
            }
        }

        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var e = table.AsSpan(4 + i * GlyphEntryBytes, GlyphEntryBytes);
            var image = new Image { Width = Int(e, 4), Height = Int(e, 5), Mipmaps = Int(e, 6), Format = (PixelFormat)Int(e, 7) };
            glyphs[i] = new GlyphInfo { Value = Int(e, 0), OffsetX = Int(e, 1), OffsetY = Int(e, 2), AdvanceX = Int(e, 3), Image = image };
            recs[i] = new Rectangle(Float(e, 8), Float(e, 9), Float(e, 10), Float(e, 11));
        }
        var font = new Font { BaseSize = BinaryPrimitives.ReadInt32LittleEndian(key.AsSpan(SizeAt(key))), GlyphCount = count, GlyphPadding = FontRaster.GlyphPadding, Glyphs = glyphs, Recs = recs };
        var atlas = new Image { Data = atlasData, Width = atlasWidth, Height = atlasHeight, Mipmaps = atlasMipmaps, Format = (PixelFormat)atlasFormat };
        fault = "";
        return new FontRaster(font, atlas, releaseAtlas);
    }

    // The whole file mapped read-only with its pages present, or 0 where it cannot be (not Linux, no mapping).
    private static nint Map(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            var map = Mmap(0, (nuint)length, ProtRead, MapPrivate | MapPopulate, (int)handle.DangerousGetHandle(), 0);
            return map == -1 ? 0 : map;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private static void Unmap(nint map, long length) => _ = Munmap(map, (nuint)length);

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial nint Mmap(nint address, nuint length, int protection, int flags, int descriptor, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Munmap(nint address, nuint length);

    // Names the first part of the key that differs, in the order the key is laid out.
    private static bool MatchKey(ReadOnlySpan<byte> head, ReadOnlySpan<byte> key, out string fault)
    {
        fault = "";
        if (head.SequenceEqual(key)) return true;
        var rasteriserLength = BinaryPrimitives.ReadInt32LittleEndian(key[(_magic.Length + 4)..]);
        var rasteriserEnd = _magic.Length + 8 + rasteriserLength;
        var fontEnd = rasteriserEnd + 8 + 8;
        var settingsEnd = fontEnd + 12;
        var first = head.CommonPrefixLength(key);
        fault = first < _magic.Length + 4 ? "it is of another format or format version"
            : first < rasteriserEnd ? "it was made by another version of the rasteriser"
            : first < fontEnd ? "it was made from another content of the font file"
            : first < settingsEnd ? "it was made at another size, padding or packing"
            : "it was made for another list of characters";
        return false;
    }

    private static int SizeAt(byte[] key) => _magic.Length + 8 + BinaryPrimitives.ReadInt32LittleEndian(key.AsSpan(_magic.Length + 4)) + 8 + 8;

    private static int CodepointCountAt(byte[] key) => SizeAt(key) + 12;

    /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/> on; <see cref="EndOfStreamException"/> when the file ends first.</summary>
    internal static void ReadExactly(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            var n = RandomAccess.Read(handle, into, offset);
            if (n == 0) throw new EndOfStreamException("the file ended early");
            into = into[n..];
            offset += n;
        }
    }

    private static int Int(ReadOnlySpan<byte> entry, int field) => BinaryPrimitives.ReadInt32LittleEndian(entry[(field * 4)..]);

    private static float Float(ReadOnlySpan<byte> entry, int field) => BinaryPrimitives.ReadSingleLittleEndian(entry[(field * 4)..]);

    private static bool IsUncompressed(int format) =>
        format >= (int)PixelFormat.UncompressedGrayscale && format <= (int)PixelFormat.UncompressedR16G16B16A16;

    // As Raylib's mipmapping: halve each side down to one pixel, both sides at once.
    private static int FullMipmapChain(int width, int height)
    {
        var levels = 1;
        while (width != 1 || height != 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>The bytes of an atlas with <paramref name="mipmaps"/> levels, each half the one before down to a pixel.</summary>
    internal static long AtlasBytes(int width, int height, int mipmaps, PixelFormat format)
    {
        long total = 0;
        for (var level = 0; level < mipmaps; level++)
        {
            total += Raylib.GetPixelDataSize(width, height, format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>A raster to be written: its file, key and glyph table as the file holds them, and the atlas image it reads.</summary>
    internal sealed record PendingWrite(string File, byte[] Key, byte[] Table, Image Atlas);

    private ref struct SpanWriter(Span<byte> into)
    {
        private readonly Span<byte> _into = into;
        private int _at;

        public void Int(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_into[_at..], value);
            _at += 4;
        }

        public void Long(long value)
        {
            BinaryPrimitives.WriteInt64LittleEndian(_into[_at..], value);
            _at += 8;
        }

        public void Float(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_into[_at..], value);
            _at += 4;
        }

        public void Bytes(ReadOnlySpan<byte> value)
        {
            value.CopyTo(_into[_at..]);
            _at += value.Length;
        }
    }
}
