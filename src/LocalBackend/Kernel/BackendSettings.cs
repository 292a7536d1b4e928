using System.Text.Json;
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.Kernel;

/// <summary>
/// The settings file ("settings.json" in the data folder), written with its defaults on first start.
/// The signing keys are in <see cref="KeysFile"/>, readable by the user only. The one shared value here is
/// <see cref="S2SAuthSecret"/>, which the app holds too (so it is no secret from anyone who unpacks the app): the
/// server-to-server route checks it for integrity and trusts the web-site session instead. It is never logged.
/// </summary>
public sealed record BackendSettings
{
    public const string FileName = "settings.json";

    [JsonPropertyName("port")] public int Port { get; init; }
    [JsonPropertyName("enableDevRoutes")] public bool EnableDevRoutes { get; init; }
    [JsonPropertyName("databaseFile")] public string DatabaseFile { get; init; } = "backend.db";
    [JsonPropertyName("keysFile")] public string KeysFile { get; init; } = "keys.json";
    [JsonPropertyName("idTokenLifetimeSeconds")] public int IdTokenLifetimeSeconds { get; init; } = 3600;
    [JsonPropertyName("customTokenLifetimeSeconds")] public int CustomTokenLifetimeSeconds { get; init; } = 300;
    [JsonPropertyName("refreshTokenLifetimeDays")] public int RefreshTokenLifetimeDays { get; init; } = 365;
    [JsonPropertyName("maxRequestBytes")] public int MaxRequestBytes { get; init; } = 1 << 20;
    [JsonPropertyName("show")] public ShowSettings Show { get; init; } = new();

    /// <summary>The key of the server-to-server route's HMAC, the app's "authSecret"; empty turns the route off.</summary>
    [JsonPropertyName("s2sAuthSecret")] public string S2SAuthSecret { get; init; } = "5f1c2a9e-7b3d-4e8a-9c61-2d4b8f0e3a17";
    [JsonPropertyName("passwordHashIterations")] public int PasswordHashIterations { get; init; } = 600_000;
    [JsonPropertyName("webSessionLifetimeDays")] public int WebSessionLifetimeDays { get; init; } = 14;
    [JsonPropertyName("codeLifetimeSeconds")] public int CodeLifetimeSeconds { get; init; } = 600;
    [JsonPropertyName("codeAttempts")] public int CodeAttempts { get; init; } = 5;
    [JsonPropertyName("codeResendSeconds")] public int CodeResendSeconds { get; init; } = 30;
    [JsonPropertyName("codesPerHour")] public int CodesPerHour { get; init; } = 5;

    /// <summary>Phones (or addresses) one asker may have codes sent to, or wait for, within an hour.</summary>
    [JsonPropertyName("codePhonesPerHour")] public int CodePhonesPerHour { get; init; } = 5;

    /// <summary>Codes one phone (or address) receives within any <see cref="PhoneCodeWindowSeconds"/>, whoever asks.</summary>
    [JsonPropertyName("phoneCodesPerWindow")] public int PhoneCodesPerWindow { get; init; } = 5;
    [JsonPropertyName("phoneCodeWindowSeconds")] public int PhoneCodeWindowSeconds { get; init; } = 600;
    [JsonPropertyName("newPlayerPowerUps")] public int NewPlayerPowerUps { get; init; } = 1;

    /// <summary>Wrong passwords of one account within 15 minutes before each further login must wait; a success or a reset clears them.</summary>
    [JsonPropertyName("loginAttempts")] public int LoginAttempts { get; init; } = 5;

    /// <summary>The longest wait after a wrong password once <see cref="LoginAttempts"/> are used (the wait doubles from 1 second).</summary>
    [JsonPropertyName("loginDelayMaxSeconds")] public int LoginDelayMaxSeconds { get; init; } = 30;

    /// <summary>Test identities each stand-in provider may hold; adding beyond it is refused.</summary>
    [JsonPropertyName("maxIdentitiesPerProvider")] public int MaxIdentitiesPerProvider { get; init; } = 100;

    /// <summary>The web client id the Google stand-in issues codes for; the app's "googleWebClientId" has the same default.</summary>
    [JsonPropertyName("googleWebClientId")] public string GoogleWebClientId { get; init; } = Wire.IdentityPaths.DefaultGoogleWebClientId;

    /// <summary>
    /// Whether the server-to-server route takes the test-id form {"uid", "email", "phoneNumber"}, which turns a user
    /// id into a sign-in. Off by default and independent of the development routes; the app's in-process back end
    /// never turns it on.
    /// </summary>
    [JsonPropertyName("enableTestIdSignIn")] public bool EnableTestIdSignIn { get; init; }

    /// <summary>The fixed e-mail and phone the test-id form must carry; empty accepts nothing.</summary>
    [JsonPropertyName("testIdEmail")] public string TestIdEmail { get; init; } = "";
    [JsonPropertyName("testIdPhone")] public string TestIdPhone { get; init; } = "";

    /// <summary>Bytes of frames one event channel may have waiting; a client further behind is closed with 4002.</summary>
    [JsonPropertyName("maxQueuedBytesPerChannel")] public int MaxQueuedBytesPerChannel { get; init; } = 8 << 20;

    /// <summary>Event channels one user may have open at once; one more is closed with 4003.</summary>
    [JsonPropertyName("maxChannelsPerUser")] public int MaxChannelsPerUser { get; init; } = 8;

    /// <summary>Chat broker connections that may wait for their CONNECT at once; one more closes the one that waited longest.</summary>
    [JsonPropertyName("maxChatConnectionsWaiting")] public int MaxChatConnectionsWaiting { get; init; } = 256;

    /// <summary>Teams one user may have joined (the owned ones included); pending requests and invitations do not count.</summary>
    [JsonPropertyName("maxTeamsPerUser")] public int MaxTeamsPerUser { get; init; } = 10;

    /// <summary>Joined members one team may have (owner and admins included); pending relations do not count.</summary>
    [JsonPropertyName("maxMembersPerTeam")] public int MaxMembersPerTeam { get; init; } = 50;

    /// <summary>Pending requests and invitations one user may have at once: caps the profile's team table.</summary>
    [JsonPropertyName("maxPendingTeamsPerUser")] public int MaxPendingTeamsPerUser { get; init; } = 100;

    /// <summary>Pending requests and invitations one team may have at once: caps the team record.</summary>
    [JsonPropertyName("maxPendingPerTeam")] public int MaxPendingPerTeam { get; init; } = 200;

    /// <summary>Quota of one day's analytics events file; past it that day's further events are refused.</summary>
    [JsonPropertyName("analyticsFileQuotaBytes")] public long AnalyticsFileQuotaBytes { get; init; } = 64L << 20;

    /// <summary>Quota of each log collector file (one per tag and day); past it that file's further lines are refused.</summary>
    [JsonPropertyName("logFileQuotaBytes")] public long LogFileQuotaBytes { get; init; } = 16L << 20;

    // The caps over all collected logs and over all analytics events: past one, earlier days go (oldest first) and,
    // when only the day's own files are left, a post is refused, so nothing stored is lost to later posts of its day.

    /// <summary>Bytes of every file in "logs/" together.</summary>
    [JsonPropertyName("logCollectorTotalBytes")] public long LogCollectorTotalBytes { get; init; } = 32L << 20;

    /// <summary>Files in "logs/" (one per tag and day): a post to a new tag past it is refused.</summary>
    [JsonPropertyName("logCollectorMaxTags")] public int LogCollectorMaxTags { get; init; } = 64;

    /// <summary>Bytes of every file in "analytics/" together (one file a day).</summary>
    [JsonPropertyName("analyticsTotalBytes")] public long AnalyticsTotalBytes { get; init; } = 96L << 20;

    /// <summary>Longest token lifetime accepted: a channel's expiry timer cannot run much longer than 49 days.</summary>
    public const int MaxTokenLifetimeSeconds = 30 * 86400;

    private static readonly JsonSerializerOptions _jsonOptions = new()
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
            Storage.PrivateFiles.WriteAllText(path, JsonSerializer.Serialize(defaults, _jsonOptions));
            return defaults;
        }
        BackendSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<BackendSettings>(File.ReadAllText(path), _jsonOptions);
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
        if (S2SAuthSecret is null) throw new InvalidDataException(path + ": s2sAuthSecret must be a text (empty turns the route off).");
        if (PasswordHashIterations is < 1000 or > 10_000_000)
            throw new InvalidDataException(path + ": passwordHashIterations must be 1000 to 10000000.");
        if (WebSessionLifetimeDays < 1) throw new InvalidDataException(path + ": webSessionLifetimeDays must be at least 1.");
        if (CodeLifetimeSeconds < 60 || CodeAttempts < 1 || CodeResendSeconds < 0 || CodesPerHour < 1)
            throw new InvalidDataException(path + ": codeLifetimeSeconds must be at least 60, codeAttempts and codesPerHour at least 1, codeResendSeconds at least 0.");
        if (CodePhonesPerHour < 1 || PhoneCodesPerWindow < 1 || PhoneCodeWindowSeconds is < 1 or > 3600)
            throw new InvalidDataException(path + ": codePhonesPerHour and phoneCodesPerWindow must be at least 1, phoneCodeWindowSeconds 1 to 3600.");
        if (LoginAttempts < 1 || LoginDelayMaxSeconds is < 1 or > 3600)
            throw new InvalidDataException(path + ": loginAttempts must be at least 1, loginDelayMaxSeconds 1 to 3600.");
        if (MaxIdentitiesPerProvider is < 3 or > 100_000) throw new InvalidDataException(path + ": maxIdentitiesPerProvider must be 3 to 100000.");
        if (NewPlayerPowerUps is < 0 or > 1000) throw new InvalidDataException(path + ": newPlayerPowerUps must be 0 to 1000.");
        if (MaxQueuedBytesPerChannel < ChannelFrameLimit)
            throw new InvalidDataException(path + ": maxQueuedBytesPerChannel must be at least " + ChannelFrameLimit + " (one largest frame).");
        if (AnalyticsFileQuotaBytes < 1 << 20 || LogFileQuotaBytes < 1 << 20)
            throw new InvalidDataException(path + ": analyticsFileQuotaBytes and logFileQuotaBytes must be at least 1048576.");
        if (LogCollectorTotalBytes < 1 << 20 || AnalyticsTotalBytes < 1 << 20 || LogCollectorMaxTags is < 1 or > 100_000)
            throw new InvalidDataException(path + ": logCollectorTotalBytes and analyticsTotalBytes must be at least 1048576, logCollectorMaxTags 1 to 100000.");
        if (MaxTeamsPerUser < 1 || MaxMembersPerTeam < 1 || MaxPendingTeamsPerUser < 1 || MaxPendingPerTeam < 1)
            throw new InvalidDataException(path + ": maxTeamsPerUser, maxMembersPerTeam, maxPendingTeamsPerUser and maxPendingPerTeam must be at least 1.");
        if (MaxChannelsPerUser < 1) throw new InvalidDataException(path + ": maxChannelsPerUser must be at least 1.");
        if (MaxChatConnectionsWaiting < 1) throw new InvalidDataException(path + ": maxChatConnectionsWaiting must be at least 1.");
        if (string.IsNullOrWhiteSpace(DatabaseFile) || string.IsNullOrWhiteSpace(KeysFile))
            throw new InvalidDataException(path + ": databaseFile and keysFile must be named.");
        if (Show is null) throw new InvalidDataException(path + ": show must be a map.");
        Show.Validate(path);
    }
}
