using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The day-capped folder counts its files' sizes as it appends, and stays right when a file is removed under it
/// between appends: the room a removed file leaves is found, and a removed file appended to again is counted anew.
/// </summary>
public sealed class DayCappedFolderTests : IDisposable
{
    private static readonly DateOnly _day1 = new(2026, 3, 1);
    private static readonly DateOnly _day2 = new(2026, 3, 2);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tz-daycap-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void AFileRemovedUnderTheFolderLeavesItsRoomToTheNextAppend()
    {
        var folder = new DayCappedFolder(_folder, totalBytes: 4096, maxFiles: 2, fileBytes: 4096, _clock, NullLogger.Instance, "lines");
        Assert.True(folder.TryAppend("game", _day2, Lines(3000)));
        Assert.True(folder.TryAppend("other", _day2, Lines(500)));
        File.Delete(folder.PathOf("game", _day2));

        // Of this day, so nothing of the folder's own may be removed for it: only the room the removed file left fits it.
        Assert.True(folder.TryAppend("third", _day2, Lines(3000)));

        Assert.Equal(3500, Directory.GetFiles(_folder).Sum(path => new FileInfo(path).Length));
    }

    [Fact]
    public void AFileRemovedUnderTheFolderAndAppendedToAgainIsCountedFromItsNewStart()
    {
        var folder = new DayCappedFolder(_folder, totalBytes: 8192, maxFiles: 4, fileBytes: 4096, _clock, NullLogger.Instance, "lines");
        Assert.True(folder.TryAppend("game", _day1, Lines(1000)));
        Assert.True(folder.TryAppend("game", _day2, Lines(2000)));
        File.Delete(folder.PathOf("game", _day2));
        Assert.True(folder.TryAppend("game", _day2, Lines(1000)));

        // The file holds 1,000 bytes: 3,096 more fill it to its cap, one more byte is refused.
        Assert.True(folder.TryAppend("game", _day2, Lines(3096)));
        Assert.False(folder.TryAppend("game", _day2, Lines(1)));
        Assert.Equal(4096, new FileInfo(folder.PathOf("game", _day2)).Length);
        // The earlier day was never needed for room.
        Assert.True(File.Exists(folder.PathOf("game", _day1)));
    }

    private static byte[] Lines(int bytes)
    {
        var lines = new byte[bytes];
        Array.Fill(lines, (byte)'x');
        if (bytes > 0) lines[^1] = (byte)'\n';
        return lines;
    }
}
