namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// One face of an installed font file: the file and the face's index in it. A collection (.ttc, .otc) holds several
/// faces, found by their index; a plain font file holds one, at index 0 (which a path alone names).
/// </summary>
public readonly record struct FontFileFace(string Path, int Index = 0)
{
    public static implicit operator FontFileFace(string path) => new(path);

    /// <summary>Whether the file is a collection by its name (.ttc, .otc), whose faces are listed one by one.</summary>
    public static bool IsCollectionFile(string path)
    {
        var ext = System.IO.Path.GetExtension(path);
        return ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otc", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The face's name as the log and the draw data show it: the file's name, and the index in a collection.</summary>
    public string Name => Index == 0 && !IsCollectionFile(Path)
        ? System.IO.Path.GetFileNameWithoutExtension(Path)
        : System.IO.Path.GetFileNameWithoutExtension(Path) + "#" + Index;

    public override string ToString() => Index == 0 && !IsCollectionFile(Path) ? Path : Path + " (face " + Index + ")";
}
