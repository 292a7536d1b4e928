using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>A screen of 500 widgets: a scroll view of 100 laid-out rows, each a row image with an icon, a label, a badge and a dot.</summary>
public static class UiBenchScene
{
    public static (Canvas Canvas, List<Label> Labels) Build()
    {
        var canvas = Widgets.Canvas("Bench");
        var scroll = Widgets.ScrollView(canvas.GameObject, "List");
        scroll.Rect().Stretch(20, 20, 120, 20);
        var labels = new List<Label>();
        for (var i = 0; i < 100; i++)
        {
            var row = Widgets.Image(scroll.Content!.GameObject, "Row" + i, Color.White, ImageShape.RoundedRectangle);
            row.RectTransform.PreferSize(96);
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new Padding(16, 16, 8, 8);
            h.Spacing = 12;
            h.ChildForceExpandWidth = false;
            var icon = Widgets.Image(row.GameObject, "Icon", Color.Gray, ImageShape.Circle);
            icon.RectTransform.PreferSize(80, 80);
            var label = Widgets.Label(row.GameObject, "Name", $"<b>Player {i}</b> scored {i * 37:N0} points", 32, Alignment.MiddleLeft);
            label.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
            labels.Add(label);
            var badge = Widgets.Image(row.GameObject, "Badge", Color.Yellow, ImageShape.RoundedRectangle);
            badge.RectTransform.PreferSize(60, 100);
            var dot = Widgets.Image(row.GameObject, "Dot", Color.Green, ImageShape.Circle);
            dot.RectTransform.PreferSize(24, 24);
        }
        return (canvas, labels);
    }

    /// <summary>A point over the middle of the list.</summary>
    public static Vector2 Probe => new(Screen.Width / 2f, Screen.Height / 2f);
}
