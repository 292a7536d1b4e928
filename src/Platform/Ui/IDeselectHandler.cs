namespace TenvoraZuvo.Platform.Ui;

/// <summary>Receives an event of the UI's event system: the object stopped being the selected object.</summary>
public interface IDeselectHandler
{
    void OnDeselect(PointerEventData eventData);
}
