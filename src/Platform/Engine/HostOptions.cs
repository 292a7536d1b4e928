using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>Options shared by both hosts, most of them read from the command line.</summary>
public sealed class HostOptions
{
    /// <summary>Name of the per-user data folder and the window title.</summary>
    public string ApplicationName { get; set; } = "App";

    /// <summary>--data-dir: where preferences, logs and caches go. Default: the user's local application data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>--cache-dir: where files the program can make again go (the rasterised fonts). Default: the user's cache folder.</summary>
    public string? CacheDirectory { get; set; }

    /// <summary>--offline: the network counts as not reachable.</summary>
    public bool Offline { get; set; }

    /// <summary>--frames N: stop after N frames.</summary>
    public int? Frames { get; set; }

    /// <summary>--screenshot FILE: save the last frame (with --frames) as a PNG.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>--window WxH.</summary>
    public int WindowWidth { get; set; } = 450;
    public int WindowHeight { get; set; } = 800;

    public int TargetFps { get; set; } = 60;

    /// <summary>--picture-cache-mib N: how many MiB of pixels the shared pictures nobody shows may keep (0 keeps none).</summary>
    public long PictureBudgetBytes { get; set; } = Resources.DefaultPictureBudgetBytes;

    /// <summary>Whether engine log lines go to the console too.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>Whether the engine log is also written to "logs/engine.log" in the data folder.</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>
    /// What hands web links to the desktop (<see cref="Application.OpenUrl"/>); null opens none, and the links are only
    /// recorded and logged. The window host uses the system's opener when none is set; the headless host leaves it null.
    /// </summary>
    public IUrlOpener? UrlOpener { get; set; }

    public string ResolveDataDirectory() =>
        DataDirectory ?? System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            ApplicationName);

    /// <summary>
    /// <see cref="CacheDirectory"/>, or a folder named for the program in the user's cache folder: on Linux
    /// <c>$XDG_CACHE_HOME</c> or <c>~/.cache</c>, on macOS <c>~/Library/Caches</c>, on Windows a "Cache" folder in the local data folder.
    /// </summary>
    public string ResolveCacheDirectory()
    {
        if (CacheDirectory != null) return CacheDirectory;
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ApplicationName, "Cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return System.IO.Path.Combine(home, "Library", "Caches", ApplicationName);
        // The XDG rule: a relative path in the variable is to be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".cache");
        return System.IO.Path.Combine(root, ApplicationName);
    }

    public const string DataDirectoryArgument = "--data-dir";
    public const string CacheDirectoryArgument = "--cache-dir";
    public const string OfflineArgument = "--offline";
    public const string FramesArgument = "--frames";
    public const string ScreenshotArgument = "--screenshot";
    public const string WindowArgument = "--window";
    public const string PictureCacheArgument = "--picture-cache-mib";

    /// <summary>
    /// Adds the engine's options to <paramref name="table"/>, in the help's order. The defaults are written out rather
    /// than formatted: the numbers' texts would set up the culture data, which nothing before the first frame needs
    /// (a test keeps them the engine's own).
    /// </summary>
    public static OptionTable AddOptions(OptionTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table
            .Text(DataDirectoryArgument, "DIR", "the user's local application data folder, ~/.local/share/TenvoraZuvo on Linux",
                "where preferences, logs and caches go")
            .Text(CacheDirectoryArgument, "DIR", "the user's cache folder, $XDG_CACHE_HOME/TenvoraZuvo or ~/.cache/TenvoraZuvo on Linux",
                "where the game keeps what it can make again (its rasterised fonts)")
            .Flag(OfflineArgument, "the network counts as not reachable")
            .WholeNumber(FramesArgument, "N", "run until the window closes", "stop after N frames", 1)
            .Text(ScreenshotArgument, "FILE", "none", "with --frames, save the last frame as a PNG")
            .Size(WindowArgument, "450x800", "the window's size in pixels", 100)
            .WholeNumber(PictureCacheArgument, "N", "32", "MiB of pixels the shared pictures nobody shows may keep (0 keeps none)", 0);
    }

    /// <summary>The engine's options among <paramref name="values"/>, which its table (<see cref="AddOptions"/>) has checked.</summary>
    public static HostOptions Read(OptionValues values, string applicationName)
    {
        ArgumentNullException.ThrowIfNull(values);
        var o = new HostOptions
        {
            ApplicationName = applicationName,
            DataDirectory = FullPath(values.Text(DataDirectoryArgument)),
            CacheDirectory = FullPath(values.Text(CacheDirectoryArgument)),
            Offline = values.Flag(OfflineArgument),
            Frames = values.WholeNumber(FramesArgument),
            ScreenshotPath = FullPath(values.Text(ScreenshotArgument)),
        };
        if (values.Size(WindowArgument, out var width, out var height)) (o.WindowWidth, o.WindowHeight) = (width, height);
        if (values.WholeNumber(PictureCacheArgument) is { } mib) o.PictureBudgetBytes = mib * 1024L * 1024L;
        return o;
    }

    /// <summary>
    /// Reads the engine's options alone from <paramref name="args"/>. Throws <see cref="ArgumentException"/> naming the
    /// option on an unknown option or a missing or bad value.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args, string applicationName) =>
        Read(AddOptions(new OptionTable(applicationName)).Read(args), applicationName);

    private static string? FullPath(string? path) => path is null ? null : System.IO.Path.GetFullPath(path);
}
