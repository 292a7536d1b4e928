using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// (show, blocking): shows or hides the spinner and its touch-blocking layer. While a spinner shown through this signal
/// is up, no screen hears the back key.
/// </summary>
public sealed class ShowSpinnerSignal : ASignal<bool, bool>
{
}
