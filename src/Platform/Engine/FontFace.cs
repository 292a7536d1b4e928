namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// A TrueType font by file and, in a collection (.ttc, .otc), the index of its face there (0 for a file of one face);
/// null <see cref="FilePath"/> means the renderer's built-in font.
/// </summary>
public sealed class FontFace(string name, string? filePath, int faceIndex = 0)
{
    public string Name { get; } = name;
    public string? FilePath { get; } = filePath;
    public int FaceIndex { get; } = faceIndex;

    public override string ToString() => Name;
}
