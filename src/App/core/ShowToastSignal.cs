
namespace TenvoraZuvo.App.Core;

/// <summary>(type, text): shows a toast of that type with that text; heard by "ToastView" while it is shown.</summary>
public sealed class ShowToastSignal : ASignal<ToastType, string>
{
}
