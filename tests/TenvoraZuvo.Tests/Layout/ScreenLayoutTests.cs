using TenvoraZuvo.App.Core;
using TenvoraZuvo.Dev;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Shared;
using Xunit.Abstractions;

namespace TenvoraZuvo.Tests.Layout;

/// <summary>
/// Every screen of the app's screen list, opened over the tab bar with long sample texts at four window sizes, passes
/// the layout check: text fits its box, every control can be tapped, text is readable and inputs show a box.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScreenLayoutTests(ITestOutputHelper output)
{
    public static readonly TheoryData<int, int> Sizes = new() { { 450, 800 }, { 360, 900 }, { 720, 800 }, { 450, 640 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreenPassesTheLayoutCheck(int width, int height)
    {
        var ids = AppUISettings.Create().ScreensToRegister.Select(t => t.Name).ToList();
        var report = new List<string>();
        foreach (var id in ids)
        {
            using var rig = new ScreenLayoutRig(width, height);
            foreach (var line in rig.Check(id)) report.Add(id + ": " + line);
        }
        foreach (var line in report) output.WriteLine(line);
        Assert.True(report.Count == 0, $"{report.Count} findings at {width}x{height}:\n" + string.Join("\n", report));
    }
}
