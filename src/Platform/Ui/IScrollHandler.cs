namespace TenvoraZuvo.Platform.Ui;

/// <summary>Receives an event of the UI's event system: the mouse wheel moved over the object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
