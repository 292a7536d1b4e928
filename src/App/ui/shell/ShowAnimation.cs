using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>(animation): plays a celebration animation over the live show.</summary>
public sealed class ShowAnimation : ASignal<AnimationType>
{
}
