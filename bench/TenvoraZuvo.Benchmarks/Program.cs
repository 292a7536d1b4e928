using BenchmarkDotNet.Running;
using TenvoraZuvo.Benchmarks.Startup;

namespace TenvoraZuvo.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Start-up as interleaved pairs of the game and the bare window, and the game's memory beside its floors.
        if (args is [StartupPairs.Switch, ..]) return StartupPairs.Run(args);
        if (args is [Memory.MemoryFloor.Switch, ..]) return Memory.MemoryFloor.Run(args);
        // The memory benchmark starts this program as its floor: the bare window with a bare back end.
        if (args is [Memory.BareBackendWindow.Switch, ..]) return Memory.BareBackendWindow.Run(args);
        // The frame benchmark starts this program as its bare-window yardstick.
        if (args is [Frame.BareFrames.Switch, ..]) return Frame.BareFrames.Run(args);
        // The fan-out benchmarks start this program as their listening clients.
        if (args is [Backend.FanOutClients.Switch, ..]) return Backend.FanOutClients.Run(args);
        // The cold-start answer benchmark starts this program as its fresh endpoints.
        if (args is [Backend.ColdAnswerEndpoint.Switch, ..]) return Backend.ColdAnswerEndpoint.Run(args);
        // serverTime beside the bare endpoint as interleaved pairs of processes, and each side's process.
        if (args is [Backend.ServerTimePairs.Switch, ..]) return Backend.ServerTimePairs.Run(args);
        if (args is [Backend.ServerTimePairs.SideSwitch, ..]) return Backend.ServerTimePairs.RunSide(args);
        // The show's first answer burst from a fresh client process, beside the bare durable endpoint, as interleaved pairs; and that client.
        if (args is [Backend.AnswerBurstPairs.Switch, ..]) return Backend.AnswerBurstPairs.Run(args);
        if (args is [Backend.AnswerBurstPairs.ClientSwitch, ..]) return Backend.AnswerBurstPairs.RunClient(args);
        // The million's answers beside the bare inserts of the same rows, as interleaved rounds.
        if (args is [Backend.MillionPairs.Switch, ..]) return Backend.MillionPairs.Run(args);
        // answerSubmit beside the durable endpoints, as interleaved bursts.
        if (args is [Backend.SubmitPairs.Switch, ..]) return Backend.SubmitPairs.Run(args);
        // One show state to every listener beside the bare broadcaster, as interleaved rounds.
        if (args is [Backend.FanOutPairs.Switch, ..]) return Backend.FanOutPairs.Run(args);
        if (args is [Backend.FanOutPairs.SideSwitch, ..]) return Backend.FanOutPairs.RunSide(args);
        // A player's set-up cost as the players grow, against a back end in a process of its own.
        if (args is [Backend.SetupCost.Switch, ..]) return Backend.SetupCost.Run(args);
        if (args is [Backend.SetupCostServer.Switch, ..]) return Backend.SetupCostServer.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, HarnessConfig.Create());
        return 0;
    }
}
