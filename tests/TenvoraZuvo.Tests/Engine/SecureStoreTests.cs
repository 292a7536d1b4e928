using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Engine;

[Collection(ProcessStateCollection.Name)]
public sealed class SecureStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tz-secure-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, "secure-store.json");

    public SecureStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void PersistedSecretsOutliveTheRunInAnOwnerOnlyFileAndTheOthersAreNeverWritten()
    {
        var store = new SecureStore(FilePath);
        store.Set("cookie", "c-value", persist: true);
        store.Set("password", "p-value");
        Assert.Equal(("c-value", "p-value"), (store.Get("cookie"), store.Get("password")));

        string text = File.ReadAllText(FilePath);
        Assert.Contains("c-value", text);
        Assert.DoesNotContain("p-value", text);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));

        var nextRun = new SecureStore(FilePath);
        Assert.Equal(("c-value", ""), (nextRun.Get("cookie"), nextRun.Get("password")));

        nextRun.Delete("cookie");
        Assert.Equal("", new SecureStore(FilePath).Get("cookie"));
        nextRun.Set("cookie", "again", persist: true);
        nextRun.DeleteAll();
        Assert.False(File.Exists(FilePath));
        Assert.Empty(nextRun.Names);
    }

    [SkippableFact]
    public void ThePreferenceFileIsReadableByTheUserOnly()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        var path = Path.Combine(_folder, "preferences.json");
        var preferences = new PreferenceStore(path);
        preferences.SetString("email", "a@b.c");
        preferences.Save();
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
