using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Render;

/// <summary>What the window's host prepares natively before the window opens.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NativeStartupTests
{
    [Fact]
    public void TheWindowingLibrarysSymbolTableReadAheadHasEverySymbolTheInputHooksNeed()
    {
        if (!OperatingSystem.IsLinux()) return;
        var table = GlfwInputHooks.ReadTable();
        Assert.NotNull(table);
        var (initWindow, found) = table.Value;
        Assert.NotEqual(0, initWindow);
        foreach (var name in new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback" })
            Assert.True(found.ContainsKey(name), name + " is not in the table");
    }

    [Fact]
    public void TheWindowingLibrarysFileIsTheOneTheLoaderMappedForIt()
    {
        if (!OperatingSystem.IsLinux()) return;
        var table = GlfwInputHooks.ReadTable();
        Assert.NotNull(table);
        var path = GlfwInputHooks.FileOf(table.Value.InitWindow);
        Assert.NotNull(path);
        Assert.Equal(GlfwInputHooks.LoadedPath("libraylib"), path);
        // An address in no library's code has no file.
        Assert.Null(GlfwInputHooks.FileOf(1));
    }

    [Fact]
    public void TheNativeHeapTakesTheLimitOfItsPoolsOnLinux()
    {
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.LimitPools());
    }
}
