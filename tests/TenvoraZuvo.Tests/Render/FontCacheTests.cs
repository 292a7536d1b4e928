using System.Buffers.Binary;
using Raylib_cs;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Tests.Render;

/// <summary>
/// The rasterised fonts kept on disk: what a launch reads back from the cache is what the rasteriser makes, byte for
/// byte, and a cache file that cannot be trusted (cut short, of another key, corrupt, unreadable or unwritable) is
/// passed over with one log line for the rasteriser's own result, then made again.
/// </summary>
public sealed class FontCacheTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-font-cache-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string> Faces => new() { "regular", "bold" };

    /// <summary>Each face read each way: its file mapped (where the system can) or read into memory of its own.</summary>
    public static TheoryData<string, bool> FacesRead => new() { { "regular", true }, { "bold", true }, { "regular", false }, { "bold", false } };

    [SkippableTheory]
    [MemberData(nameof(FacesRead))]
    public void AFaceReadFromTheCacheEqualsTheRasterisersOwnByteForByte(string face, bool mapped)
    {
        var path = FacePath(face);
        var cache = Cache(mapFiles: mapped);
        var expected = Rasterized(path);
        Fill(cache, path);
        Assert.Single(Directory.GetFiles(cache.Folder));

        var kept = cache.TryLoad(path, Key(path));
        Assert.True(kept != null, string.Join('\n', _log));
        try
        {
            Assert.Null(kept.PendingWrite);
            Assert.Equal(expected, Contents.Of(kept));
            Assert.Equal(Rasterize(path).Advances, kept.Advances);
        }
        finally { kept.Free(); }
        Assert.Empty(_log);
    }

    [SkippableTheory]
    [MemberData(nameof(Faces))]
    public unsafe void ARasterKeepsItsGlyphsSizesButNoPixelsAndItsFileHoldsTheKeyTableAtlasAndChecksumOnly(string face)
    {
        var path = FacePath(face);
        var cache = Cache();
        var raster = Rasterize(path);
        try
        {
            var font = raster.Font;
            Assert.All(Enumerable.Range(0, font.GlyphCount), i => Assert.True(font.Glyphs[i].Image.Data == null, $"glyph {i} keeps its pixels"));
            Assert.True(Enumerable.Range(0, font.GlyphCount).Count(i => font.Glyphs[i].Image.Width > 0 && font.Glyphs[i].Image.Height > 0) > 300);
            cache.Write(cache.Plan(path, Key(path), raster)!);
            var atlas = raster.Atlas;
            var expected = Key(path).Length + 4 + font.GlyphCount * 48 + 16 + AtlasBytes(atlas.Width, atlas.Height, atlas.Format, atlas.Mipmaps) + 8;
            Assert.Equal(expected, new FileInfo(cache.FileFor(path)).Length);
        }
        finally { raster.Free(); }
    }

    [SkippableTheory]
    [MemberData(nameof(Faces))]
    public unsafe void ARastersAtlasIsTheCoverageOfRaylibsOwnAtlasAtEveryMipmapLevelAndWidensBackToIt(string face)
    {
        var path = FacePath(face);
        var bytes = File.ReadAllBytes(path);
        var raster = Rasterize(path);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = FontLocator.Codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, FontLocator.AtlasSize, cps, FontLocator.Codepoints.Length, FontType.Default);
        }
        Rectangle* recs = null;
        var own = Raylib.GenImageFontAtlas(glyphs, &recs, FontLocator.Codepoints.Length, FontLocator.AtlasSize, FontRaster.GlyphPadding, FontRaster.PackMethod);
        Raylib.ImageMipmaps(&own);
        var wide = FontTexture.Widened(raster.Atlas);
        try
        {
            var atlas = raster.Atlas;
            Assert.Equal((PixelFormat.UncompressedGrayscale, own.Width, own.Height, own.Mipmaps), (atlas.Format, atlas.Width, atlas.Height, atlas.Mipmaps));
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, own.Format);
            var ownBytes = checked((int)AtlasBytes(own.Width, own.Height, own.Format, own.Mipmaps));
            var ownPixels = new ReadOnlySpan<byte>(own.Data, ownBytes);
            var coverage = new ReadOnlySpan<byte>(atlas.Data, ownBytes / 2);
            var firstOff = -1;
            for (var i = 0; i < coverage.Length && firstOff < 0; i++)
                if (coverage[i] != ownPixels[2 * i + 1]) firstOff = i;
            Assert.Equal(-1, firstOff);
            Assert.True(coverage.IndexOfAnyExcept((byte)0) >= 0, "the atlas is empty");
            Assert.Equal((own.Format, own.Mipmaps), (wide.Format, wide.Mipmaps));
            Assert.True(new ReadOnlySpan<byte>(wide.Data, ownBytes).SequenceEqual(ownPixels), "the widened atlas differs from Raylib's own");
        }
        finally
        {
            Raylib.UnloadImage(wide);
            Raylib.UnloadImage(own);
            Raylib.UnloadFontData(glyphs, FontLocator.Codepoints.Length);
            Raylib.MemFree(recs);
            raster.Free();
        }
    }

    /// <summary>Font files of each size the key's reader meets: none, less than one piece, exactly one, several and a part.</summary>
    public static TheoryData<string> KeyedFiles => new() { "regular", "bold", "empty", "100 bytes", "65536 bytes", "200001 bytes" };

    [SkippableTheory]
    [MemberData(nameof(KeyedFiles))]
    public void TheKeyOfAFontFileReadInPiecesIsTheKeyOfItsWholeContent(string file)
    {
        string path;
        if (file is "regular" or "bold") path = FacePath(file);
        else
        {
            Directory.CreateDirectory(_root);
            path = Path.Combine(_root, "face.ttf");
            var bytes = new byte[file == "empty" ? 0 : int.Parse(file.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)];
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
        Assert.Equal(FontCache.Key(File.ReadAllBytes(path), FontLocator.Codepoints, FontLocator.AtlasSize),
            FontCache.KeyOfFile(path, FontLocator.Codepoints, FontLocator.AtlasSize));
    }

    [SkippableFact]
    public void AnotherKeyOfTheSameFaceReplacesItsFile()
    {
        var path = FacePath("regular");
        var cache = Cache();
        var bytes = File.ReadAllBytes(path);
        var fewer = FontLocator.Codepoints[..100];
        var other = FontRaster.Rasterize(bytes, fewer, FontLocator.AtlasSize)!;
        try { cache.Write(cache.Plan(path, FontCache.Key(bytes, fewer, FontLocator.AtlasSize), other)!); }
        finally { other.Free(); }
        Fill(cache, path);

        Assert.Equal([cache.FileFor(path)], Directory.GetFiles(cache.Folder));
        var kept = cache.TryLoad(path, Key(path));
        Assert.True(kept != null, string.Join('\n', _log));
        kept.Free();
    }

    [SkippableFact]
    public void AFontFileWhoseContentChangedAtItsLengthIsRasterisedAgain()
    {
        var fonts = Path.Combine(_root, "fonts");
        Directory.CreateDirectory(fonts);
        var path = Path.Combine(fonts, "Face.ttf");
        var bytes = File.ReadAllBytes(FacePath("regular"));
        File.WriteAllBytes(path, bytes);
        var cache = Cache();
        Fill(cache, path);

        // The 'head' table's checksum adjustment: the font reads the same, its content is not.
        var tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        var head = Enumerable.Range(0, tables).Select(i => 12 + i * 16).First(rec => bytes.AsSpan(rec, 4).SequenceEqual("head"u8));
        Flip(bytes, (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(head + 8)) + 8);
        File.WriteAllBytes(path, bytes);

        Assert.Null(cache.TryLoad(path, Key(path)));
        Assert.Contains("another content of the font file", Assert.Single(_log), StringComparison.Ordinal);
    }

    /// <summary>Each damage done to the regular face's cache file, given the file's bytes and the key's length.</summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "cut in the key", "cut in the glyph table", "cut just past the glyph table", "cut in the atlas", "cut in the checksum",
        "other format version", "other font content", "other character count", "other size", "an atlas pixel changed",
        "a pixel near the atlas's start changed", "bytes past the end", "an impossible atlas size", "an impossible glyph size",
    };

    /// <summary>Each damage with the file mapped and with it read.</summary>
    public static TheoryData<string, bool> DamagesRead()
    {
        var data = new TheoryData<string, bool>();
        foreach (string damage in Damages) foreach (var mapped in new[] { true, false }) data.Add(damage, mapped);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(DamagesRead))]
    public void ADamagedCacheFileIsPassedOverWithOneLineForTheRasterisersResultAndMadeAgain(string damage, bool mapped)
    {
        var path = FacePath("regular");
        var cache = Cache(mapFiles: mapped);
        var expected = Rasterized(path);
        Fill(cache, path);
        var file = cache.FileFor(path);
        var good = File.ReadAllBytes(file);
        File.WriteAllBytes(file, Damaged(good, Key(path).Length, damage));

        var made = FontAtlas.Make(path, cache);
        Assert.NotNull(made);
        try
        {
            var line = Assert.Single(_log);
            Assert.Contains(file, line, StringComparison.Ordinal);
            Assert.Contains("rasterising", line, StringComparison.Ordinal);
            Assert.Equal(expected, Contents.Of(made));
            // The raster goes back to the cache: the next launch reads it.
            Assert.NotNull(made.PendingWrite);
            cache.Write(made.PendingWrite);
        }
        finally { made.Free(); }
        Assert.Equal(good, File.ReadAllBytes(file));
    }

    public static TheoryData<string> Unusable => new() { "the cache folder under a file", "the cache file a folder" };

    [SkippableTheory]
    [MemberData(nameof(Unusable))]
    public void ACacheThatCannotBeReadOrWrittenLeavesTheRasterisersResultAndOneLineEach(string how)
    {
        var path = FacePath("regular");
        var expected = Rasterized(path);
        Directory.CreateDirectory(_root);
        FontCache cache;
        if (how == "the cache folder under a file")
        {
            File.WriteAllText(Path.Combine(_root, "file"), "");
            cache = Cache(Path.Combine(_root, "file", "cache"));
        }
        else
        {
            cache = Cache();
            Directory.CreateDirectory(cache.FileFor(path));
        }

        var made = FontAtlas.Make(path, cache);
        Assert.NotNull(made);
        try
        {
            Assert.Equal(expected, Contents.Of(made));
            Assert.Single(_log);
            cache.Write(made.PendingWrite!);
        }
        finally { made.Free(); }
        Assert.Equal(2, _log.Count);
        Assert.Contains("could not be written", _log[1], StringComparison.Ordinal);
        Assert.Empty(Directory.Exists(cache.Folder) ? Directory.GetFiles(cache.Folder, "*.tmp") : []);
    }

    private static byte[] Damaged(byte[] good, int keyLength, string damage)
    {
        var d = (byte[])good.Clone();
        var glyphs = FontLocator.Codepoints.Length;
        var table = keyLength + 4 + glyphs * 48 + 16;
        var atlasHeader = table - 16;
        var atlasWidth = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(atlasHeader));
        var atlasHeight = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(atlasHeader + 4));
        var atlasFormat = (PixelFormat)BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(atlasHeader + 12));
        // The atlas with all its mipmaps ends the file, before the checksum.
        var atlasStart = good.Length - 8 - (int)AtlasBytes(atlasWidth, atlasHeight, atlasFormat);
        var sizeAt = keyLength - 4 * glyphs - 16;
        return damage switch
        {
            "empty" => [],
            "cut in the key" => d[..(keyLength / 2)],
            "cut in the glyph table" => d[..(keyLength + 100)],
            "cut just past the glyph table" => d[..(table + 1000)],
            "cut in the atlas" => d[..(atlasStart + 5000)],
            "cut in the checksum" => d[..^1],
            "other format version" => With(d, 8, FontCache.FormatVersion + 1),
            "other font content" => Flip(d, sizeAt - 3),
            "other character count" => With(d, keyLength - 4 * glyphs - 4, glyphs - 1),
            "other size" => With(d, sizeAt, FontLocator.AtlasSize + 1),
            "an atlas pixel changed" => Flip(d, atlasStart + 12345),
            "a pixel near the atlas's start changed" => Flip(d, table + 777),
            "bytes past the end" => [.. d, 0, 0, 0, 0],
            "an impossible atlas size" => With(d, atlasHeader, 1 << 20),
            "an impossible glyph size" => With(d, keyLength + 4 + 48 * 40 + 4 * 4, -3),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
    }

    // The atlas's bytes with its first levels of mipmaps (all of them by default, halving down to one pixel).
    private static long AtlasBytes(int width, int height, PixelFormat format, int levels = int.MaxValue)
    {
        long total = 0;
        for (var level = 0; level < levels; level++)
        {
            total += Raylib.GetPixelDataSize(width, height, format);
            if (width == 1 && height == 1) break;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    private static byte[] With(byte[] d, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(at), value);
        return d;
    }

    private static byte[] Flip(byte[] d, int at)
    {
        d[at] ^= 0x5A;
        return d;
    }

    private FontCache Cache(string? folder = null, bool mapFiles = true) =>
        new(folder ?? Path.Combine(_root, "cache"), line => _log.Add(line), line => _log.Add(line), mapFiles);

    // Writes the face's raster as the window's first launch does, and forgets the line that there was none yet.
    private void Fill(FontCache cache, string path)
    {
        var made = FontAtlas.Make(path, cache)!;
        try { cache.Write(made.PendingWrite!); }
        finally { made.Free(); }
        _log.Clear();
    }

    private static byte[] Key(string path) => FontCache.Key(File.ReadAllBytes(path), FontLocator.Codepoints, FontLocator.AtlasSize);

    private static FontRaster Rasterize(string path) => FontRaster.Rasterize(File.ReadAllBytes(path), FontLocator.Codepoints, FontLocator.AtlasSize)!;

    private static Contents Rasterized(string path)
    {
        var raster = Rasterize(path);
        try { return Contents.Of(raster); }
        finally { raster.Free(); }
    }

    private static string FacePath(string face)
    {
        var path = face == "bold" ? FontLocator.BoldFontPath : FontLocator.DefaultFontPath;
        Skip.If(path == null, "no DejaVu Sans (fonts-dejavu-core)");
        return path;
    }

    /// <summary>Everything a raster holds, copied out of its native memory, compared whole.</summary>
    private sealed record Contents(string Font, string Atlas, byte[] AtlasPixels, string Glyphs, byte[] GlyphPixels)
    {
        public bool Equals(Contents? other) =>
            other != null && Font == other.Font && Atlas == other.Atlas && Glyphs == other.Glyphs
            && AtlasPixels.AsSpan().SequenceEqual(other.AtlasPixels) && GlyphPixels.AsSpan().SequenceEqual(other.GlyphPixels);

        public override int GetHashCode() => HashCode.Combine(Font, Atlas, Glyphs);

        public static unsafe Contents Of(FontRaster raster)
        {
            var font = raster.Font;
            var atlas = raster.Atlas;
            var glyphs = new System.Text.StringBuilder();
            var pixels = new List<byte>();
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                glyphs.Append(FormattableString.Invariant(
                    $"{g.Value} {g.OffsetX} {g.OffsetY} {g.AdvanceX} {g.Image.Width}x{g.Image.Height} {g.Image.Mipmaps} {g.Image.Format} [{r.X} {r.Y} {r.Width} {r.Height}];"));
                if (g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0)
                    pixels.AddRange(new ReadOnlySpan<byte>(g.Image.Data, Raylib.GetPixelDataSize(g.Image.Width, g.Image.Height, g.Image.Format)).ToArray());
            }
            var atlasBytes = AtlasBytes(atlas.Width, atlas.Height, atlas.Format, atlas.Mipmaps);
            return new Contents(
                FormattableString.Invariant($"{font.BaseSize} {font.GlyphCount} {font.GlyphPadding}"),
                FormattableString.Invariant($"{atlas.Width}x{atlas.Height} {atlas.Mipmaps} {atlas.Format}"),
                new ReadOnlySpan<byte>(atlas.Data, checked((int)atlasBytes)).ToArray(),
                glyphs.ToString(),
                pixels.ToArray());
        }
    }
}
