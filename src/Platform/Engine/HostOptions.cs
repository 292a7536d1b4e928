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

    /// <summary>Arguments this class did not recognise, in order, for the app to read.</summary>
    public List<string> Remaining { get; } = new();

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

    /// <summary>Reads the engine's options; anything else lands in <see cref="Remaining"/>. Throws <see cref="ArgumentException"/> on a bad value.</summary>
    public static HostOptions Parse(IEnumerable<string> args, string applicationName)
    {
        var o = new HostOptions { ApplicationName = applicationName };
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            string Next() => i + 1 < list.Count ? list[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--data-dir": o.DataDirectory = System.IO.Path.GetFullPath(Next()); break;
                case "--cache-dir": o.CacheDirectory = System.IO.Path.GetFullPath(Next()); break;
                case "--offline": o.Offline = true; break;
                case "--frames":
                    o.Frames = TryParseDigits(Next(), out var f) && f > 0
                        ? f : throw new ArgumentException("--frames needs a positive whole number");
                    break;
                case "--picture-cache-mib":
                    o.PictureBudgetBytes = TryParseDigits(Next(), out var mib)
                        ? mib * 1024L * 1024L : throw new ArgumentException("--picture-cache-mib needs a whole number of MiB");
                    break;
                case "--screenshot": o.ScreenshotPath = System.IO.Path.GetFullPath(Next()); break;
                case "--window":
                    var parts = Next().Split('x');
                    if (parts.Length != 2
                        || !TryParseDigits(parts[0], out var w)
                        || !TryParseDigits(parts[1], out var h)
                        || w < 100 || h < 100)
                        throw new ArgumentException("--window needs WIDTHxHEIGHT, each at least 100");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                default: o.Remaining.Add(a); break;
            }
        }
        return o;
    }

    // A whole number in ASCII digits only that fits an int, read as the option table reads it: by hand, since the
    // framework's parser sets up the culture data, which nothing else needs before the first frame.
    internal static bool TryParseDigits(string text, out int value) => TenvoraZuvo.Wire.OptionTable.TryReadWhole(text, out value);
}
