using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>Sits on a celebration animation's object; the animation's last event ends it by deactivating that object.</summary>
public sealed class AnimationEndEventTrigger : Component
{
    /// <summary>Called by the animation event at the end of the clip.</summary>
    public void AnimationEndTrigger() => GameObject.SetActive(false);
}
