using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Engine;

[Collection(ProcessStateCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        StartupWorker.FirstFramePresented();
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
    public void The_file_keeps_its_indented_form_with_each_value_typed_and_escaped()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("nick", "x\"y \u00e9");
        store.SetInt("rate-us-retry", -3);
        store.SetFloat("MusicVolume", 0.25f);
        store.Save();

        var expected = string.Join(Environment.NewLine,
            "{",
            "  \"nick\": {",
            "    \"type\": \"string\",",
            "    \"value\": \"x\\u0022y \\u00E9\"",
            "  },",
            "  \"rate-us-retry\": {",
            "    \"type\": \"int\",",
            "    \"value\": -3",
            "  },",
            "  \"MusicVolume\": {",
            "    \"type\": \"float\",",
            "    \"value\": 0.25",
            "  }",
            "}");
        Assert.Equal(expected, File.ReadAllText(FilePath));
    }

    // The file's own escaping writes the bytes the runtime's default JSON escaping writes, for every kind of character
    // a key or a text can hold, and the file gives the same strings back.
    [Theory]
    [InlineData("plain text 0-9 A-Z a-z ~!@#$%^*()_=-[]{}|;:,./?")]
    [InlineData("x\"y a\\b")]
    [InlineData("tab\tnl\nret\rbs\bff\f \u0000 \u0001 \u001f \u007f")]
    [InlineData("<a href='x'>&+`</a>")]
    [InlineData("\u00e9 \u00fc \u00df \u00a0 \u2028 \u2029 \ufeff \uffff")]
    [InlineData("\u65e5\u672c\u8a9e \ud55c\uad6d\uc5b4 \u0627\u0644\u0639\u0631\u0628\u064a\u0629")]
    [InlineData("\ud83d\ude00 \ud83d\udc68\u200d\ud83d\udc69\u200d\ud83d\udc67 \ud83c\uddf5\ud83c\uddf0")]
    [InlineData("")]
    public void The_files_escaping_writes_the_default_escapings_bytes_and_reads_back(string text)
    {
        var store = new PreferenceStore(FilePath);
        store.SetString(text, text);
        store.Save();

        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject(text);
            writer.WriteString("type", "string");
            writer.WriteString("value", text);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        Assert.Equal(buffer.WrittenSpan.ToArray(), File.ReadAllBytes(FilePath));
        Assert.Equal(text, new PreferenceStore(FilePath).GetString(text));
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

    public static TheoryData<string, Action<PreferenceStore>> Unchanging => new()
    {
        { "nothing", _ => { } },
        { "the same text", s => s.SetString("name", "Ada") },
        { "the same number", s => s.SetInt("n", 5) },
        { "a missing key deleted", s => s.DeleteKey("missing") },
    };

    [Theory]
    [MemberData(nameof(Unchanging))]
    public void A_save_after_no_change_leaves_the_file_alone_and_the_next_change_is_written(string _, Action<PreferenceStore> unchanging)
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("name", "Ada");
        store.SetInt("n", 5);
        store.Save();
        // A file written by someone else since: a save that had nothing new to write must not replace it.
        File.WriteAllText(FilePath, "{}");

        unchanging(store);
        store.Save();
        Assert.Equal("{}", File.ReadAllText(FilePath));

        store.SetInt("n", 6);
        store.Save();
        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(("Ada", 6), (reopened.GetString("name"), reopened.GetInt("n")));
    }

    [Fact]
    public void A_background_save_reaches_the_file_and_a_later_save_leaves_the_latest_values_there()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("n", 1);
        store.SaveInBackground();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(File.Exists(FilePath) && new PreferenceStore(FilePath).GetInt("n") == 1) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("n"));

        // Background writes in flight while the values change again: whatever order the workers run in, the save
        // that follows leaves the newest values on disk.
        for (var i = 2; i <= 20; i++)
        {
            store.SetInt("n", i);
            store.SaveInBackground();
        }
        store.Save();
        Assert.Equal(20, new PreferenceStore(FilePath).GetInt("n"));
    }

    [Fact]
    public async Task A_background_save_before_the_first_frame_waits_for_it_and_a_save_at_shutdown_meanwhile_writes_the_values()
    {
        var store = new PreferenceStore(FilePath);
        StartupWorker.HoldUntilFirstFrame();
        store.SetInt("n", 1);
        store.SaveInBackground();
        var passed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartupWorker.Queue(static p => p.SetResult(), passed);
        await passed.Task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(File.Exists(FilePath));

        // The window closes before its first frame: the shutdown's save writes what the held write would have.
        store.Save();
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("n"));

        // Once the frame is presented the held write runs, and writes the values changed since.
        store.SetInt("n", 2);
        StartupWorker.FirstFramePresented();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (new PreferenceStore(FilePath).GetInt("n") != 2 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("n"));
    }
}
