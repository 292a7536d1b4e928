/*
 * Builds a three-level chain in a fresh headless host for each case, tries to hang its root under
 * each of the three objects in turn, and checks the exception and the links left behind.
 */
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>The object tree stays a tree: an object cannot be parented under itself or under one of its descendants.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HierarchyGuardTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Root")]
    [InlineData("Child")]
    [InlineData("Grandchild")]
    public void ParentingUnderItselfOrADescendantThrowsAndLeavesTheTreeAsItWas(string under)
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child", root);
        var grandchild = new GameObject("Grandchild", child);
        var target = new[] { root, child, grandchild }.Single(o => o.Name == under);

        Assert.Throws<InvalidOperationException>(() => root.SetParent(target));

        // A refused move may leave no partial edit, so the links are checked from both ends,
        // parent and child list.
        Assert.Null(root.Parent);
        Assert.Same(root, child.Parent);
        Assert.Same(child, grandchild.Parent);
        Assert.Equal([child], root.Children);
        Assert.Contains(root, Scene.RootObjects);
    }
}
