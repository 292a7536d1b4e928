using System.Globalization;
using HarfBuzzSharp;
using TenvoraZuvo.Platform.Engine;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Shapes text with HarfBuzz from the label's face, its regular face, then the system's fallback faces. A stretch is
/// shaped whole with the first face that holds every character of it (so a word's letters join in one face);
/// otherwise each character takes the first face holding it, marks and joiners going with their letter. A face file
/// is opened when a character first needs it, never before, and once a run. What the installed faces hold is learnt
/// once a run, on the start-up worker after the window's first frame or the first text shaped, whichever comes first
/// (<see cref="FontCoverageIndex"/>), so a character no installed face holds costs a lookup, never a file read. The
/// log gets one line per face opened and one per text with characters drawn as boxes. Any thread: one shaping at a
/// time (headless layouts of tests share the installed shaper).
/// </summary>
internal sealed class HarfBuzzTextShaper : ITextShaper, IDisposable
{
    // Bounds on what texts a client sends can grow: code points HarfBuzz found in no face the index named, and texts
    // whose boxes were already logged. Past the bound the set starts anew (the cost is a repeated lookup or log line).
    private const int MaxUnheld = 4096;
    private const int MaxLoggedTexts = 256;

    private readonly Dictionary<FontFileFace, ShapingFace?> _faces = new();
    private readonly Dictionary<(int Block, bool Bold), ShapingFace> _blockFallbacks = new();
    private readonly HashSet<(int Codepoint, bool Bold)> _unheld = new();
    private readonly HashSet<int> _loggedBoxes = new();
    private readonly List<ShapingFace> _chain = new();
    private readonly Lazy<FontCoverageIndex> _index;
    private readonly Func<int, bool, IEnumerable<FontFileFace>> _preferred;
    private ShapingFace?[] _faceOf = [];
    private bool _indexQueued;
    private readonly Lock _lock = new();

    /// <summary>Falls back to the installed faces <see cref="FontLocator"/> names.</summary>
    public HarfBuzzTextShaper()
        : this(FontLocator.AllFallbacks, FontLocator.PreferredFallbacks)
    {
    }

    /// <summary>
    /// Falls back to the faces <paramref name="preferred"/> names for a character, then to those of
    /// <paramref name="fallbacks"/> in order, their coverage read with <paramref name="readCoverage"/> (the files' own
    /// character maps unless given).
    /// </summary>
    internal HarfBuzzTextShaper(Func<IEnumerable<FontFileFace>> fallbacks, Func<int, bool, IEnumerable<FontFileFace>> preferred, Func<FontFileFace, int[]?>? readCoverage = null)
    {
        _index = new Lazy<FontCoverageIndex>(() => new FontCoverageIndex(fallbacks(), readCoverage), LazyThreadSafetyMode.ExecutionAndPublication);
        _preferred = preferred;
    }

    /// <summary>Whether the installed faces' coverage has been learnt.</summary>
    public bool CoverageLearnt => _index.IsValueCreated;

    /// <summary>
    /// Has the installed faces' coverage learnt on the start-up worker once the first frame is on screen (at once where
    /// no host holds such work back), unless it is learnt or asked for already; a run that closes before that frame's
    /// signal skips it (the first fallback lookup learns it then). Any thread.
    /// </summary>
    public void LearnCoverageAfterFirstFrame()
    {
        lock (_lock) LearnCoverageAfterFirstFrameLocked();
    }

    private void LearnCoverageAfterFirstFrameLocked()
    {
        if (_indexQueued) return;
        _indexQueued = true;
        StartupWorker.QueueWarmUp(static index => _ = index.Value, _index);
    }

    /// <summary>Learns the installed faces' coverage now if it is not yet learnt (tests and benchmarks; the shaper otherwise learns it on the start-up worker).</summary>
    public void LearnCoverage() => _ = _index.Value;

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
        LearnCoverageAfterFirstFrameLocked();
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
        var boxes = 0;
        var firstBox = 0;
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
                if (chosen == null && (chosen = Fallback(cp, bold)) == null)
                {
                    chosen = primary;
                    if (boxes++ == 0) firstBox = cp;
                }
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
        if (boxes > 0) LogBoxes(text, firstBox);
        return true;
    }

    // One line per text, however often it is laid out again and however many of its lines or stretches hold boxes (a
    // wrapped text is shaped line by line, a list scrolled or a window resized lays it out again); the text itself is
    // not written.
    private void LogBoxes(string text, int firstBox)
    {
        if (_loggedBoxes.Count >= MaxLoggedTexts) _loggedBoxes.Clear();
        if (!_loggedBoxes.Add(string.GetHashCode(text.AsSpan()))) return;
        EngineLog.Info($"A text of {text.Length} characters holds some that no installed font holds (the first U+{firstBox:X4}); they are drawn as boxes.");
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
        var block = cp >> 7;
        // A block's face serves the next character of that block only if it holds that one too.
        if (_blockFallbacks.TryGetValue((block, bold), out var known) && known.Holds(cp)) return known;
        var index = _index.IsValueCreated ? _index.Value : null;
        if (index != null && !index.AnyHolds(cp) || _unheld.Contains((cp, bold))) return null;
        foreach (var path in _preferred(cp, bold))
        {
            if (index?.Holds(path, cp) == false) continue;
            if (OpenPath(path) is { } face && face.Holds(cp)) return Remember(block, bold, face);
        }
        // The last resort: the first installed face whose character map holds it, as the index learnt them (a character
        // that needs them before the worker has learnt them has them learnt here, once).
        index = _index.Value;
        for (var i = index.FirstHolding(cp, 0); i >= 0; i = index.FirstHolding(cp, i + 1))
            if (OpenPath(index.Files[i]) is { } face && face.Holds(cp)) return Remember(block, bold, face);
        if (_unheld.Count >= MaxUnheld) _unheld.Clear();
        _unheld.Add((cp, bold));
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
        var key = new FontFileFace(face.FilePath, face.FaceIndex);
        if (_faces.TryGetValue(key, out var known)) return known;
        var opened = ShapingFace.Open(face);
        _faces[key] = opened;
        return opened;
    }

    private ShapingFace? OpenPath(FontFileFace file)
    {
        if (_faces.TryGetValue(file, out var known)) return known;
        var opened = ShapingFace.Open(new FontFace(file.Name, file.Path, file.Index));
        if (opened != null) EngineLog.Info("Fallback font opened: " + file);
        _faces[file] = opened;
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

    /// <summary>One face of a font file opened for shaping (in a collection, the face at its index).</summary>
    private sealed class ShapingFace : IDisposable
    {
        private readonly Blob _blob;
        private readonly Face _hbFace;
        // Bounded: a client's texts choose the code points asked for.
        private const int MaxRemembered = 8192;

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
            if (_holds.Count >= MaxRemembered) _holds.Clear();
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
                if (face.FaceIndex < 0 || face.FaceIndex >= Math.Max(1, blob.FaceCount))
                {
                    blob.Dispose();
                    EngineLog.Warning($"Font {path} holds no face {face.FaceIndex} and is not used for text.");
                    return null;
                }
                var hbFace = new Face(blob, face.FaceIndex);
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
