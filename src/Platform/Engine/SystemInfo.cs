using System.Runtime.InteropServices;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>Device facts. None of them names the person: the machine and user names are never used.</summary>
public static class SystemInfo
{
    // Read from the data folder, or made, at its first use on any thread, once per start: the engine's start does not
    // touch the disk for it, and a run that never asks for it leaves no file.
    private static Lazy<string> _deviceId = new("");

    /// <summary>Operating system and architecture, e.g. "Debian GNU/Linux 12 (bookworm) X64".</summary>
    public static string DeviceModel => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Memory available to the process, in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// A random id made once per installation and kept in the data folder, outside the preference store
    /// (which logout wipes), so it stays stable across sign-outs.
    /// </summary>
    public static string DeviceUniqueIdentifier => _deviceId.Value;

    internal const string DeviceIdFileName = "device-id";

    // The new id's file, until it is written: by a worker from the start on, or by the shutdown if that comes first.
    private static Lazy<bool>? _pendingWrite;

    internal static void Reset(string dataPath)
    {
        FinishWrites();
        _deviceId = new Lazy<string>(() => LoadOrCreateDeviceId(dataPath), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Writes a new id's file now if no worker has yet (waiting for one that is writing it). Any thread.</summary>
    internal static void FinishWrites() => _ = Interlocked.Exchange(ref _pendingWrite, null)?.Value;

    private static string LoadOrCreateDeviceId(string dataPath)
    {
        var path = System.IO.Path.Combine(dataPath, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
                EngineLog.Warning("Device id file was unreadable; a new id is made.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Device id could not be kept: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
        var id = Guid.NewGuid().ToString("N");
        // The id holds from now on; the start does not wait for the disk to keep it.
        var write = new Lazy<bool>(() => Write(path, id), LazyThreadSafetyMode.ExecutionAndPublication);
        _pendingWrite = write;
        ThreadPool.UnsafeQueueUserWorkItem(static w => _ = w.Value, write, preferLocal: false);
        return id;
    }

    private static bool Write(string path, string id)
    {
        try
        {
            AtomicFile.WriteAllText(path, id);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Device id could not be kept: " + e.Message);
            return false;
        }
    }
}
