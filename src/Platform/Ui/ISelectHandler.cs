namespace TenvoraZuvo.Platform.Ui;

/// <summary>Receives an event of the UI's event system: the object became the selected object.</summary>
public interface ISelectHandler
{
    void OnSelect(PointerEventData eventData);
}
