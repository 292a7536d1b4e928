using TenvoraZuvo.Wire;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// The chat service's settings ("chat.json" in the data folder, readable by the user only: it holds the app secret).
/// A fresh installation gets the development app id and secret that the app's settings name by default.
/// </summary>
public sealed record ChatSettings
{
    public const string FileName = "chat.json";

    /// <summary>The development values of a fresh installation (the defaults of the app's "chatAppId" and "chatAppSecret").</summary>
    public const string DevelopmentAppId = "3d1f0c52-6b8e-4a97-b2c4-9e5a7f1d0c83";
    public const string DevelopmentAppSecret = "a7c4e2f1-58b3-4d96-8e0a-1f2b3c4d5e6f";

    [JsonPropertyName("appId")] public string AppId { get; init; } = DevelopmentAppId;
    [JsonPropertyName("appSecret")] public string AppSecret { get; init; } = DevelopmentAppSecret;
    [JsonPropertyName("sessionLifetimeSeconds")] public int SessionLifetimeSeconds { get; init; } = 3600;
    [JsonPropertyName("mqttPort")] public int MqttPort { get; init; }
    [JsonPropertyName("maxMessageLength")] public int MaxMessageLength { get; init; } = 1024;
    [JsonPropertyName("maxHistoryPage")] public int MaxHistoryPage { get; init; } = 100;

    /// <summary>Rooms besides "global" that every signed-in user may use (by default the chat kit's sample rooms); at most <see cref="MaxPublicRooms"/>.</summary>
    [JsonPropertyName("publicRooms")] public string[] PublicRooms { get; init; } = [.. ChatWire.SampleRooms];

    public const int MaxPublicRooms = 64;

    /// <summary>Whether every signed-in user may use the room: "global" and the public rooms; every other room is a team's.</summary>
    public bool IsPublicRoom(string room) => room == ChatWire.GlobalChannel || Array.IndexOf(PublicRooms, room) >= 0;

    private static readonly JsonSerializerOptions _jsonOptions = new() { WriteIndented = true };

    /// <summary>Reads the file, creating it with the defaults when missing.</summary>
    /// <exception cref="InvalidDataException">The file is not valid settings (its content is not quoted: it holds the secret).</exception>
    public static ChatSettings LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            var defaults = new ChatSettings();
            try
            {
                Write(path, defaults, overwrite: false);
                return defaults;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another start wrote it first; that one counts.
            }
        }
        ChatSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<ChatSettings>(File.ReadAllText(path));
        }
        catch (JsonException)
        {
            settings = null;
        }
        if (settings is null) throw new InvalidDataException("The chat settings " + path + " are not valid JSON settings.");
        settings.Validate(path);
        return settings;
    }

    /// <summary>These settings with another app id and secret, each when it is a UUID text; the file keeps its own.</summary>
    public ChatSettings WithApp(string? appId, string? appSecret) => this with
    {
        AppId = Guid.TryParseExact(appId, "D", out _) ? appId! : AppId,
        AppSecret = Guid.TryParseExact(appSecret, "D", out _) ? appSecret! : AppSecret,
    };

    /// <summary>Writes these settings over the file (owner-only), whole or not at all.</summary>
    public void Save(string dataDirectory) => Write(Path.Combine(dataDirectory, FileName), this, overwrite: true);

    private static void Write(string path, ChatSettings settings, bool overwrite)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
                JsonSerializer.Serialize(stream, settings, _jsonOptions);
            File.Move(temp, path, overwrite);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private void Validate(string path)
    {
        if (!Guid.TryParseExact(AppId, "D", out _) || !Guid.TryParseExact(AppSecret, "D", out _))
            throw new InvalidDataException(path + ": \"appId\" and \"appSecret\" must be UUID texts.");
        if (SessionLifetimeSeconds < 60) throw new InvalidDataException(path + ": sessionLifetimeSeconds must be at least 60.");
        if (MqttPort is < 0 or > 65535) throw new InvalidDataException(path + ": mqttPort must be 0 to 65535.");
        if (MaxMessageLength < 1) throw new InvalidDataException(path + ": maxMessageLength must be at least 1.");
        if (MaxHistoryPage < 1) throw new InvalidDataException(path + ": maxHistoryPage must be at least 1.");
        if (PublicRooms is null || PublicRooms.Length > MaxPublicRooms || PublicRooms.Any(room => !ChatIds.IsValid(room)))
            throw new InvalidDataException(path + ": publicRooms must be at most " + MaxPublicRooms + " room ids (letters, digits, '_' or '-').");
    }
}
