namespace TenvoraZuvo.LocalBackend.Storage;

/// <summary>
/// Folders and files of the data folder, readable by the user only (700 and 600 on Unix): the database holds reward
/// claims with identity numbers, bank accounts and addresses, invited numbers, push and download tokens.
/// </summary>
public static class PrivateFiles
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder when missing and sets it to 700 either way.</summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        if (File.GetUnixFileMode(path) != FolderMode) File.SetUnixFileMode(path, FolderMode);
    }

    /// <summary>Sets an existing file to 600; a missing one is left missing.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & ~FileMode600) != 0) File.SetUnixFileMode(path, FileMode600);
    }

    /// <summary>
    /// Sets an existing folder to 700 and everything under it, folders to 700 and files to 600; a missing folder is
    /// left missing, and a link is neither followed nor changed.
    /// </summary>
    public static void RestrictTree(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null) return;
        EnsureFolder(folder);
        var everything = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", everything))
        {
            if (entry is DirectoryInfo) EnsureFolder(entry.FullName);
            else Restrict(entry.FullName);
        }
    }

    /// <summary>Creates an empty file with mode 600 when missing, so that whatever opens it later finds it private.</summary>
    public static void CreateEmpty(string path)
    {
        if (File.Exists(path))
        {
            Restrict(path);
            return;
        }
        try
        {
            using var stream = new FileStream(path, Options(FileMode.CreateNew, FileAccess.Write));
        }
        catch (IOException) when (File.Exists(path))
        {
            Restrict(path);
        }
    }

    /// <summary>Opens a file for appending, creating it with mode 600 (and its folder with 700) when missing.</summary>
    public static FileStream OpenAppend(string path)
    {
        EnsureFolder(Path.GetDirectoryName(path)!);
        return new FileStream(path, Options(FileMode.Append, FileAccess.Write));
    }

    /// <summary>Appends <paramref name="text"/> as UTF-8, creating the file with mode 600 (and its folder with 700) when missing.</summary>
    public static void AppendAllText(string path, string text)
    {
        using var stream = OpenAppend(path);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }

    /// <summary>Writes a whole file with mode 600, replacing an earlier one.</summary>
    public static void WriteAllText(string path, string text)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, Options(FileMode.CreateNew, FileAccess.Write)))
            using (var writer = new StreamWriter(stream))
                writer.Write(text);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static FileStreamOptions Options(FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode600;
        return options;
    }
}
