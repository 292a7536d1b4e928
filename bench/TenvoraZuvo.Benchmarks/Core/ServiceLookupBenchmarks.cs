using BenchmarkDotNet.Attributes;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Benchmarks.Core;

/// <summary>The locator's lookup as per-frame code calls it: one map lookup, no allocation when the service is found.</summary>
[MemoryDiagnoser]
public class ServiceLookupBenchmarks
{
    private HeadlessHost _host = null!;

    public sealed class Filler1 : TenvoraZuvo.Platform.Engine.Component { }
    public sealed class Filler2 : TenvoraZuvo.Platform.Engine.Component { }
    public sealed class Filler3 : TenvoraZuvo.Platform.Engine.Component { }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ServiceProvider.Initialize();
        // About as many services as the app registers.
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<RestService>();
        ServiceProvider.Register<Filler1>();
        ServiceProvider.Register<Filler2>();
        ServiceProvider.Register<Filler3>();
        ServiceProvider.RegisterWithoutAddComponent(new AudioService());
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public ActionDispatcherService? Get() => ServiceProvider.Get<ActionDispatcherService>();

    [Benchmark]
    public bool IsRegistered() => ServiceProvider.IsRegistered<AudioService>();
}
