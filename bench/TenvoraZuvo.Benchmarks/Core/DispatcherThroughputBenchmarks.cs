using BenchmarkDotNet.Attributes;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Benchmarks.Core;

/// <summary>8 worker threads post 10,000 actions in all; the main thread's schedule then runs them as one frame does.</summary>
[MemoryDiagnoser]
public class DispatcherThroughputBenchmarks
{
    private const int Threads = 8;
    private const int Total = 10_000;

    private ActionDispatcherService _dispatcher = null!;
    private Action _action = null!;
    private int _ran;
    private Thread[] _workers = null!;
    private Barrier _start = null!;
    private Barrier _done = null!;
    private volatile bool _stop;

    [GlobalSetup]
    public void Setup()
    {
        _dispatcher = new ActionDispatcherService();
        _action = () => _ran++;
        // Long-lived workers: the figure is the posting and draining, not thread start-up.
        _start = new Barrier(Threads + 1);
        _done = new Barrier(Threads + 1);
        _workers = Enumerable.Range(0, Threads).Select(_ => new Thread(Work) { IsBackground = true }).ToArray();
        foreach (var w in _workers) w.Start();
    }

    private void Work()
    {
        while (true)
        {
            _start.SignalAndWait();
            if (_stop) return;
            for (var i = 0; i < Total / Threads; i++) _dispatcher.Post(_action);
            _done.SignalAndWait();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _start.SignalAndWait();
        foreach (var w in _workers) w.Join();
        _start.Dispose();
        _done.Dispose();
    }

    [Benchmark]
    public int PostFromEightThreadsThenDrain()
    {
        _ran = 0;
        _start.SignalAndWait();
        _done.SignalAndWait();
        MainThread.Drain();
        if (_ran != Total) throw new InvalidOperationException("Ran " + _ran + " of " + Total);
        return _ran;
    }
}
