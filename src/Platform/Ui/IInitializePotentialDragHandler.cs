namespace TenvoraZuvo.Platform.Ui;

/// <summary>Receives an event of the UI's event system: the pointer went down over the object that would receive a drag; sent before any drag starts.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
