using System.Text.RegularExpressions;
using Microsoft.AspNetCore.StaticFiles;

namespace TenvoraZuvo.LocalBackend.Media;

/// <summary>
/// The show's media files: one flat folder "media" in the back end's data folder, reached by file name only.
/// A fresh folder gets the how-to-play video as a generated test card (a ".testcard" description the app's video
/// player draws itself); real videos can be dropped in beside it and named in "howToPlayMediaUrl" or a state's "mediaUrl".
/// </summary>
public sealed partial class MediaLibrary
{
    public const string FolderName = "media";

    /// <summary>The how-to-play video of a fresh installation.</summary>
    public const string HowToPlayName = "how-to-play.testcard";

    internal const string HowToPlayDescription = "{\"width\": 320, \"height\": 180, \"fps\": 30, \"seconds\": 30}\n";

    private const int MaxNameLength = 128;

    private static readonly FileExtensionContentTypeProvider _contentTypes = CreateContentTypes();

    private MediaLibrary(string folder) => Folder = folder;

    /// <summary>The full path of the media folder, without a trailing separator.</summary>
    public string Folder { get; }

    /// <summary>The library in <paramref name="dataDirectory"/>; creates the folder and the how-to-play card when missing.</summary>
    public static MediaLibrary Open(string dataDirectory)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(dataDirectory, FolderName)));
        Storage.PrivateFiles.EnsureFolder(folder);
        var howToPlay = Path.Combine(folder, HowToPlayName);
        if (!File.Exists(howToPlay)) Storage.PrivateFiles.WriteAllText(howToPlay, HowToPlayDescription);
        else Storage.PrivateFiles.Restrict(howToPlay);
        return new MediaLibrary(folder);
    }

    /// <summary>
    /// A name the library serves: letters, digits, "-", "_" and inner dots, at most 128 characters; no separators,
    /// no leading dot, no "..". Anything else never reaches the file system.
    /// </summary>
    public static bool IsValidName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && NamePattern().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The full path of the media file <paramref name="name"/>, when the name is valid and the file is a plain file of the folder.</summary>
    public bool TryResolve(string? name, out string path)
    {
        path = "";
        if (!IsValidName(name)) return false;
        var full = Path.GetFullPath(Path.Combine(Folder, name!));
        // Belt and braces after the name check: the file must sit directly in the folder.
        if (!string.Equals(Path.GetDirectoryName(full), Folder, StringComparison.Ordinal)) return false;
        var info = new FileInfo(full);
        // A link could lead anywhere on the machine; only files that live here are served.
        if (!info.Exists || info.LinkTarget != null) return false;
        path = full;
        return true;
    }

    /// <summary>The content type a media file is served with.</summary>
    public static string ContentTypeOf(string name) =>
        _contentTypes.TryGetContentType(name, out var type) ? type : "application/octet-stream";

    /// <summary>The address of a media file on the back end at <paramref name="baseUrl"/>.</summary>
    public static Uri UrlFor(Uri baseUrl, string name) => new(baseUrl, MediaRoutes.Prefix + "/" + Uri.EscapeDataString(name));

    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".testcard"] = "application/json";
        return provider;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
