using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>Hides the spinner and the touch-blocking layer. Leaves the back key as it is.</summary>
public sealed class HideSpinner : ASignal
{
}
