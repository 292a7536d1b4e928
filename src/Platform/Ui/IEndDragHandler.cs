namespace TenvoraZuvo.Platform.Ui;

/// <summary>Receives an event of the UI's event system: the pointer was released after a drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
