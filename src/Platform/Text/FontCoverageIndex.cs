using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// What each installed fallback face holds (each face of a collection on its own), learnt from each face's character
/// map once (one opening of its file), so finding the face for a character, or knowing that no installed face holds
/// it, never reads a file again.
/// Immutable once built; any thread.
/// </summary>
internal sealed class FontCoverageIndex
{
    private readonly FontFileFace[] _files;
    private readonly int[][] _ranges;
    private readonly Dictionary<FontFileFace, int> _fileIndex = new();
    private readonly int[] _union;

    /// <summary>
    /// Reads the character map of each of <paramref name="files"/> (in search order) with <paramref name="read"/>
    /// (<see cref="FontFileCoverage.Ranges(FontFileFace)"/> unless given); a face that cannot be read holds nothing.
    /// </summary>
    public FontCoverageIndex(IEnumerable<FontFileFace> files, Func<FontFileFace, int[]?>? read = null)
    {
        read ??= FontFileCoverage.Ranges;
        _files = files.ToArray();
        _ranges = new int[_files.Length][];
        var all = new List<int>();
        for (var i = 0; i < _files.Length; i++)
        {
            _ranges[i] = read(_files[i]) ?? [];
            _fileIndex.TryAdd(_files[i], i);
            all.AddRange(_ranges[i]);
        }
        _union = FontFileCoverage.Merge(all);
        EngineLog.Info($"Installed fonts' coverage learnt: {_files.Length} faces in {_files.Select(f => f.Path).Distinct(StringComparer.Ordinal).Count()} files.");
    }

    /// <summary>The faces searched, in order.</summary>
    public IReadOnlyList<FontFileFace> Files => _files;

    /// <summary>Whether any file holds the code point.</summary>
    public bool AnyHolds(int codepoint) => FontFileCoverage.InRanges(_union, codepoint);

    /// <summary>Whether the face holds it; null for a face this index did not read.</summary>
    public bool? Holds(FontFileFace face, int codepoint) =>
        _fileIndex.TryGetValue(face, out var i) ? FontFileCoverage.InRanges(_ranges[i], codepoint) : null;

    /// <summary>The first file at index <paramref name="from"/> or after that holds the code point, or -1.</summary>
    public int FirstHolding(int codepoint, int from)
    {
        for (var i = Math.Max(0, from); i < _files.Length; i++)
            if (FontFileCoverage.InRanges(_ranges[i], codepoint)) return i;
        return -1;
    }
}
