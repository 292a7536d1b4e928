using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using Xunit.Abstractions;
namespace TenvoraZuvo.Tests.Layout;
public sealed class TmpDebugTests(ITestOutputHelper output)
{
    [Fact]
    public void Dump()
    {
        using var rig = new ScreenLayoutRig(450, 800);
        foreach (var f in rig.Check("CreateOrRenameTeamView")) output.WriteLine(f.ToString());
        var root = Scene.Find("CreateOrRenameTeamView")!;
        foreach (var i in root.GetComponentsInChildren<InputField>()) output.WriteLine(i.GameObject.Path + " " + i.IsInteractable() + " " + i.Rect().WindowRect);
        foreach (var c in FrameLoop.DrawList.Commands) output.WriteLine(c.Kind + " " + c.Rect + " " + c.Color);
    }
}
