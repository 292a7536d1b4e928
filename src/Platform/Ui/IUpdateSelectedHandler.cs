namespace TenvoraZuvo.Platform.Ui;

/// <summary>Receives an event of the UI's event system: once per frame while the object is selected (keyboard handling).</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(PointerEventData eventData);
}
