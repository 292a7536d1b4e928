using System.Buffers;

namespace TenvoraZuvo.Wire;

/// <summary>
/// Rules for document and collection paths ("collection/document/collection/document"...), the same on both sides.
/// A segment is 1 to 128 letters, digits, '_', '-' or '.', never "." or ".." and never starting with "__".
/// </summary>
public static class DocumentPath
{
    public const int MaxSegmentLength = 128;
    public const int MaxSegments = 16;

    private static readonly SearchValues<char> _segmentChars =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-.");

    public static bool IsValidSegment(ReadOnlySpan<char> segment) =>
        segment.Length is > 0 and <= MaxSegmentLength
        && !segment.ContainsAnyExcept(_segmentChars)
        && segment is not "." and not ".."
        && !segment.StartsWith("__");

    /// <summary>True for a document path: an even number of valid segments.</summary>
    public static bool IsDocument(string? path) => CountValidSegments(path) is int n && n > 0 && n % 2 == 0;

    /// <summary>True for a collection path: an odd number of valid segments.</summary>
    public static bool IsCollection(string? path) => CountValidSegments(path) is int n && n % 2 == 1;

    /// <summary>The collection part of a document path ("rewards/r1" gives "rewards").</summary>
    public static string CollectionOf(string documentPath) => documentPath[..documentPath.LastIndexOf('/')];

    /// <summary>The last segment of a path ("rewards/r1" gives "r1").</summary>
    public static string IdOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    public static string Join(string collection, string id) => collection + "/" + id;

    private static int? CountValidSegments(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int count = 0;
        foreach (var range in path.AsSpan().Split('/'))
        {
            if (!IsValidSegment(path.AsSpan()[range])) return null;
            if (++count > MaxSegments) return null;
        }
        return count;
    }
}
