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
    [JsonPropertyName("maxRequestBytes")] public int MaxRequestBytes { get; init; } = 1 << 20;

    /// <summary>Bytes of frames one event channel may have waiting; a client further behind is closed with 4002.</summary>
    [JsonPropertyName("maxQueuedBytesPerChannel")] public int MaxQueuedBytesPerChannel { get; init; } = 8 << 20;

    /// <summary>Event channels one user may have open at once; one more is closed with 4003.</summary>
    [JsonPropertyName("maxChannelsPerUser")] public int MaxChannelsPerUser { get; init; } = 8;

    /// <summary>Quota of the analytics events file; past it the file rotates (one earlier file is kept).</summary>
    [JsonPropertyName("analyticsFileQuotaBytes")] public long AnalyticsFileQuotaBytes { get; init; } = 64L << 20;

    /// <summary>Quota of each log collector file (one per tag and day); past it the file rotates.</summary>
    [JsonPropertyName("logFileQuotaBytes")] public long LogFileQuotaBytes { get; init; } = 16L << 20;

    /// <summary>Longest token lifetime accepted: a channel's expiry timer cannot run much longer than 49 days.</summary>
    public const int MaxTokenLifetimeSeconds = 30 * 86400;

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
            var defaults = new BackendSettings();
            Storage.PrivateFiles.WriteAllText(path, JsonSerializer.Serialize(defaults, JsonOptions));
            return defaults;
        }
        BackendSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<BackendSettings>(File.ReadAllText(path), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The settings file " + path + " is not valid: " + e.Message, e);
        }
        if (settings is null) throw new InvalidDataException("The settings file " + path + " is empty.");
        settings.Validate(path);
        return settings;
    }

    private const int ChannelFrameLimit = TenvoraZuvo.Wire.ChannelFrameCodec.MaxFrameBytes;

    private void Validate(string path)
    {
        if (Port is < 0 or > 65535) throw new InvalidDataException(path + ": port must be 0 to 65535.");
        if (IdTokenLifetimeSeconds < 60 || CustomTokenLifetimeSeconds < 60)
            throw new InvalidDataException(path + ": token lifetimes must be at least 60 seconds.");
        if (IdTokenLifetimeSeconds > MaxTokenLifetimeSeconds || CustomTokenLifetimeSeconds > MaxTokenLifetimeSeconds)
            throw new InvalidDataException(path + ": token lifetimes must be at most " + MaxTokenLifetimeSeconds + " seconds (30 days).");
        if (RefreshTokenLifetimeDays < 1) throw new InvalidDataException(path + ": refreshTokenLifetimeDays must be at least 1.");
        if (MaxRequestBytes < 1024) throw new InvalidDataException(path + ": maxRequestBytes must be at least 1024.");
        if (MaxQueuedBytesPerChannel < ChannelFrameLimit)
            throw new InvalidDataException(path + ": maxQueuedBytesPerChannel must be at least " + ChannelFrameLimit + " (one largest frame).");
        if (AnalyticsFileQuotaBytes < 1 << 20 || LogFileQuotaBytes < 1 << 20)
            throw new InvalidDataException(path + ": analyticsFileQuotaBytes and logFileQuotaBytes must be at least 1048576.");
        if (MaxChannelsPerUser < 1) throw new InvalidDataException(path + ": maxChannelsPerUser must be at least 1.");
        if (string.IsNullOrWhiteSpace(DatabaseFile) || string.IsNullOrWhiteSpace(KeysFile))
            throw new InvalidDataException(path + ": databaseFile and keysFile must be named.");
    }
}
