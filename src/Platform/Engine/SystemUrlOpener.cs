using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The system's URL opener: "xdg-open" found on the path on Linux, "open" on macOS, "explorer.exe" on Windows. The
/// address is its single argument and no shell is involved. Never logs the address. Any thread.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool TryOpen(string url)
    {
        var program = FindOpener();
        if (program == null) return false;
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Warning("URL opener did not start (" + e.GetType().Name + ").");
            return false;
        }
    }

    private static string? FindOpener()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return "explorer.exe";
        var name = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
