using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The system's URL opener: "xdg-open" found on the path on Linux, else the desktop portal's OpenURI asked through
/// "gdbus" on the session bus (a sandbox or a desktop without xdg-utils); "open" on macOS, "explorer.exe" on Windows.
/// The address is handed as one argument and no shell is involved. Never logs the address. Any thread.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private const string PortalName = "org.freedesktop.portal.Desktop";

    public bool TryOpen(string url)
    {
        var start = StartFor(url);
        if (start == null) return false;
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Warning("URL opener did not start (" + e.GetType().Name + ").");
            return false;
        }
    }

    private static ProcessStartInfo? StartFor(string url)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return WithArguments("explorer.exe", url);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return FindOnPath("open") is { } open ? WithArguments(open, url) : null;
        if (FindOnPath("xdg-open") is { } xdgOpen) return WithArguments(xdgOpen, url);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")) || FindOnPath("gdbus") is not { } gdbus) return null;
        return WithArguments(gdbus, PortalArguments(url));
    }

    /// <summary>The "gdbus" arguments that ask the desktop portal to open <paramref name="url"/> (no parent window, no options).</summary>
    internal static string[] PortalArguments(string url) =>
    [
        "call", "--session", "--dest", PortalName, "--object-path", "/org/freedesktop/portal/desktop",
        "--method", "org.freedesktop.portal.OpenURI.OpenURI", "''", GVariantString(url), "@a{sv} {}",
    ];

    /// <summary>
    /// <paramref name="text"/> as a string in GVariant's text form, which gdbus parses its arguments in: single quotes,
    /// with every backslash and single quote escaped, and every other character as it is.
    /// </summary>
    internal static string GVariantString(string text)
    {
        var quoted = new StringBuilder(text.Length + 2).Append('\'');
        foreach (var c in text)
        {
            if (c is '\\' or '\'') quoted.Append('\\');
            quoted.Append(c);
        }
        return quoted.Append('\'').ToString();
    }

    private static ProcessStartInfo WithArguments(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
