namespace TenvoraZuvo.Platform.Ui;

/// <summary>Receives an event of the UI's event system: the pointer moved during a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
