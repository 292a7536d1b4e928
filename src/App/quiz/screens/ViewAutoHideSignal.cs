using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>A show screen closed itself in a show with a live host, so the host's full-screen video shows.</summary>
public sealed class ViewAutoHideSignal : ASignal
{
}
