using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>(blocking): shows the spinner; blocking also raises the touch-blocking layer. Leaves the back key as it is.</summary>
public sealed class ShowSpinner : ASignal<bool>
{
}
