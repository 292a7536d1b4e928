using System.Diagnostics;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>This program started again as a process of its own, talking over its standard input and output.</summary>
public static class ChildProcess
{
    /// <summary>Starts this program with <paramref name="args"/>; its standard input and output are redirected.</summary>
    public static Process Start(params string[] args)
    {
        string bench = typeof(ChildProcess).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Run with the host's own runtime configuration when the benchmark's build left none beside this assembly.
        string ownConfig = Path.ChangeExtension(bench, ".runtimeconfig.json");
        if (!File.Exists(ownConfig) && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
        {
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add("--runtimeconfig");
            start.ArgumentList.Add(Path.ChangeExtension(entry, ".runtimeconfig.json"));
        }
        start.ArgumentList.Add(bench);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("The process " + args[0] + " did not start.");
    }

    /// <summary>The next line the process writes, within <paramref name="timeout"/>.</summary>
    public static string ReadLine(Process process, TimeSpan timeout)
    {
        var reading = process.StandardOutput.ReadLineAsync();
        if (!reading.Wait(timeout)) throw new TimeoutException("The process did not answer within " + timeout + ".");
        return reading.Result ?? throw new InvalidOperationException("The process ended without answering.");
    }

    /// <summary>Closes the process's standard input, which ends it, and kills it with its children if it has not ended within <paramref name="patience"/>.</summary>
    public static void Stop(Process process, TimeSpan patience)
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(patience)) process.Kill(entireProcessTree: true);
        }
        finally
        {
            process.Dispose();
        }
    }
}
