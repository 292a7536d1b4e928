using System.Text.Json;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The credential store: named secrets, main thread only. An entry set with <c>persist</c> false lives in memory for
/// this run only and is never written anywhere; a persisted one goes to "secure-store.json" in the data folder,
/// readable by the user only and replaced atomically, so it outlives a restart. Values are never logged.
/// </summary>
public sealed class SecureStore
{
    internal const string FileName = "secure-store.json";

    private readonly string? _filePath;
    private readonly Dictionary<string, string> _persisted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _memory = new(StringComparer.Ordinal);

    /// <summary>A store over <paramref name="filePath"/> (null: memory only), loading what the file holds.</summary>
    public SecureStore(string? filePath)
    {
        _filePath = filePath;
        Load();
    }

    private static string? _currentPath;
    // Read at its first use (a sign-in's), not at the engine's start.
    private static SecureStore? _current;

    /// <summary>The store of the running engine, over its data folder; its file is read at the first use after the start.</summary>
    public static SecureStore Current => _current ??= new SecureStore(_currentPath);

    internal static void Reset(string? dataPath)
    {
        _currentPath = dataPath == null ? null : Path.Combine(dataPath, FileName);
        _current = null;
    }

    /// <summary>Sets a secret. Persisted ones are written at once; the others stay in memory for this run.</summary>
    public void Set(string name, string secret, bool persist = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        secret ??= "";
        if (persist)
        {
            _memory.Remove(name);
            _persisted[name] = secret;
            Write();
        }
        else
        {
            bool wasPersisted = _persisted.Remove(name);
            _memory[name] = secret;
            if (wasPersisted) Write();
        }
    }

    /// <summary>The secret, or the empty text when there is none.</summary>
    public string Get(string name) =>
        _memory.TryGetValue(name, out var value) || _persisted.TryGetValue(name, out value) ? value : "";

    public bool Has(string name) => _memory.ContainsKey(name) || _persisted.ContainsKey(name);

    public void Delete(string name)
    {
        _memory.Remove(name);
        if (_persisted.Remove(name)) Write();
    }

    /// <summary>Forgets every entry and deletes the file.</summary>
    public void DeleteAll()
    {
        _memory.Clear();
        _persisted.Clear();
        if (_filePath == null) return;
        try
        {
            File.Delete(_filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("The credential store could not be deleted (" + e.GetType().Name + ").");
        }
    }

    public IReadOnlyCollection<string> Names => _memory.Keys.Concat(_persisted.Keys).Distinct().ToArray();

    private void Write()
    {
        if (_filePath == null) return;
        try
        {
            AtomicFile.WriteAllBytes(_filePath, JsonSerializer.SerializeToUtf8Bytes(_persisted), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("The credential store could not be saved (" + e.GetType().Name + ").");
        }
    }

    private void Load()
    {
        if (_filePath == null || !File.Exists(_filePath)) return;
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(_filePath) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                File.SetUnixFileMode(_filePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(_filePath));
            if (stored != null)
                foreach (var (name, value) in stored)
                    if (value != null) _persisted[name] = value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Error("The credential store could not be read (" + e.GetType().Name + "); starting empty.");
        }
    }
}
