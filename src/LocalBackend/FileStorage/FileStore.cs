using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.LocalBackend.FileStorage;

/// <summary>
/// The stored files: bytes under "storage" in the data folder, one file per object path, and per object a download
/// token in the database. Every write makes a new token, so an object's download URL changes with each overwrite.
/// </summary>
internal sealed class FileStore
{
    private const string StorageFolder = "storage";

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;

    /// <summary>One per running back end, registered in its service container.</summary>
    internal FileStore(BackendRuntime runtime)
    {
        _database = runtime.Database;
        _clock = runtime.Clock;
        Root = System.IO.Path.GetFullPath(System.IO.Path.Combine(runtime.DataDirectory, StorageFolder));
    }

    /// <summary>The folder every stored file lies in (absolute).</summary>
    public string Root { get; }

    /// <summary>
    /// Stores <paramref name="bytes"/> as the object (replacing an earlier one) and answers its new download token.
    /// </summary>
    /// <exception cref="StoragePathRefusedException">The object's place, its links followed, is outside the storage folder.</exception>
    public string Write(StorageObjectPath path, byte[] bytes)
    {
        var final = FileOf(path);
        var directory = System.IO.Path.GetDirectoryName(final)!;
        CreatePrivateFolders(directory);
        var temp = System.IO.Path.Combine(directory, "." + Guid.NewGuid().ToString("N") + ".upload");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            var token = NewToken();
            // The file is moved in place inside the transaction: a failed commit leaves no token that points at nothing.
            _database.Write((connection, transaction) =>
            {
                File.Move(temp, final, overwrite: true);
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    INSERT INTO storage_objects(path, download_token, size, updated_seconds) VALUES($path, $token, $size, $now)
                    ON CONFLICT(path) DO UPDATE SET download_token = excluded.download_token, size = excluded.size,
                        updated_seconds = excluded.updated_seconds;
                    """;
                command.Parameters.AddWithValue("$path", path.Path);
                command.Parameters.AddWithValue("$token", token);
                command.Parameters.AddWithValue("$size", bytes.LongLength);
                command.Parameters.AddWithValue("$now", _clock.GetUtcNow().ToUnixTimeSeconds());
                command.ExecuteNonQuery();
            });
            return token;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Run at start: removes the temporary ".{guid}.upload" files a crash left under the storage folder and narrows
    /// the storage folder, every folder under it (700) and every file (600) to the user, whoever made them.
    /// </summary>
    public static void PrepareFolder(string dataDirectory)
    {
        var root = System.IO.Path.Combine(dataDirectory, StorageFolder);
        if (!Directory.Exists(root)) return;
        PrivateFiles.EnsureFolder(root);
        // A link is neither followed nor changed: what it points at is not the storage folder's.
        var everything = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos("*", everything))
        {
            if (entry is DirectoryInfo) PrivateFiles.EnsureFolder(entry.FullName);
            else if (IsLeftoverUpload(entry.Name)) File.Delete(entry.FullName);
            else PrivateFiles.Restrict(entry.FullName);
        }
    }

    private static bool IsLeftoverUpload(string name) =>
        name.Length == 40 && name[0] == '.' && name.EndsWith(".upload", StringComparison.Ordinal) && Guid.TryParseExact(name[1..33], "N", out _);

    /// <summary>The object's current download token, or null when nothing is stored there.</summary>
    public string? TokenOf(StorageObjectPath path) => _database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT download_token FROM storage_objects WHERE path = $path;";
        command.Parameters.AddWithValue("$path", path.Path);
        return command.ExecuteScalar() as string;
    });

    /// <summary>Opens the object's bytes when <paramref name="token"/> is its current download token; null otherwise.</summary>
    public FileStream? OpenWithToken(StorageObjectPath path, string? token)
    {
        var current = TokenOf(path);
        if (current is null || token is null || !FixedTimeEquals(current, token)) return null;
        try
        {
            return new FileStream(FileOf(path), FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (StoragePathRefusedException)
        {
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The download URL of an object with the given token, on the back end's loopback address.</summary>
    public static string UrlOf(Uri baseUrl, StorageObjectPath path, string token) =>
        new Uri(baseUrl, Wire.WireRoutes.StorageObjects.TrimStart('/') + "/" + path.Path).AbsoluteUri + "?token=" + token;

    // The path is built from validated parts only; the check that it stays inside the root guards against a change
    // there. A link inside the storage folder (only the user can place one, the folder being 700) may lead anywhere,
    // so the path is also followed through every link it meets and refused unless it still ends inside the folder.
    private string FileOf(StorageObjectPath path)
    {
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, path.Collection, path.Id, path.FileName));
        if (!full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new StoragePathRefusedException();
        var realRoot = Resolved(Root);
        if (!Resolved(full).StartsWith(realRoot + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new StoragePathRefusedException();
        return full;
    }

    /// <summary>
    /// <paramref name="path"/> with every link along it replaced by where it leads, level by level (what
    /// <c>realpath</c> answers); levels that do not exist yet are kept as they are.
    /// </summary>
    internal static string Resolved(string path, int depth = 0)
    {
        // As many links as the system follows in one path before it gives up.
        if (depth > 40) throw new StoragePathRefusedException("A storage path goes through too many links.");
        var full = System.IO.Path.GetFullPath(path);
        var root = System.IO.Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var level in full[root.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = System.IO.Path.Combine(current, level);
            if (new FileInfo(next).LinkTarget is { } target)
                next = Resolved(System.IO.Path.IsPathRooted(target) ? target : System.IO.Path.Combine(current, target), depth + 1);
            current = next;
        }
        return current;
    }

    // Every level from the storage folder down to the object's own folder is made (or found) 700: making the deepest
    // one alone would give the levels above it the default mode.
    private void CreatePrivateFolders(string directory)
    {
        PrivateFiles.EnsureFolder(Root);
        string folder = Root;
        foreach (var level in System.IO.Path.GetRelativePath(Root, directory).Split(System.IO.Path.DirectorySeparatorChar))
        {
            folder = System.IO.Path.Combine(folder, level);
            PrivateFiles.EnsureFolder(folder);
        }
    }

    private static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(24));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool FixedTimeEquals(string a, string b)
    {
        var left = Encoding.UTF8.GetBytes(a);
        var right = Encoding.UTF8.GetBytes(b);
        return left.Length == right.Length && CryptographicOperations.FixedTimeEquals(left, right);
    }
}
