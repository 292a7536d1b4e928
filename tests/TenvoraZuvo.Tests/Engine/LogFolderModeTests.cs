using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>
/// The engine log's folder is the user's alone (700) and its file too (600): when the run makes them, and when an
/// earlier run left them open to others; with lines written or none.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LogFolderModeTests : IDisposable
{
    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-log-mode-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EngineRuntime.Shutdown();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableTheory]
    [InlineData(false, 0)]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    [InlineData(true, 2)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheLogFolderIs700AndItsFile600(bool leftOpenBefore, int lines)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix modes");
        var folder = Path.Combine(_dir, "logs");
        var file = Path.Combine(folder, "engine.log");
        if (leftOpenBefore)
        {
            Directory.CreateDirectory(folder);
            File.SetUnixFileMode(folder, Open);
            File.WriteAllText(file, "an earlier run's line\n");
            File.SetUnixFileMode(file, Open & ~UnixFileMode.UserExecute & ~UnixFileMode.GroupExecute & ~UnixFileMode.OtherExecute);
        }
        using (new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = _dir }))
            for (var i = 0; i < lines; i++) EngineLog.Info("line " + i);
        EngineRuntime.Shutdown();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }
}
