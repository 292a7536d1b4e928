using System.Text.Json;
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.LogCollector;

/// <summary>
/// The log collector's own settings ("log-collector.json" in the data folder, readable by the user only): the customer
/// token the input path must carry. A fresh installation gets the development token the app's settings file names by
/// default, so a fresh machine works; a deployment sets its own token in both places.
/// </summary>
public sealed record LogCollectorSettings
{
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    public const string FileName = "log-collector.json";

    /// <summary>The development token of a fresh installation (the same default as the app's "logCollectorToken").</summary>
    public const string DevelopmentCustomerToken = "c0e5b1d4-8a7f-4e23-9b6c-3f1a2d7e9c58";

    [JsonPropertyName("customerToken")] public string CustomerToken { get; init; } = DevelopmentCustomerToken;

    /// <summary>Reads the file, creating it when missing.</summary>
    /// <exception cref="InvalidDataException">The file is not valid settings (its content is not quoted: it holds the token).</exception>
    public static LogCollectorSettings LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            var defaults = new LogCollectorSettings();
            // Written whole under another name and moved in place, so no reader ever sees half a file.
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using (var stream = new FileStream(temp, options))
                    JsonSerializer.Serialize(stream, defaults, _indented);
                File.Move(temp, path, overwrite: false);
                return defaults;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another start wrote it first; that one counts.
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        LogCollectorSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<LogCollectorSettings>(File.ReadAllText(path));
        }
        catch (JsonException)
        {
            settings = null;
        }
        if (settings is null || !Guid.TryParseExact(settings.CustomerToken, "D", out _))
            throw new InvalidDataException("The log collector settings " + path + " must hold a \"customerToken\" UUID.");
        return settings;
    }
}
