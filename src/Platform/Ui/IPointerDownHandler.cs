namespace TenvoraZuvo.Platform.Ui;

/// <summary>Receives an event of the UI's event system: the pointer went down over the object (or a child without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
