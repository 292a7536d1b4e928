using Xunit.Abstractions;

namespace TenvoraZuvo.Tests.Layout;

[Collection(ProcessStateCollection.Name)]
public sealed class PlantProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("HomeView")]
    public void Probe(string id)
    {
        foreach (var (w, h) in new[] { (450, 800), (360, 900), (720, 800), (450, 640) })
        {
            using var rig = new ScreenLayoutRig(w, h);
            foreach (var line in rig.Check(id)) output.WriteLine($"{w}x{h} {id}: {line}");
        }
    }
}
