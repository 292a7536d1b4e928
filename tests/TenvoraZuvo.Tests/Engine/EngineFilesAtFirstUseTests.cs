using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>
/// What the engine's start leaves to the first use (the log file, the credential store, the shared pictures) is there
/// at that use as it would have been from the start, keeps each line the moment it is written, and leaves the data
/// folder at the shutdown as a start that made them would.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EngineFilesAtFirstUseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-first-use-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EngineRuntime.Shutdown();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string LogFile => Path.Combine(_dir, "logs", "engine.log");

    private HeadlessHost Start(long? pictureBudget = null)
    {
        var options = new HostOptions { LogToConsole = false, DataDirectory = _dir };
        if (pictureBudget is { } budget) options.PictureBudgetBytes = budget;
        return new HeadlessHost(options);
    }

    // Read as another process would while the game runs: what a kill leaves is what is on disk now.
    private string ReadLogWhileOpen()
    {
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void TheLogFileHoldsEachLineOnceWrittenAndExistsAfterTheShutdownWithOrWithoutLines(int lines)
    {
        using (Start())
        {
            for (var i = 0; i < lines; i++)
            {
                EngineLog.Warning("line " + i);
                Assert.Contains("[warning] line " + i, ReadLogWhileOpen());
            }
        }

        Assert.True(File.Exists(LogFile));
        var kept = File.ReadAllLines(LogFile);
        Assert.Equal(lines, kept.Length);
        for (var i = 0; i < lines; i++) Assert.EndsWith("[warning] line " + i, kept[i]);

        // The next run appends to what the last one kept.
        using (Start()) EngineLog.Info("next run");
        Assert.Equal(lines + 1, File.ReadAllLines(LogFile).Length);
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedIsReportedOnceAndItsLinesStillReachTheSinks()
    {
        Directory.CreateDirectory(_dir);
        // A file where the log folder should be: the log file cannot be made.
        File.WriteAllText(Path.Combine(_dir, "logs"), "not a folder");
        var savedError = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            using var host = Start();
            EngineLog.Warning("first");
            EngineLog.Error("second");
            host.Dispose();

            Assert.Equal(["first", "second"], host.Log.Messages());
        }
        finally { Console.SetError(savedError); }
        Assert.Single(error.ToString().Split('\n'), l => l.StartsWith("Engine log file could not be opened", StringComparison.Ordinal));
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_dir, "logs")));
    }

    [SkippableFact]
    public void TheCredentialStoreReadsWhatTheLastRunKeptAtItsFirstUseAndARunThatNeverUsesItLeavesTheFileAsItWas()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        if (OperatingSystem.IsWindows()) return;
        var file = Path.Combine(_dir, "secure-store.json");
        using (Start()) SecureStore.Current.Set("cookie", "kept", persist: true);
        var written = File.ReadAllBytes(file);
        // Loosened by hand between runs.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using (Start()) { }
        Assert.Equal(written, File.ReadAllBytes(file));

        using (Start())
        {
            Assert.Equal("kept", SecureStore.Current.Get("cookie"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            SecureStore.Current.Set("session", "this run only");
        }
        using (Start())
        {
            Assert.Equal(("kept", ""), (SecureStore.Current.Get("cookie"), SecureStore.Current.Get("session")));
        }
    }

    [Fact]
    public void TheSharedPicturesKeepTheBudgetOfTheirStartAndAnUnloadBeforeTheirFirstUseUnloadsNothing()
    {
        using (Start(pictureBudget: 1234))
        {
            var unloaded = -1;
            Resources.UnusedAssetsUnloaded += n => unloaded = n;
            Assert.Equal(0, Resources.UnloadUnusedAssets());
            Assert.Equal(0, unloaded);
            Assert.Equal(1234, Resources.Pictures.IdleBudgetBytes);
            Assert.Same(Resources.Pictures, Resources.Pictures);
        }
        using (Start()) Assert.Equal(Resources.DefaultPictureBudgetBytes, Resources.Pictures.IdleBudgetBytes);
    }
}
