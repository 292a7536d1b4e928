using TenvoraZuvo.LocalBackend.Analytics;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.LogCollector;
using TenvoraZuvo.LocalBackend.Media;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.LocalBackend.WebSite;

namespace TenvoraZuvo.LocalBackend;

/// <summary>
/// Run at every start: every file the back end keeps in its data folder is narrowed to the user (600) and every folder
/// of its own to 700, whoever loosened them since. Only the back end's own names are touched (the data folder may be
/// one the user named, with files of theirs beside), and a link is neither followed nor changed. The stored files'
/// folder is narrowed with its leftovers removed by the file store's own start (<c>FileStore.PrepareFolder</c>).
/// </summary>
public static class DataFolderModes
{
    private static readonly string[] _sqliteCompanions = ["", "-wal", "-shm", "-journal"];

    public static void Tighten(string dataDirectory, BackendSettings settings)
    {
        if (OperatingSystem.IsWindows()) return;
        string databaseFile = Path.Combine(dataDirectory, settings.DatabaseFile);
        string answersFile = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databaseFile))!, AnswerDatabase.FileName);
        var files = new List<string>
        {
            BackendSettings.FileName, settings.KeysFile, ChatSettings.FileName, LogCollectorSettings.FileName,
            VerificationCodes.OutboxFileName, VerificationCodes.OutboxFileName + ".1",
            LocalBackendServer.DevKeyFileName, LocalBackendServer.IdentityKeyFileName,
        };
        foreach (var companion in _sqliteCompanions)
        {
            files.Add(databaseFile + companion);
            files.Add(answersFile + companion);
        }
        foreach (var file in files) RestrictFile(Path.Combine(dataDirectory, file));
        foreach (var folder in new[] { AnalyticsRoutes.FolderName, ChatEventLog.FolderName, LogCollectorRoutes.FolderName, MediaLibrary.FolderName })
            PrivateFiles.RestrictTree(Path.Combine(dataDirectory, folder));
    }

    // A link in place of one of the files is left as it is: what it points at is not the data folder's.
    private static void RestrictFile(string path)
    {
        if (new FileInfo(path).LinkTarget is null) PrivateFiles.Restrict(path);
    }
}
