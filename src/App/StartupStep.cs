namespace TenvoraZuvo.App;

/// <summary>
/// One row of <see cref="StartupSteps"/>: a piece of the start-up's work, when it runs (<see cref="Runs"/>), on which
/// thread, what it waits for, and the program's part in it: <see cref="Arrange"/>, called on the main thread at
/// <see cref="ArrangedAt"/> (which for work that runs later or elsewhere hooks it to what it waits for). A row without
/// <see cref="Arrange"/> is work another part of the start-up begins, named here for its place in the order.
/// </summary>
public sealed class StartupStep
{
    public StartupStep(string name, StartupMoment runs, StartupThread thread, StartupMoment arrangedAt, Action<StartupRun>? arrange,
        string? waitsFor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Runs = runs;
        Thread = thread;
        ArrangedAt = arrangedAt;
        Arrange = arrange;
        WaitsFor = waitsFor;
    }

    /// <summary>What the work is, in a few words; unique in the table.</summary>
    public string Name { get; }

    /// <summary>When the work itself runs.</summary>
    public StartupMoment Runs { get; }

    /// <summary>The thread the work runs on.</summary>
    public StartupThread Thread { get; }

    /// <summary>When the program calls <see cref="Arrange"/>.</summary>
    public StartupMoment ArrangedAt { get; }

    /// <summary>The program's part, on the main thread; null when another part of the start-up begins the work.</summary>
    public Action<StartupRun>? Arrange { get; }

    /// <summary>The row (by its <see cref="Name"/>) whose work must have ended before this one's begins, if any.</summary>
    public string? WaitsFor { get; }
}
