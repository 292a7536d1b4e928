using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Services;

/// <summary>Counts restarts into a shared list of steps, so a test can check what came before them.</summary>
public sealed class RecordingAppRestart(List<string> steps) : IAppRestart
{
    public void Restart() => steps.Add("restart");
}
