namespace TenvoraZuvo.Platform.Ui;

/// <summary>Receives an event of the UI's event system: the pointer that went down over the object was released (wherever it is now).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
