/*
 * Starts a local back end on a fresh temporary data folder and checks Unix modes and symbolic
 * links under its storage folder on the real file system. Some tests write through FileStore, or
 * prepare a tree, and then compare the mode of each folder and file; others place links and check
 * where an upload lands or that it is refused. Order matters: a tree that is to be narrowed must
 * exist before StartAsync, while the links for the upload tests are made once the server runs. One
 * test needs no server and calls the path resolution directly.
 */
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.FileStorage;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The stored files' folder is the user's alone: every level the back end makes for an upload is 700 and each file
/// 600, and a storage folder found at start (an older copy's, or one made by hand) is narrowed the same way, a link
/// in it left alone. A link placed in it is followed when an object's place is found: an upload through one stays
/// inside the storage folder or is refused. The modes are checked on Linux only.
/// </summary>
public sealed class StorageFolderModeTests : IDisposable
{
    private const UnixFileMode Folder700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// All nine permission bits, 777: a mode that narrowing has to change, and that shows when a
    /// file was left alone.
    /// </summary>
    private const UnixFileMode Open = (UnixFileMode)0b111_111_111;

    // Why a case skips elsewhere.
    private const string ModesOnLinux = "file modes and links are checked on Linux only";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-storage-modes-" + Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(_root, "server");

    private string Storage => Path.Combine(Data, "storage");

    public void Dispose()
    {
        try
        {
            // A skipped case never made the folder, and the DirectoryNotFoundException this raises
            // is an IOException, so it is swallowed with the rest.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Uses the Data folder as it stands, so what a test put under Storage beforehand is what the
    /// server finds at start.
    /// </summary>
    private Task<LocalBackendServer> StartAsync() =>
        LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = Data, Port = 0, ShowsEnabled = false });

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private void AssertPrivate()
    {
        // The enumerations below list only what lies under the storage folder, so the folder
        // itself is checked on its own.
        Assert.Equal(Folder700, File.GetUnixFileMode(Storage));
        foreach (var folder in Directory.EnumerateDirectories(Storage, "*", SearchOption.AllDirectories))
            Assert.True(File.GetUnixFileMode(folder) == Folder700, folder + " is " + File.GetUnixFileMode(folder));
        foreach (var file in Directory.EnumerateFiles(Storage, "*", SearchOption.AllDirectories))
            Assert.True(File.GetUnixFileMode(file) == File600, file + " is " + File.GetUnixFileMode(file));
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task EveryLevelAnUploadMakesIsTheUsersOnly()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), ModesOnLinux);
        await using var server = await StartAsync();
        var store = new FileStore(server.Runtime);
        foreach (var path in new[] { "users/u1/avatar.jpg", "users/u2/avatar.jpg", "rewards/r1/cnicImgFront.jpg", "rewards/r1/cnicImgBack.jpg" })
            store.Write(StorageObjectPath.TryParse(path)!, [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);

        // An empty tree would pass AssertPrivate, so the counts come first. The four uploads need
        // five folders: users, users/u1, users/u2, rewards and rewards/r1, which both card
        // pictures share.
        Assert.Equal(4, Directory.EnumerateFiles(Storage, "*", SearchOption.AllDirectories).Count());
        Assert.Equal(5, Directory.EnumerateDirectories(Storage, "*", SearchOption.AllDirectories).Count());
        AssertPrivate();
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task AStorageFolderFoundAtStartIsNarrowedAndALinkInItIsLeftAlone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), ModesOnLinux);
        string outside = Path.Combine(_root, "outside.txt");
        Directory.CreateDirectory(Path.Combine(Storage, "users", "u1"));
        Directory.CreateDirectory(Path.Combine(Storage, "rewards", "r1"));
        File.WriteAllText(Path.Combine(Storage, "users", "u1", "avatar.jpg"), "picture");
        File.WriteAllText(Path.Combine(Storage, "rewards", "r1", "cnicImgFront.jpg"), "card");
        // Looks like an upload that was cut off: the start is expected to remove it, while the
        // finished pictures stay.
        File.WriteAllText(Path.Combine(Storage, "users", ".0123456789abcdef0123456789abcdef.upload"), "half");
        File.WriteAllText(outside, "not ours");
        // The storage folder is not part of its own enumeration and the outside file lies
        // elsewhere, so both are appended. The link is made after this loop, which therefore meets
        // real entries only.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Storage, "*", SearchOption.AllDirectories).Append(Storage).Append(outside))
            File.SetUnixFileMode(entry, Open);
        // If narrowing followed this link, outside.txt would lose its 777, and the last assertion
        // would catch it.
        File.CreateSymbolicLink(Path.Combine(Storage, "users", "u1", "elsewhere.jpg"), outside);

        await using var server = await StartAsync();

        // The walk in AssertPrivate lists a link among the files, and neither the link nor its 777
        // target would show 600. Deleting it removes the link only; the target stays for the check
        // at the end.
        File.Delete(Path.Combine(Storage, "users", "u1", "elsewhere.jpg"));
        Assert.False(File.Exists(Path.Combine(Storage, "users", ".0123456789abcdef0123456789abcdef.upload")));
        Assert.True(File.Exists(Path.Combine(Storage, "users", "u1", "avatar.jpg")));
        AssertPrivate();
        Assert.Equal(Open, File.GetUnixFileMode(outside));
    }

    private static readonly byte[] _jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3];

    // Every entry under the test's folder, links listed but not followed.
    private string Listing() => string.Join(",", new DirectoryInfo(_root)
        .EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint })
        .Select(e => e.FullName).Order(StringComparer.Ordinal));

    // A folder link in storage/ that leads out of it (to a folder beside the data folder, or up to the data folder
    // itself), one whose target does not exist yet, and a link in place of the object's own file.
    [SkippableTheory]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [InlineData("users", "../../outside")]
    [InlineData("users", "..")]
    [InlineData("users", "../../missing")]
    [InlineData("users/u1", "../../../outside")]
    public async Task AnUploadThroughALinkOutOfTheStorageFolderIsRefusedOverHttpAndWritesNothing(string linkAt, string target)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), ModesOnLinux);
        await using var server = await StartAsync();
        string outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        string link = Path.Combine(Storage, linkAt);
        // For "users" the parent is the storage folder itself; for "users/u1" this makes a real
        // users folder, so the link sits one level deeper.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        // A relative target counts from the folder that holds the link. From storage,
        // "../../outside" climbs over the data folder to the test's root; from storage/users it
        // takes one more "..".
        Directory.CreateSymbolicLink(link, target);
        // Taken after the link and the folders are in place, so any difference later is an entry
        // that the upload made. It compares names, not contents.
        string before = Listing();

        // Signs in as u1, whose folder the upload names, and the check of the response's text ties
        // the 403 to the link rather than to the user.
        string token = server.Tokens.SignInWithCustomToken(server.Tokens.CreateCustomToken("u1"))!.IdToken;
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(server.BaseUrl, "storage/o/users/u1/avatar.jpg")) { Content = new ByteArrayContent(TenvoraZuvo.Dev.Smoke.BlockJpeg.Encode(1, 1, (_, _) => (9, 9, 9))) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);

        Assert.Equal(System.Net.HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("outside the storage folder", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(before, Listing());
        // The same write without HTTP shows that the store itself refuses. It comes after the
        // listing was compared, so that comparison speaks for the HTTP upload alone.
        Assert.Throws<StoragePathRefusedException>(() => new FileStore(server.Runtime).Write(StorageObjectPath.TryParse("users/u1/avatar.jpg")!, _jpeg));
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task AnUploadThroughALinkThatStaysInTheStorageFolderIsStoredThere()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), ModesOnLinux);
        await using var server = await StartAsync();
        Directory.CreateDirectory(Path.Combine(Storage, "kept"));
        // Creating the link fails if storage/users already exists, so this relies on the start not
        // making that folder. The target counts from storage, so users/u1 ends up as kept/u1.
        Directory.CreateSymbolicLink(Path.Combine(Storage, "users"), "kept");
        var store = new FileStore(server.Runtime);

        string token = store.Write(StorageObjectPath.TryParse("users/u1/avatar.jpg")!, _jpeg);

        // Reading by the real path proves where the bytes lie; opening by the linked path with the
        // token from the write proves that a lookup follows the link to the same place.
        Assert.Equal(_jpeg, File.ReadAllBytes(Path.Combine(Storage, "kept", "u1", "avatar.jpg")));
        using var stream = store.OpenWithToken(StorageObjectPath.TryParse("users/u1/avatar.jpg")!, token);
        Assert.NotNull(stream);
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void ALinkIsResolvedLevelByLevelAsRealpathDoes()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), ModesOnLinux);
        // The expected paths are built from the root as written, so they hold only where the
        // temporary folder is not itself reached through a link.
        string a = Path.Combine(_root, "a"), b = Path.Combine(_root, "b");
        Directory.CreateDirectory(Path.Combine(b, "c"));
        Directory.CreateDirectory(a);
        Directory.CreateSymbolicLink(Path.Combine(a, "to-b"), "../b");
        Directory.CreateSymbolicLink(Path.Combine(b, "c", "up"), "..");

        // a/to-b becomes b and c is a real folder; new and file do not exist, so they are added
        // unchanged.
        Assert.Equal(Path.Combine(b, "c", "new", "file"), FileStore.Resolved(Path.Combine(a, "to-b", "c", "new", "file")));
        // a/to-b/c is b/c, and its link "up" leads to the parent of the folder it really lies in,
        // which is b and not a; the last c then gives b/c.
        Assert.Equal(Path.Combine(b, "c"), FileStore.Resolved(Path.Combine(a, "to-b", "c", "up", "c")));
    }
}
