using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Dev;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Layout;

/// <summary>The app's frame and screen list on a headless host of a given window size, with the tab bar showing.</summary>
public sealed class ScreenLayoutRig : IDisposable
{
    public ScreenLayoutRig(int width, int height)
    {
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, WindowWidth = width, WindowHeight = height });
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<TimeService>();
        ServiceProvider.Get<TimeService>()!.Clock = Clock;
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        audio.audioClips = [];
        audio.SetUp();
        ServiceProvider.RegisterWithoutAddComponent(audio);
        ServiceProvider.Register<QuizService>();
        ServiceProvider.Get<QuizService>()!.Initialize();
        Frame = AppUISettings.Create().CreateUIInstance(true);
        Host.Step();
        Frame.ShowPanel(Constants.View.VIEW_NAVIGATION);
        Host.StepSeconds(1);
    }

    public HeadlessHost Host { get; }

    public ManualTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 18, 18, 0, 0, TimeSpan.Zero));

    public UIFrame Frame { get; }

    /// <summary>Opens the screen, lets its transition end, and runs the layout check over it.</summary>
    public IReadOnlyList<LayoutFinding> Check(string id)
    {
        try
        {
            if (!DevScreenOpener.Open(Frame, id)) return [new LayoutFinding(LayoutFindingKind.ControlCovered, id, "does not open")];
            Host.StepSeconds(1.5);
        }
        catch (Exception e)
        {
            return [new LayoutFinding(LayoutFindingKind.ControlCovered, id, "opening threw " + e.GetType().Name + " " + e.StackTrace?.Split('\n')[0])];
        }
        var root = FindScreen(id);
        if (root == null) return [];
        return LayoutCheck.Run(root);
    }

    private GameObject? FindScreen(string id)
    {
        object? screen = Frame.WindowLayer!.RegisteredScreens.TryGetValue(id, out var w) ? w
            : Frame.PopupLayer!.RegisteredScreens.TryGetValue(id, out var p) ? p
            : Frame.PanelLayer!.RegisteredScreens.TryGetValue(id, out var n) ? n : null;
        return screen is Component { GameObject.ActiveInHierarchy: true } c ? c.GameObject : null;
    }

    public void Dispose()
    {
        ServiceProvider.Dispose();
        Host.Dispose();
    }
}
