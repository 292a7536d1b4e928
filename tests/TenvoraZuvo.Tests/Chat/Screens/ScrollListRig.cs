/*
 * Serves as the data source of a CustomScrollRect, so list tests can choose item heights and types
 * and see what the list realises, reuses and binds. The constructor builds the hierarchy and lays
 * it out; a test then fills Sizes and calls Start, after which the list calls back for items.
 */
using System.Numerics;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

/// <summary>A recycling list at the canvas's top-left (300 wide) over fake views whose heights the rig gives.</summary>
public sealed class ScrollListRig : ICustomScrollRectDataSource, IDisposable
{
    public ScrollListRig(float viewportHeight = 400, float spacing = 10)
    {
        Ui = new UiFixture();
        var root = Widgets.Node(Ui.Root, "List");
        root.PinAt(0, 1).At(0, 0).Sized(300, viewportHeight);
        var viewport = Widgets.Node(root.GameObject, "Viewport").Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        var content = Widgets.Node(viewport.GameObject, "Content");
        // Anchored and pivoted at the top edge across the full width, so the content grows
        // downwards and its offset is measured from the viewport's top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<CustomScrollRectContent>().spacing = spacing;
        List = root.GameObject.AddComponent<CustomScrollRect>();
        List.Viewport = viewport;
        List.Content = content;
        List.Vertical = true;
        List.Horizontal = false;
        List.MovementType = ScrollMovementType.Elastic;
        UiTestKit.Layout();
    }

    public UiFixture Ui { get; }

    public CustomScrollRect List { get; }

    /// <summary>
    /// One height per item, so its length is also the item count.
    /// </summary>
    public List<float> Sizes { get; } = new();

    /// <summary>Item type by index; 0 unless given.</summary>
    public Func<int, int> Types { get; set; } = _ => 0;

    public Dictionary<int, int> Created { get; } = new();

    public List<GameObject> AllViews { get; } = new();

    public int Binds { get; private set; }

    public void Start()
    {
        Assert.True(List.Initialize(this));
    }

    /// <summary>
    /// Makes a view only when the list offers none to reuse, so Created and AllViews count new
    /// views while Binds counts every request. The height is set on both paths, since a reused view
    /// still has its old item's size.
    /// </summary>
    public GameObject? GetListItem(int index, int itemType, GameObject? obj)
    {
        Binds++;
        if (obj == null)
        {
            obj = new GameObject("Item");
            var r = obj.GetOrAddRectTransform();
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            Created[itemType] = Created.GetValueOrDefault(itemType) + 1;
            AllViews.Add(obj);
        }
        var rt = obj.GetOrAddRectTransform();
        rt.SizeDelta = new Vector2(0, Sizes[index]);
        obj.Name = "Item" + index;
        return obj;
    }

    public int GetItemCount() => Sizes.Count;

    public int GetItemType(int index) => Types(index);

    /// <summary>
    /// Negated to read as distance scrolled down, the same direction as the positions from
    /// Realised.
    /// </summary>
    public float ViewTop => -List.ContentPosition;

    /// <summary>Realised items as (index, position, size), by index.</summary>
    public List<(int Index, float Pos, float Size)> Realised() =>
        List.VisibleObjects.Select(v => (v.index, -v.obj!.GetOrAddRectTransform().AnchoredPosition.Y, v.obj!.GetOrAddRectTransform().Height))
            .OrderBy(v => v.index).ToList();

    /// <summary>Where an item's top sits relative to the viewport's top.</summary>
    public float OnScreen(int index) => Realised().Single(r => r.Index == index).Pos - ViewTop;

    public void Dispose() => Ui.Dispose();
}
