using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>
/// A headless host with a frame built from the standard frame template and the given screen templates. Resets the
/// process-wide state the frame touches (the recorded events, the spinner lock through a fresh frame) and tears it down.
/// </summary>
public sealed class FrameFixture : IDisposable
{
    public FrameFixture(params UITemplate[] screens)
        : this(settings => settings.ScreensToRegister.AddRange(screens))
    {
    }

    public FrameFixture(Action<UISettings> configure, HostOptions? options = null)
    {
        TestScreens.Events.Clear();
        Host = new HeadlessHost(options);
        Settings = new UISettings();
        configure(Settings);
        Frame = Settings.CreateUIInstance(true);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public UISettings Settings { get; }
    public UIFrame Frame { get; }

    public WindowUILayer Windows => Frame.WindowLayer!;
    public PopupUILayer Popups => Frame.PopupLayer!;
    public PanelUILayer Panels => Frame.PanelLayer!;

    /// <summary>The registered screen with that id, of any layer.</summary>
    public IUIScreenController Screen(string id) =>
        Windows.ScreensById.TryGetValue(id, out var w) ? w
        : Popups.ScreensById.TryGetValue(id, out var p) ? p
        : Panels.ScreensById.TryGetValue(id, out var n) ? n
        : throw new InvalidOperationException("No screen " + id);

    public T Screen<T>(string id) where T : class => (T)Screen(id);

    public IEnumerable<IUIScreenController> AllScreens =>
        Windows.ScreensById.Values.Cast<IUIScreenController>()
            .Concat(Popups.ScreensById.Values)
            .Concat(Panels.ScreensById.Values);

    /// <summary>Ids of the screens whose <c>IsVisible</c> holds, sorted, "-" for none.</summary>
    public string VisibleSet => Join(AllScreens.Where(s => s.IsVisible).Select(s => s.ScreenId).Order(StringComparer.Ordinal));

    /// <summary>Runs frames until every transition of the test screens is over.</summary>
    public void Settle() => Host.StepSeconds(0.5);

    public void PressBack()
    {
        Host.Input.PressBack();
        Host.Step();
    }

    /// <summary>The engine log lines written by <paramref name="action"/>, as "level: message".</summary>
    public IReadOnlyList<string> LinesWrittenBy(Action action)
    {
        var before = Host.Log.Lines.Count;
        action();
        return Host.Log.Lines.Skip(before).Select(l => Label(l.Level) + ": " + l.Message).ToList();
    }

    public static string Join(IEnumerable<string> ids)
    {
        var s = string.Join(",", ids);
        return s.Length == 0 ? "-" : s;
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    public void Dispose()
    {
        Host.Dispose();
        TestScreens.Events.Clear();
    }
}
