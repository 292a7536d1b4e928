using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Custom content shown in a message cell's custom area; told to load itself once placed.</summary>
public class IVocoraCustomMessageCellView : Component
{
    public virtual void LoadView()
    {
    }
}
