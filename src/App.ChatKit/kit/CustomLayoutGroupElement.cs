using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A child's own horizontal alignment inside a <see cref="CustomLayoutGroup"/> (only the column counts).</summary>
public class CustomLayoutGroupElement : Component
{
    public Alignment anchor = Alignment.LowerCenter;
}
