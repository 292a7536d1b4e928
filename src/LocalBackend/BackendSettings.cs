/*
 * Turns a JSON file into a checked, init-only settings record. LoadOrCreate is the way in: it
 * deserializes the file and passes the result to Validate, which throws at the first value out of
 * range, so a bad file yields an exception and no settings. An existing file is only read, so
 * edits to it count from the next load.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend;

/// <summary>
/// The settings file ("settings.json" in the data folder), written with its defaults on first start.
/// Secrets never live here: the signing keys are in <see cref="KeysFile"/>, readable by the user only.
/// </summary>
public sealed record BackendSettings
{
    public const string FileName = "settings.json";

    [JsonPropertyName("port")] public int Port { get; init; }
    [JsonPropertyName("enableDevRoutes")] public bool EnableDevRoutes { get; init; }
    [JsonPropertyName("databaseFile")] public string DatabaseFile { get; init; } = "backend.db";
    [JsonPropertyName("keysFile")] public string KeysFile { get; init; } = "keys.json";
    [JsonPropertyName("idTokenLifetimeSeconds")] public int IdTokenLifetimeSeconds { get; init; } = 3600;
    [JsonPropertyName("customTokenLifetimeSeconds")] public int CustomTokenLifetimeSeconds { get; init; } = 3600;
    [JsonPropertyName("refreshTokenLifetimeDays")] public int RefreshTokenLifetimeDays { get; init; } = 365;
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; Validate accepts no less than 1024.
    /// </summary>
    [JsonPropertyName("maxRequestBytes")] public int MaxRequestBytes { get; init; } = 1 << 20;
    [JsonPropertyName("show")] public Show.ShowSettings Show { get; init; } = new();

    /// <summary>
    /// Shared by reading and writing: the indenting shapes the file written, while skipped comments
    /// and trailing commas let a hand-edited file still parse.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the file in <paramref name="dataDirectory"/>, creating it with the defaults when missing.</summary>
    /// <exception cref="InvalidDataException">The file exists but is not valid settings.</exception>
    public static BackendSettings LoadOrCreate(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            // These defaults are returned without a call to Validate, so a changed default must
            // itself pass it, or the first start works and the next one, reading the file back,
            // throws.
            var defaults = new BackendSettings();
            File.WriteAllText(path, JsonSerializer.Serialize(defaults, JsonOptions));
            return defaults;
        }
        BackendSettings? settings;
        try
        {
            // A key missing from the file keeps its property's initial value, so a file with only
            // "port" is enough. Failures to read the file are not JsonExceptions and pass through
            // unwrapped.
            settings = JsonSerializer.Deserialize<BackendSettings>(File.ReadAllText(path), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The settings file " + path + " is not valid: " + e.Message, e);
        }
        // Reached when the file holds the JSON literal null; a zero-length file has already thrown
        // a JsonException above.
        if (settings is null) throw new InvalidDataException("The settings file " + path + " is empty.");
        settings.Validate(path);
        return settings;
    }

    private void Validate(string path)
    {
        if (Port is < 0 or > 65535) throw new InvalidDataException(path + ": port must be 0 to 65535.");
        if (IdTokenLifetimeSeconds < 60 || CustomTokenLifetimeSeconds < 60)
            throw new InvalidDataException(path + ": token lifetimes must be at least 60 seconds.");
        if (RefreshTokenLifetimeDays < 1) throw new InvalidDataException(path + ": refreshTokenLifetimeDays must be at least 1.");
        if (MaxRequestBytes < 1024) throw new InvalidDataException(path + ": maxRequestBytes must be at least 1024.");
        if (string.IsNullOrWhiteSpace(DatabaseFile) || string.IsNullOrWhiteSpace(KeysFile))
            throw new InvalidDataException(path + ": databaseFile and keysFile must be named.");
        // An explicit "show": null replaces the initial value despite the non-nullable type, so
        // this must come before the call on Show.
        if (Show is null) throw new InvalidDataException(path + ": show must be a map.");
        Show.Validate(path);
    }
}
