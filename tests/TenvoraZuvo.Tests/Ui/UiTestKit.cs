using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>
/// What screen tests do with widgets on the headless host: find them by path or name, click them through the scripted
/// pointer (so hit testing decides what is hit), type into inputs, press keys and back, step frames, read texts.
/// </summary>
public static class UiTestKit
{
    /// <summary>The object at a slash-separated path below <paramref name="root"/>, or the first one (depth-first, inactive included) with that name.</summary>
    public static GameObject Find(GameObject root, string pathOrName)
    {
        var found = pathOrName.Contains('/') ? root.FindChild(pathOrName) : FindByName(root, pathOrName);
        return found ?? throw new InvalidOperationException($"No object '{pathOrName}' under '{root.Path}'. Children: {Describe(root)}");
    }

    /// <summary>The component of type T on the object found by <see cref="Find(GameObject,string)"/>.</summary>
    public static T Find<T>(GameObject root, string pathOrName) where T : class =>
        Find(root, pathOrName).GetComponent<T>() ?? throw new InvalidOperationException($"'{pathOrName}' has no {typeof(T).Name}.");

    private static GameObject? FindByName(GameObject go, string name)
    {
        foreach (var child in go.Children)
        {
            if (child.Name == name) return child;
            var deeper = FindByName(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    private static string Describe(GameObject root) => string.Join(", ", root.Children.Select(c => c.Name));

    /// <summary>Lays out the canvases so rectangles are current (as the frame's layout pass would).</summary>
    public static void Layout() => Canvas.ForceUpdateCanvases();

    /// <summary>The window point at the centre of the object's rectangle.</summary>
    public static Vector2 CenterOf(GameObject go)
    {
        Layout();
        return go.GetOrAddRectTransform().WindowCenter;
    }

    /// <summary>Clicks the centre of the object: pointer down in one frame, up in the next; steps both frames.</summary>
    public static void Click(HeadlessHost host, GameObject target) => Click(host, CenterOf(target));

    public static void Click(HeadlessHost host, Vector2 windowPoint)
    {
        host.Input.Click(windowPoint);
        host.Step(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps (one per frame), releases.</summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 6)
    {
        host.Input.PointerDown(from);
        for (var i = 1; i <= steps; i++) host.Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        host.Input.PointerUp();
        host.Step(steps + 2);
    }

    /// <summary>Turns the wheel over the object's centre for one frame.</summary>
    public static void Scroll(HeadlessHost host, GameObject over, float wheel)
    {
        host.Input.MoveTo(CenterOf(over));
        host.Input.Scroll(new Vector2(0, wheel));
        host.Step(2);
    }

    /// <summary>Focuses the field by clicking it (unless focused), types <paramref name="text"/> in one frame, optionally presses Enter.</summary>
    public static void Type(HeadlessHost host, InputField field, string text, bool submit = false)
    {
        if (!field.IsFocused) Click(host, field.GameObject);
        host.Input.Type(text);
        host.Step();
        if (submit) PressKey(host, Key.Enter);
    }

    public static void PressKey(HeadlessHost host, Key key)
    {
        host.Input.PressKey(key);
        host.Step();
    }

    /// <summary>Presses a key while holding control (ctrl+C, ctrl+V ...).</summary>
    public static void PressWithControl(HeadlessHost host, Key key)
    {
        host.Input.HoldKey(Key.LeftControl, true);
        host.Input.Enqueue(s =>
        {
            s.KeysPressed.Add(key);
        });
        host.Input.HoldKey(Key.LeftControl, false);
        host.Step(3);
    }

    public static void PressBack(HeadlessHost host)
    {
        host.Input.PressBack();
        host.Step();
    }

    public static void Step(HeadlessHost host, int frames = 1) => host.Step(frames);

    /// <summary>The shown text of the first label on or below the object.</summary>
    public static string TextOf(GameObject go) =>
        (go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(includeInactive: true))?.DisplayText
        ?? throw new InvalidOperationException($"'{go.Name}' has no label.");

    public static string TextOf(GameObject root, string pathOrName) => TextOf(Find(root, pathOrName));

    /// <summary>The shown texts of the active labels below <paramref name="root"/>, in drawing order.</summary>
    public static IReadOnlyList<string> Texts(GameObject root) =>
        root.GetComponentsInChildren<Label>().Where(l => l.Enabled).Select(l => l.DisplayText).ToList();

    /// <summary>The texts drawn in the latest frame, in drawing order.</summary>
    public static IReadOnlyList<string> DrawnTexts(HeadlessHost host) =>
        host.LastDrawList.Commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text ?? "").ToList();
}
