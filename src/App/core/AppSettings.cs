using System.Text.Json;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's configuration values (the request-signing key, back-end addresses, store links, the support address).
/// Read in three layers, later ones winning: the defaults file "appsettings.json" next to the program, a file of the
/// same name in the data folder, and <c>--setting key=value</c> arguments. Only keys the defaults file names are
/// accepted. Values are never written to a log: the signing key is among them.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "appsettings.json";
    public const string SettingArgument = "--setting";

    public const string AuthSecretKey = "authSecret";
    public const string ProjectIdKey = "projectId";
    public const string S2SBaseUrlKey = "s2sBaseUrl";
    public const string ExternalBaseUrlKey = "externalBaseUrl";
    public const string WebClientIdKey = "webClientId";
    public const string GoogleWebClientIdKey = "googleWebClientId";
    public const string TestIdEmailKey = "testIdEmail";
    public const string TestIdPhoneKey = "testIdPhone";
    public const string StoreAndroidKey = "storeAndroid";
    public const string StoreIosKey = "storeIos";
    public const string SupportEmailKey = "supportEmail";
    public const string StreamingAppIdKey = "streamingAppId";
    public const string ChatAppIdKey = "chatAppId";
    public const string ChatAppSecretKey = "chatAppSecret";
    public const string ImageCacheHostsKey = "imageCacheHosts";
    public const string LogCollectorBaseUrlKey = "logCollectorBaseUrl";
    public const string LogCollectorTokenKey = "logCollectorToken";
    public const string LogCollectorTagKey = "logCollectorTag";
    public const string PicturesFolderKey = "picturesFolder";
    public const string BackendFirstAnswerSecondsKey = "backendFirstAnswerSeconds";

    /// <summary>The first answer's window when the setting is missing or not a number from 1 to 600.</summary>
    public const int DefaultBackendFirstAnswerSeconds = 15;

    private static readonly Lazy<AppSettings> _defaults = new(() => Load(AppContext.BaseDirectory, null, null));
    // Read once, by the first reader on any thread; the others wait for that read.
    private readonly Lazy<Dictionary<string, string>> _values;

    private AppSettings(Dictionary<string, string> values) => _values = new(values);

    private AppSettings(Func<Dictionary<string, string>> read) =>
        _values = new(read, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The defaults file next to the program alone, read once: what a run that was handed no settings uses.</summary>
    public static AppSettings Defaults => _defaults.Value;

    /// <summary>
    /// The settings the start-up registered in the locator (the program's, parsed once), else <see cref="Defaults"/>:
    /// for the readers that no service owns (the <see cref="Constants.App"/> values, the picture hosts, the photo
    /// picker). Services are handed theirs by the composition. Any thread.
    /// </summary>
    public static AppSettings Registered => ServiceProvider.Find<AppSettings>() ?? Defaults;

    /// <summary>The value of <paramref name="key"/>, or the empty text when no layer gives one.</summary>
    public string Get(string key) => _values.Value.TryGetValue(key, out var v) ? v : "";

    public IReadOnlyCollection<string> Keys => _values.Value.Keys;

    public string AuthSecret => Get(AuthSecretKey);
    public string ProjectId => Get(ProjectIdKey);
    public string S2SBaseUrl => Get(S2SBaseUrlKey);
    public string ExternalBaseUrl => Get(ExternalBaseUrlKey);
    public string WebClientId => Get(WebClientIdKey);

    /// <summary>Google's OAuth web client id of the back end, in Google's client-id form; not the web site's <see cref="WebClientId"/>.</summary>
    public string GoogleWebClientId => Get(GoogleWebClientIdKey);
    public string StoreAndroid => Get(StoreAndroidKey);
    public string StoreIos => Get(StoreIosKey);
    public string SupportEmail => Get(SupportEmailKey);

    /// <summary>The folder the photo picker lists; empty means the user's pictures folder.</summary>
    public string PicturesFolder => Get(PicturesFolderKey);
    public string StreamingAppId => Get(StreamingAppIdKey);

    /// <summary>Hosts besides the back end that pictures may be downloaded from, separated by commas; empty for none.</summary>
    public string ImageCacheHosts => Get(ImageCacheHostsKey);

    /// <summary>The log collector's base address; empty for the back end the app is connected to.</summary>
    public string LogCollectorBaseUrl => Get(LogCollectorBaseUrlKey);

    /// <summary>The log collector's customer token. Configuration, never logged: it is part of the input address.</summary>
    public string LogCollectorToken => Get(LogCollectorTokenKey);

    public string LogCollectorTag => Get(LogCollectorTagKey);

    /// <summary>
    /// How long the splash's first health check waits for the in-process back end's first answer: a cold start on a
    /// busy machine takes seconds. A back end named by <c>--backend</c> already runs and gets the short check.
    /// </summary>
    public TimeSpan BackendFirstAnswerWindow =>
        TimeSpan.FromSeconds(int.TryParse(Get(BackendFirstAnswerSecondsKey), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds is >= 1 and <= 600
            ? seconds
            : DefaultBackendFirstAnswerSeconds);

    /// <summary>
    /// Reads the defaults from <paramref name="defaultsDirectory"/>, then the override in <paramref name="dataDirectory"/>
    /// (when given and present), then the "key=value" <paramref name="overrides"/> in order (the values of the game's
    /// <c>--setting</c> options). A broken file or pair is logged and skipped; loading never throws.
    /// </summary>
    public static AppSettings Load(string defaultsDirectory, string? dataDirectory, IEnumerable<string>? overrides) =>
        new(Read(defaultsDirectory, dataDirectory, overrides));

    /// <summary>
    /// The settings <see cref="Load"/> reads, read at their first use instead (on the thread of the first reader, once),
    /// with the files as they are then: the start-up registers them before its first frame, which reads none of them.
    /// </summary>
    public static AppSettings LoadOnFirstUse(string defaultsDirectory, string? dataDirectory, IEnumerable<string>? overrides)
    {
        ArgumentNullException.ThrowIfNull(defaultsDirectory);
        // A copy of the pairs as given now; without LINQ, which this call (before the window) would load.
        var pairs = overrides == null ? null : new List<string>(overrides).ToArray();
        return new(() => Read(defaultsDirectory, dataDirectory, pairs));
    }

    /// <summary>Whether the values have been read (always, but for <see cref="LoadOnFirstUse"/> before its first reader).</summary>
    internal bool IsRead => _values.IsValueCreated;

    private static Dictionary<string, string> Read(string defaultsDirectory, string? dataDirectory, IEnumerable<string>? overrides)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var defaultsPath = Path.Combine(defaultsDirectory, FileName);
        if (!ReadFile(defaultsPath, values, known: null))
            Logger.LogEngineError("Settings: the defaults file " + defaultsPath + " could not be read; configuration values are empty.");
        var known = new HashSet<string>(values.Keys, StringComparer.Ordinal);

        if (dataDirectory != null)
        {
            var overridePath = Path.Combine(dataDirectory, FileName);
            if (File.Exists(overridePath) && ReadFile(overridePath, values, known))
                Logger.LogEngine("Settings: overrides read from " + overridePath);
        }

        if (overrides != null)
            foreach (var pair in overrides) Apply(pair, values, known);
        return values;
    }

    /// <summary>Settings made from the given values alone (tests, tools).</summary>
    public static AppSettings FromValues(IReadOnlyDictionary<string, string> values) =>
        new(new Dictionary<string, string>(values, StringComparer.Ordinal));

    private static void Apply(string pair, Dictionary<string, string> values, HashSet<string> known)
    {
        var eq = pair.IndexOf('=');
        if (eq <= 0)
        {
            Logger.LogEngineWarning("Settings: " + SettingArgument + " needs key=value.");
            return;
        }
        var key = pair[..eq];
        if (!known.Contains(key))
        {
            Logger.LogEngineWarning("Settings: unknown key \"" + key + "\" ignored.");
            return;
        }
        values[key] = pair[(eq + 1)..];
    }

    // Made at each reading, not held in a static field: a field of a JSON type would load the JSON library with this
    // class, on the main thread before the window, where the settings are only registered.
    private static JsonReaderOptions FileOptions => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // Reads a flat JSON object of texts. With known keys set, other keys are warned about and skipped. Nothing of a
    // file is taken unless all of it is well-formed JSON. A reader over the file's bytes: the game reads this file
    // while it starts (at the settings' first reader, after the first frame), and a document model costs several
    // times as much there.
    private static bool ReadFile(string path, Dictionary<string, string> values, HashSet<string>? known)
    {
        var read = new List<KeyValuePair<string, string>>();
        var warnings = new List<string>();
        bool isObject;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // A byte order mark is not JSON; a text editor may write one.
            var json = bytes.AsSpan(bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0);
            var reader = new Utf8JsonReader(json, FileOptions);
            if (!reader.Read()) throw new JsonException("No value.");
            isObject = reader.TokenType == JsonTokenType.StartObject;
            if (isObject) ReadTexts(ref reader, path, known, read, warnings);
            else reader.Skip();
            // What follows the value must be nothing but comments and space.
            if (reader.Read()) throw new JsonException("More than one value.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // Only the kind of failure is logged: a parser's message can quote the file, which holds the signing key.
            Logger.LogEngineError("Settings: " + path + " is not readable settings (" + e.GetType().Name + ").");
            return false;
        }
        if (!isObject)
        {
            Logger.LogEngineError("Settings: " + path + " must hold one JSON object.");
            return false;
        }
        foreach (var warning in warnings) Logger.LogEngineWarning(warning);
        foreach (var (key, value) in read) values[key] = value;
        return true;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    // The reader stands on the object's start; it is left on the object's end.
    private static void ReadTexts(ref Utf8JsonReader reader, string path, HashSet<string>? known,
        List<KeyValuePair<string, string>> read, List<string> warnings)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            if (known != null && !known.Contains(name))
                warnings.Add("Settings: unknown key \"" + name + "\" in " + path + " ignored.");
            else if (reader.TokenType != JsonTokenType.String)
                warnings.Add("Settings: \"" + name + "\" in " + path + " must be a text; ignored.");
            else read.Add(new(name, reader.GetString()!));
            // A nested value is passed over whole.
            reader.Skip();
        }
    }
}
