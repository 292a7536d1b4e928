using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

[Collection(ProcessStateCollection.Name)]
public sealed class BackKeyTests
{
    private sealed class BackListener : Component
    {
        public List<string> Heard = null!;
        protected override void Update()
        {
            if (Input.BackKeyDown) Heard.Add(GameObject.Path);
        }
    }

    [Fact]
    public void BackKeyReachesEveryActiveComponentInHierarchyOrderInOneFrame()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        foreach (var layer in new[] { "Panels", "Windows", "Popups" }) _ = new GameObject(layer);
        foreach (var path in new[] { "Panels/Tabs", "Windows/Home", "Windows/Quiz", "Popups/Alert", "Windows/Hidden" })
        {
            var parts = path.Split('/');
            var parent = Scene.Find(parts[0])!;
            var go = new GameObject(parts[1], parent);
            go.AddComponent<BackListener>().Heard = heard;
        }
        Scene.Find("Hidden")!.SetActive(false);
        // Moving a window to the top of its layer changes its turn.
        Scene.Find("Home")!.SetAsLastSibling();

        host.Input.PressBack();
        host.Step();
        host.Step();

        Assert.Equal(["Panels/Tabs", "Windows/Quiz", "Windows/Home", "Popups/Alert"], heard);
    }
}
