using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The share-result popup's properties: the question the player went out at, and the prize won; queued.</summary>
public class ShareResultViewProperties : PopupProperties
{
    public ShareResultViewProperties(int questionIdx, int prize)
        : base(PopupPriority.Enqueue, hideOnForegroundLost: false, suppressPrefabProperties: false)
    {
        QuestionIdx = questionIdx;
        Prize = prize;
    }

    public int QuestionIdx { get; set; }

    public int Prize { get; set; }
}
