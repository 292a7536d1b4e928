using BenchmarkDotNet.Running;
using TenvoraZuvo.Benchmarks.Startup;

namespace TenvoraZuvo.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // The start-up benchmark starts this program as its bare-window yardstick.
        if (args is [BareWindow.Switch]) return BareWindow.Run();
        // The frame benchmark starts this program as its bare-window yardstick.
        if (args is [Frame.BareFrames.Switch, ..]) return Frame.BareFrames.Run(args);
        // The fan-out benchmarks start this program as their listening clients.
        if (args is [Backend.FanOutClients.Switch, ..]) return Backend.FanOutClients.Run(args);
        // The cold-start answer benchmark starts this program as its fresh endpoints.
        if (args is [Backend.ColdAnswerEndpoint.Switch, ..]) return Backend.ColdAnswerEndpoint.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, HarnessConfig.Create());
        return 0;
    }
}
