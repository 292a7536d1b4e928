using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Marks an object and everything below it with <see cref="LayoutIntents"/> the layout check honours. Draws nothing and
/// takes no input.
/// </summary>
public sealed class LayoutIntent : Component
{
    public LayoutIntents Intents { get; set; }

    /// <summary>The intents marked on <paramref name="go"/> or any object above it.</summary>
    public static LayoutIntents Of(GameObject? go)
    {
        var all = LayoutIntents.None;
        for (var o = go; o != null; o = o.Parent)
            if (o.GetComponent<LayoutIntent>() is { Enabled: true } mark) all |= mark.Intents;
        return all;
    }
}
