using System.Globalization;
using HarfBuzzSharp;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// Shapes text with HarfBuzz from the label's face, its regular face, then the system's fallback faces. A stretch is
/// shaped whole with the first face that holds every character of it (so a word's letters join in one face);
/// otherwise each character takes the first face holding it, marks and joiners going with their letter. A face file
/// is opened when a character first needs it, never before. Any thread: one shaping at a time (headless layouts of
/// tests share the installed shaper).
/// </summary>
internal sealed class HarfBuzzTextShaper : ITextShaper, IDisposable
{
    private readonly Dictionary<string, ShapingFace?> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Block, bool Bold), ShapingFace> _blockFallbacks = new();
    private readonly HashSet<(int Codepoint, bool Bold)> _unheld = new();
    private readonly List<ShapingFace> _chain = new();
    private ShapingFace?[] _faceOf = [];
    private List<string>? _allFallbacks;
    private readonly Lock _lock = new();

    /// <summary>How many font files were opened (the label faces included).</summary>
    public int OpenedFaces
    {
        get
        {
            lock (_lock) return _faces.Values.Count(f => f != null);
        }
    }

    public bool Shape(FontFace face, FontFace regular, bool bold, string text, int start, int length, bool rightToLeft, List<GlyphRun> into)
    {
        lock (_lock) return ShapeLocked(face, regular, bold, text, start, length, rightToLeft, into);
    }

    private bool ShapeLocked(FontFace face, FontFace regular, bool bold, string text, int start, int length, bool rightToLeft, List<GlyphRun> into)
    {
        var primary = Open(face);
        if (primary == null || length <= 0) return false;
        _chain.Clear();
        _chain.Add(primary);
        if (Open(regular) is { } second && second != primary) _chain.Add(second);
        var end = start + length;
        // One face for the whole stretch where one of the label's own faces, or else one fallback, holds it all.
        foreach (var candidate in _chain)
            if (HoldsAll(candidate, text, start, end))
            {
                into.Add(ShapeWith(candidate, text, start, length, rightToLeft));
                return true;
            }
        var first = FirstSignificant(text, start, end);
        if (first >= 0 && Fallback(first, bold) is { } whole && HoldsAll(whole, text, start, end))
        {
            into.Add(ShapeWith(whole, text, start, length, rightToLeft));
            return true;
        }
        // Character by character: each takes the first face holding it; a character no face holds keeps the label's
        // face, which draws it as its missing-glyph mark.
        if (_faceOf.Length < text.Length) _faceOf = new ShapingFace?[text.Length];
        ShapingFace? previous = null;
        for (var i = start; i < end; i++)
        {
            var cp = CodePointAt(text, i);
            ShapingFace? chosen = null;
            if (!IsSignificant(cp)) chosen = previous;
            else
            {
                foreach (var candidate in _chain)
                    if (candidate.Holds(cp))
                    {
                        chosen = candidate;
                        break;
                    }
                chosen ??= Fallback(cp, bold) ?? primary;
            }
            _faceOf[i] = chosen;
            if (chosen != null) previous = chosen;
            if (cp > 0xFFFF) _faceOf[++i] = chosen;
        }
        // Leading marks and joiners go with the character after them.
        ShapingFace? next = primary;
        for (var i = end - 1; i >= start; i--)
        {
            if (_faceOf[i] == null) _faceOf[i] = next;
            else next = _faceOf[i];
        }
        var segments = new List<GlyphRun>();
        var s = start;
        while (s < end)
        {
            var f = _faceOf[s]!;
            var e = s + 1;
            while (e < end && _faceOf[e] == f) e++;
            segments.Add(ShapeWith(f, text, s, e - s, rightToLeft));
            s = e;
        }
        if (rightToLeft) segments.Reverse();
        into.AddRange(segments);
        return true;
    }

    private static GlyphRun ShapeWith(ShapingFace face, string text, int start, int length, bool rightToLeft)
    {
        using var buffer = new HbBuffer();
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        face.Font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var run = new GlyphRun(face.Face, infos.Length, rightToLeft) { Start = start, Length = length };
        var perUnit = 1f / face.UnitsPerEm;
        var pen = 0f;
        for (var g = 0; g < infos.Length; g++)
        {
            run.Glyphs[g] = infos[g].Codepoint;
            run.Clusters[g] = (int)infos[g].Cluster;
            run.X[g] = pen + positions[g].XOffset * perUnit;
            run.Y[g] = positions[g].YOffset * perUnit;
            run.Advances[g] = positions[g].XAdvance * perUnit;
            pen += run.Advances[g];
        }
        run.Width = pen;
        return run;
    }

    private ShapingFace? Fallback(int cp, bool bold)
    {
        if (_unheld.Contains((cp, bold))) return null;
        var block = cp >> 7;
        if (_blockFallbacks.TryGetValue((block, bold), out var known) && known.Holds(cp)) return known;
        foreach (var path in FontLocator.PreferredFallbacks(cp, bold))
            if (OpenPath(path) is { } face && face.Holds(cp)) return Remember(block, bold, face);
        // The last resort reads the character maps of every installed face once each, keeping only the one that holds it.
        _allFallbacks ??= FontLocator.AllFallbacks().ToList();
        foreach (var path in _allFallbacks)
        {
            if (_faces.TryGetValue(path, out var opened))
            {
                if (opened != null && opened.Holds(cp)) return Remember(block, bold, opened);
                continue;
            }
            if (!FontFileCoverage.Holds(path, cp)) continue;
            if (OpenPath(path) is { } face && face.Holds(cp)) return Remember(block, bold, face);
        }
        _unheld.Add((cp, bold));
        EngineLog.Info($"No installed font holds U+{cp:X4}; it is drawn as a box.");
        return null;
    }

    private ShapingFace Remember(int block, bool bold, ShapingFace face)
    {
        _blockFallbacks[(block, bold)] = face;
        return face;
    }

    private ShapingFace? Open(FontFace face)
    {
        if (face.FilePath == null) return null;
        if (_faces.TryGetValue(face.FilePath, out var known)) return known;
        var opened = ShapingFace.Open(face);
        _faces[face.FilePath] = opened;
        return opened;
    }

    private ShapingFace? OpenPath(string path)
    {
        if (_faces.TryGetValue(path, out var known)) return known;
        var opened = ShapingFace.Open(new FontFace(Path.GetFileNameWithoutExtension(path), path));
        if (opened != null) EngineLog.Info("Fallback font opened: " + path);
        _faces[path] = opened;
        return opened;
    }

    private static bool HoldsAll(ShapingFace face, string text, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            var cp = CodePointAt(text, i);
            if (cp > 0xFFFF) i++;
            if (IsSignificant(cp) && !face.Holds(cp)) return false;
        }
        return true;
    }

    private static int FirstSignificant(string text, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            var cp = CodePointAt(text, i);
            if (cp > 0xFFFF) i++;
            if (IsSignificant(cp) && cp > ' ') return cp;
        }
        return -1;
    }

    // Marks, joiners and other format characters are shaped with the letter they belong to, whichever face holds it.
    private static bool IsSignificant(int cp)
    {
        if (cp < 0x300) return true;
        var category = cp <= 0xFFFF ? CharUnicodeInfo.GetUnicodeCategory((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format
            or UnicodeCategory.SpaceSeparator);
    }

    private static int CodePointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var face in _faces.Values) face?.Dispose();
            _faces.Clear();
            _blockFallbacks.Clear();
        }
    }

    /// <summary>One font file opened for shaping.</summary>
    private sealed class ShapingFace : IDisposable
    {
        private readonly Blob _blob;
        private readonly Face _hbFace;
        private readonly Dictionary<int, bool> _holds = new();

        private ShapingFace(FontFace face, Blob blob, Face hbFace, HbFont font)
        {
            Face = face;
            _blob = blob;
            _hbFace = hbFace;
            Font = font;
            UnitsPerEm = Math.Max(1, hbFace.UnitsPerEm);
            font.SetScale(UnitsPerEm, UnitsPerEm);
        }

        public FontFace Face { get; }

        public HbFont Font { get; }

        public int UnitsPerEm { get; }

        public bool Holds(int cp)
        {
            if (_holds.TryGetValue(cp, out var held)) return held;
            held = Font.TryGetGlyph((uint)cp, out var glyph) && glyph != 0;
            _holds[cp] = held;
            return held;
        }

        public static ShapingFace? Open(FontFace face)
        {
            var path = face.FilePath!;
            if (!File.Exists(path)) return null;
            try
            {
                var blob = Blob.FromFile(path);
                var hbFace = new Face(blob, 0);
                if (hbFace.GlyphCount == 0)
                {
                    hbFace.Dispose();
                    blob.Dispose();
                    EngineLog.Warning("Font holds no glyphs and is not used for text: " + path);
                    return null;
                }
                return new ShapingFace(face, blob, hbFace, new HbFont(hbFace));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
            {
                EngineLog.Warning($"Font {path} could not be opened for shaping: {e.Message}");
                return null;
            }
        }

        public void Dispose()
        {
            Font.Dispose();
            _hbFace.Dispose();
            _blob.Dispose();
        }
    }
}
