using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Typed key-value preferences (text, int, float) kept in one JSON file. Writes stay in memory until
/// <see cref="Save"/>, which replaces the file atomically when a value changed since the file was read or last written.
/// A missing or corrupt file starts empty (a corrupt one with a log line).
/// Keys are kept exactly as given. Thread-safe.
/// </summary>
public sealed class PreferenceStore
{

    private enum Kind { Text, Int, Float }

    // A class: the start-up's first frame reads and deletes preferences, and a dictionary of a struct would be compiled
    // on the spot there, where one of a class runs the runtime's shared code the ahead-of-time image holds.
    private sealed record Entry(Kind Kind, string? Text, int Int, float Float);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    // Held for a whole write, so that writes reach the file in the order their values were taken.
    private readonly object _fileLock = new();
    private bool _changed;

    public PreferenceStore(string? filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(Kind.Text, value ?? "", 0, 0));
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(Kind.Int, null, value, 0));
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(Kind.Float, null, 0, value));
    }

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock) _changed |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _changed |= _values.Count > 0;
            _values.Clear();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_lock) return _values.Keys.ToArray(); }
    }

    /// <summary>
    /// Writes every value to the file (temporary file, flush, rename) when one changed since the file was read or last
    /// written; otherwise the file already holds them and is left alone. A write under way from
    /// <see cref="SaveInBackground"/> finishes first. Failures are logged, never thrown.
    /// </summary>
    public void Save()
    {
        if (FilePath == null) return;
        lock (_fileLock) Write(FilePath);
    }

    /// <summary>
    /// As <see cref="Save"/>, on a worker thread; the caller does not wait for the disk. While the window waits for its
    /// first frame the write waits for that frame (the JSON writer's first use costs that frame's processor time
    /// otherwise). A later <see cref="Save"/> waits for this write or makes it itself, so a save at shutdown still
    /// leaves every value on disk.
    /// </summary>
    public void SaveInBackground()
    {
        if (FilePath is not { } path) return;
        lock (_lock)
        {
            if (!_changed) return;
        }
        StartupWorker.QueueAfterFirstFrame(static store =>
        {
            lock (store._fileLock) store.Write(store.FilePath!);
        }, this);
    }

    private void Write(string path)
    {
        byte[] bytes;
        lock (_lock)
        {
            if (!_changed) return;
            _changed = false;
            // Written straight through the writer: the serializer's first use builds its whole table of converters,
            // which the start-up's first save would pay for on a worker while the window opens; the escaping is the
            // file's own for the same reason.
            var buffer = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = PlainJsonEncoder.Instance }))
            {
                writer.WriteStartObject();
                foreach (var (key, e) in _values)
                {
                    writer.WriteStartObject(key);
                    switch (e.Kind)
                    {
                        case Kind.Text:
                            writer.WriteString("type", "string");
                            writer.WriteString("value", e.Text);
                            break;
                        case Kind.Int:
                            writer.WriteString("type", "int");
                            writer.WriteNumber("value", e.Int);
                            break;
                        default:
                            writer.WriteString("type", "float");
                            writer.WriteNumber("value", e.Float);
                            break;
                    }
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
            }
            bytes = buffer.WrittenSpan.ToArray();
        }
        // Owner-only: the preferences hold the player's e-mail address and phone number.
        try { AtomicFile.WriteAllBytes(path, bytes, ownerOnly: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Still to be written: the next save tries again.
            lock (_lock) _changed = true;
            EngineLog.Error("Preferences could not be saved: " + ex.Message);
        }
    }

    private void Put(string key, Entry entry)
    {
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            _changed = true;
        }
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        Parse(FilePath);
    }

    // Apart from the check for the file: this method's JSON types load the JSON library at its call, and a first run,
    // which has no file yet, does without it before its window.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Parse(string path)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                       ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o) continue;
                var type = (string?)o["type"];
                var value = o["value"];
                switch (type)
                {
                    case "string": _values[key] = new Entry(Kind.Text, (string?)value ?? "", 0, 0); break;
                    case "int": _values[key] = new Entry(Kind.Int, null, (int)value!, 0); break;
                    case "float": _values[key] = new Entry(Kind.Float, null, 0, (float)value!); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException or InvalidCastException)
        {
            _values.Clear();
            EngineLog.Warning($"Preferences file was unreadable and starts empty ({e.GetType().Name}).");
        }
    }
}
