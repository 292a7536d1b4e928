/*
 * Runs one external program for the probe and the decoders. Start launches it, the caller reads
 * Output to its end, and may then ask for the exit code and ErrorTail to explain a failure. Kill
 * can arrive from a cancellation callback while a read is pending; ending the process closes its
 * output, which releases that read. Error lines arrive on another thread, so the text kept from
 * them is guarded by a lock.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// One ffmpeg or ffprobe process: started from an argument list (never through a shell), standard output read by
/// the caller, the last part of its error output kept for the log, killed with its children on dispose.
/// </summary>
internal sealed class FfmpegRun : IDisposable
{
    private const int ErrorTailChars = 2000;
    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private int _disposed;

    private FfmpegRun(Process process)
    {
        _process = process;
    }

    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The end of what the program wrote to its error output.</summary>
    public string ErrorTail
    {
        get { lock (_errors) return _errors.ToString().Trim(); }
    }

    public static FfmpegRun Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        var run = new FfmpegRun(process);
        process.ErrorDataReceived += (_, e) => run.AddError(e.Data);
        try
        {
            if (!process.Start()) throw new MediaSourceException(System.IO.Path.GetFileName(program) + " did not start");
        }
        catch (Win32Exception e)
        {
            process.Dispose();
            throw new MediaSourceException(System.IO.Path.GetFileName(program) + " could not be started: " + e.Message);
        }
        // Closed at once, so a program that reads its input sees the end instead of waiting.
        process.StandardInput.Close();
        // Error output has to be drained while the caller reads Output; a full error pipe would
        // block the program and stall both.
        process.BeginErrorReadLine();
        return run;
    }

    private void AddError(string? line)
    {
        if (line == null) return;
        lock (_errors)
        {
            _errors.AppendLine(line);
            // Drops from the front so the newest text survives: at 2100 characters the first 100
            // go.
            if (_errors.Length > ErrorTailChars) _errors.Remove(0, _errors.Length - ErrorTailChars);
        }
    }

    public async Task<int> WaitForExitAsync(CancellationToken ct)
    {
        await _process.WaitForExitAsync(ct);
        return _process.ExitCode;
    }

    public void Kill()
    {
        try
        {
            // The process can exit between the check and the kill, or already be disposed; the
            // exceptions from that are swallowed below.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Disposing a Process only frees the handle and leaves the program running, so the kill
        // comes first.
        Kill();
        _process.Dispose();
    }
}
