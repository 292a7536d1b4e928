using TenvoraZuvo.Dev.Smoke;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>The in-show chat strip with a team tab, drawn in a real window at its place in the show's panel.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class InlineChatSmokeTests
{
    [SkippableFact]
    public void BothTabsOfTheStripShowTheirLastTwoWrappedMessagesWhole()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var dir = Path.Combine(Path.GetTempPath(), "tz-inline-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var rows = Path.Combine(dir, "rows.txt");
            // The scene quits once it has written the rows; the frame limit and the ceiling only end a run that never
            // gets there (a busy machine brings the show's services up seconds after the first frame).
            var output = WindowSmoke.RunApp(["--frames", "6000", "--data-dir", Path.Combine(dir, "data"), InlineChatSmokeScene.Argument, rows], timeoutSeconds: 300);
            Assert.True(File.Exists(rows), "no rows written\n" + output);
            // The rows drawn whole, nick and text read from the row's labels: the newest two of each tab.
            var whole = File.ReadAllLines(rows);
            Assert.Equal(["global|bob|" + InlineChatSmokeScene.GlobalWrapped[0], "global|eve|" + InlineChatSmokeScene.GlobalWrapped[1]], whole.Where(l => l.StartsWith("global|", StringComparison.Ordinal)).TakeLast(2));
            Assert.Equal(["team|dan|" + InlineChatSmokeScene.TeamWrapped[0], "team|cat|" + InlineChatSmokeScene.TeamWrapped[1]], whole.Where(l => l.StartsWith("team|", StringComparison.Ordinal)).TakeLast(2));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
