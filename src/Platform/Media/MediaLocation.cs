namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Where an accepted video comes from: an absolute http(s) URL, or the full path of a file inside the media folder.
/// Only <see cref="VideoUrlPolicy"/> makes these, so holding one means the source passed the policy.
/// </summary>
public readonly record struct MediaLocation
{
    private readonly string? _value;

    internal MediaLocation(string value, bool isFile)
    {
        _value = value;
        IsFile = isFile;
    }

    /// <summary>The absolute URL, or the full file path; empty for a location that was never accepted.</summary>
    public string Value => _value ?? "";

    public bool IsFile { get; }

    /// <summary>The path part (of the URL, or the file path) without query or fragment; the name decides the format.</summary>
    public string PathPart => IsFile || !Uri.TryCreate(Value, UriKind.Absolute, out var uri) ? Value : uri.AbsolutePath;

    public override string ToString() => IsFile ? Value : VideoUrlPolicy.Describe(Value);
}
