using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveARestartOnlyAfterSave()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("gobal-channel-subscription\u00e9 ", "x\"y");
        store.SetInt("rate-us-retry", -3);
        store.SetFloat("MusicVolume", 0.25f);
        store.SetString("unsaved", "gone");
        var before = new PreferenceStore(FilePath);
        Assert.False(before.HasKey("rate-us-retry"));

        store.Save();
        store.SetString("unsaved-after", "gone");
        var reopened = new PreferenceStore(FilePath);

        Assert.Equal("x\"y", reopened.GetString("gobal-channel-subscription\u00e9 "));
        Assert.Equal(-3, reopened.GetInt("rate-us-retry"));
        Assert.Equal(0.25f, reopened.GetFloat("MusicVolume"));
        Assert.False(reopened.HasKey("unsaved-after"));
        // A key read with the wrong type answers the default, as the store keeps types apart.
        Assert.Equal(7, reopened.GetInt("MusicVolume", 7));
        Assert.Equal("", reopened.GetString("missing"));
    }

    [Fact]
    public void DeleteAllThenSaveEmptiesTheFile()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        store.DeleteAll();
        store.Save();
        Assert.Empty(new PreferenceStore(FilePath).Keys);
        Assert.Equal("{}", File.ReadAllText(FilePath).Trim());
    }

    [Fact]
    public void TruncatedFileStartsEmptyAndLogs()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("key", "value");
        store.SetInt("n", 5);
        store.Save();
        var bytes = File.ReadAllBytes(FilePath);
        File.WriteAllBytes(FilePath, bytes[..(bytes.Length / 2)]);

        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            var reopened = new PreferenceStore(FilePath);
            Assert.Empty(reopened.Keys);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Preferences file was unreadable", StringComparison.Ordinal));
        }
        finally { EngineLog.RemoveSink(log); }
    }
}
