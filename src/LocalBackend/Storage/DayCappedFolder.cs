using System.Globalization;

namespace TenvoraZuvo.LocalBackend.Storage;

/// <summary>
/// A folder of append-only line files, one per name and day ("NAME-yyyy-MM-dd.jsonl"), under three caps: the bytes of
/// every file the folder holds, the number of files, and the bytes of one file. Lines stored are never rotated out by
/// a later append of their own day: an append that would pass a cap removes whole earlier days, oldest first (a file
/// of lines whose name carries no day, "events.jsonl.1", counts as the oldest; other files are left alone), and is
/// refused when that does not make room. Refusals are counted
/// and told in the log at most once a minute on the injected clock. Files are private (600). Safe from any thread.
/// </summary>
public sealed partial class DayCappedFolder
{
    public const string Extension = ".jsonl";
    private const string DayFormat = "yyyy-MM-dd";
    private static readonly TimeSpan _tellEvery = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly string _what;
    private long _refused;
    private DateTimeOffset _toldAt = DateTimeOffset.MinValue;
    // The bytes of each of the folder's files of lines, by name, and their sum, as the appends left them: read from the
    // folder at the first append, and again whenever a file is found to differ or an append would not fit as counted.
    private Dictionary<string, long>? _sizes;
    private long _total;
    private readonly string _folderName;

    /// <param name="what">What an append is, for the log's line about refusals ("log collector posts").</param>
    public DayCappedFolder(string folder, long totalBytes, int maxFiles, long fileBytes, TimeProvider clock, ILogger log, string what)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(totalBytes, 1024L);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFiles, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(fileBytes, 1024L);
        Folder = folder;
        _folderName = Path.GetFileName(folder);
        TotalBytes = totalBytes;
        MaxFiles = maxFiles;
        FileBytes = fileBytes;
        _clock = clock;
        _log = log;
        _what = what;
    }

    public string Folder { get; }

    public long TotalBytes { get; }

    public int MaxFiles { get; }

    public long FileBytes { get; }

    /// <summary>The file the lines of <paramref name="name"/> on <paramref name="day"/> go to.</summary>
    public string PathOf(string name, DateOnly day) => PathOf(Folder, name, day);

    /// <summary>The file the lines of <paramref name="name"/> on <paramref name="day"/> go to in <paramref name="folder"/>.</summary>
    public static string PathOf(string folder, string name, DateOnly day) =>
        Path.Combine(folder, name + "-" + day.ToString(DayFormat, CultureInfo.InvariantCulture) + Extension);

    /// <summary>
    /// Appends the bytes whole to the file of <paramref name="name"/> and <paramref name="day"/>, or refuses (false) when
    /// they would take that file, the number of files or the folder past its cap even with every earlier day removed.
    /// </summary>
    public bool TryAppend(string name, DateOnly day, ReadOnlySpan<byte> lines, bool flushToDisk = false)
    {
        string path = PathOf(name, day);
        bool stored;
        lock (_lock)
        {
            stored = MakeRoom(path, day, lines.Length);
            if (stored)
            {
                string fileName = Path.GetFileName(path);
                using var file = PrivateFiles.OpenAppend(path);
                long before = file.Length;
                file.Write(lines);
                file.Flush(flushToDisk);
                var sizes = _sizes!;
                if (before == sizes.GetValueOrDefault(fileName))
                {
                    Counted(fileName, before + lines.Length);
                }
                else
                {
                    // Something else changed the file (it was removed, or cut): what the folder holds is read again.
                    LogRecounted(_log, _folderName, fileName);
                    Recount();
                }
            }
        }
        if (!stored) CountRefusal();
        return stored;
    }

    // Called under the lock: whether the append fits, after removing as many earlier days as it needs. The counted
    // sizes are this folder's own appends (re-read at the start): a file removed under it makes them overstate, and an
    // append that misses them is weighed again on the folder as it is before anything is removed or refused; a file
    // another process grows or adds is not watched for, as the back end alone writes here.
    private bool MakeRoom(string path, DateOnly day, long adding)
    {
        if (adding > FileBytes || adding > TotalBytes) return false;
        if (_sizes is null) Recount();
        string fileName = Path.GetFileName(path);
        if (Fits(fileName, adding)) return true;
        var sizes = Recount();
        if (sizes.GetValueOrDefault(fileName) + adding > FileBytes) return false;
        foreach (var old in sizes.Keys.Select(name => (Name: name, Day: DayOf(name))).Where(f => f.Day is null || f.Day < day)
            .OrderBy(f => f.Day ?? DateOnly.MinValue).ThenBy(f => f.Name, StringComparer.Ordinal).ToArray())
        {
            if (Fits(fileName, adding)) break;
            File.Delete(Path.Combine(Folder, old.Name));
            _total -= sizes[old.Name];
            sizes.Remove(old.Name);
        }
        return Fits(fileName, adding);
    }

    private bool Fits(string fileName, long adding)
    {
        var sizes = _sizes!;
        bool known = sizes.TryGetValue(fileName, out long size);
        return size + adding <= FileBytes && _total + adding <= TotalBytes && sizes.Count + (known ? 0 : 1) <= MaxFiles;
    }

    private void Counted(string fileName, long size)
    {
        var sizes = _sizes!;
        _total += size - sizes.GetValueOrDefault(fileName);
        sizes[fileName] = size;
    }

    private Dictionary<string, long> Recount()
    {
        var files = Directory.Exists(Folder) ? new DirectoryInfo(Folder).GetFiles().Where(f => IsStoreFile(f.Name)).ToArray() : [];
        _total = files.Sum(f => f.Length);
        return _sizes = files.ToDictionary(f => f.Name, f => f.Length, StringComparer.Ordinal);
    }

    // The folder's files of lines: one of a day, or one without a day ("….jsonl.1" and the like) that counts as the
    // oldest; a file of any other kind is neither counted nor removed.
    private static bool IsStoreFile(string fileName) =>
        fileName.EndsWith(Extension, StringComparison.Ordinal) || fileName.Contains(Extension + ".", StringComparison.Ordinal);

    // "name-2026-03-01.jsonl" is of 1 March 2026; any other name carries no day.
    private static DateOnly? DayOf(string fileName)
    {
        if (!fileName.EndsWith(Extension, StringComparison.Ordinal) || fileName.Length < DayFormat.Length + Extension.Length) return null;
        var text = fileName.AsSpan(fileName.Length - Extension.Length - DayFormat.Length, DayFormat.Length);
        return DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
    }

    private void CountRefusal()
    {
        long refused;
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            _refused++;
            if (now - _toldAt < _tellEvery) return;
            refused = _refused;
            _refused = 0;
            _toldAt = now;
        }
        LogRefused(_log, refused, _what, Path.GetFileName(Folder), TotalBytes, MaxFiles, FileBytes);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "The file {File} of {Folder}/ was changed by something else: its sizes were read again")]
    private static partial void LogRecounted(ILogger log, string folder, string file);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Refused {Count} {What} past the caps of {Folder}/ ({TotalBytes} bytes in all, {MaxFiles} files, {FileBytes} bytes a file) since the last such line")]
    private static partial void LogRefused(ILogger log, long count, string what, string folder, long totalBytes, int maxFiles, long fileBytes);
}
