using BenchmarkDotNet.Attributes;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Benchmarks.Engine;

/// <summary>One headless frame over 2,000 active objects, each with one per-frame component.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime * 90f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new GameObject("Root");
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject("Item" + i, root);
            go.AddComponent<Spinner>();
        }
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
