namespace TenvoraZuvo.Platform.Engine;

/// <summary>A TrueType font by file; null <see cref="FilePath"/> means the renderer's built-in font.</summary>
public sealed class FontFace(string name, string? filePath)
{
    public string Name { get; } = name;
    public string? FilePath { get; } = filePath;

    public override string ToString() => Name;
}
