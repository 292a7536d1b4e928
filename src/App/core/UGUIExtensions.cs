using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Core;

/// <summary>Small operations on widgets that several screens share. Main thread only.</summary>
public static class UGUIExtensions
{
    /// <summary>Activates or deactivates the button's object.</summary>
    public static Button SetActive(this Button button, bool active)
    {
        button.GameObject.SetActive(active);
        return button;
    }

    /// <summary>Activates or deactivates the rectangle's object.</summary>
    public static RectTransform SetActive(this RectTransform rectangle, bool active)
    {
        rectangle.GameObject.SetActive(active);
        return rectangle;
    }

    /// <summary>Activates or deactivates the label's object.</summary>
    public static void SetActive(this Label label, bool active) => label.GameObject.SetActive(active);

    /// <summary>Destroys every child object of the container; the engine removes them at the end of the frame.</summary>
    public static void DestoryChildren(this RectTransform container)
    {
        foreach (var child in container.GameObject.Children.ToArray())
            EngineObject.Destroy(child);
    }

    /// <summary>Colours the image with an HTML colour ("#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a name); anything else leaves it as it was.</summary>
    public static void SetHtmlStringColor(this Image image, string htmlColor)
    {
        if (HtmlColor.TryParse(htmlColor, out var color)) image.Color = color;
    }

    /// <summary>The same for a label's colour.</summary>
    public static void SetHtmlStringColor(this Label label, string htmlColor)
    {
        if (HtmlColor.TryParse(htmlColor, out var color)) label.Color = color;
    }

    /// <summary>Sets the left edge's offset from its anchor.</summary>
    public static RectTransform Left(this RectTransform rectangle, float x)
    {
        rectangle.OffsetMin = new Vector2(x, rectangle.OffsetMin.Y);
        return rectangle;
    }

    /// <summary>Sets the right edge's inset from its anchor (the upper-right offset's x becomes -x).</summary>
    public static RectTransform Right(this RectTransform rectangle, float x)
    {
        rectangle.OffsetMax = new Vector2(-x, rectangle.OffsetMax.Y);
        return rectangle;
    }

    /// <summary>Sets the bottom edge's offset from its anchor.</summary>
    public static RectTransform Bottom(this RectTransform rectangle, float y)
    {
        rectangle.OffsetMin = new Vector2(rectangle.OffsetMin.X, y);
        return rectangle;
    }

    /// <summary>Sets the top edge's inset from its anchor (the upper-right offset's y becomes -y).</summary>
    public static RectTransform Top(this RectTransform rectangle, float y)
    {
        rectangle.OffsetMax = new Vector2(rectangle.OffsetMax.X, -y);
        return rectangle;
    }
}
