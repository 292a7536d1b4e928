using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Rotates its target clockwise while shown.</summary>
public class VocoraSpinnerComponent : Component
{
    public RectTransform? target;
    public float rotationSpeed = 5;
    public bool rotationEnabled;

    public void ShowSpinner()
    {
        GameObject.SetActive(true);
        rotationEnabled = true;
    }

    public void HideSpinner()
    {
        GameObject.SetActive(false);
        rotationEnabled = false;
    }

    protected override void Update()
    {
        if (!rotationEnabled || target == null) return;
        target.RotationZ -= rotationSpeed * Time.DeltaTime;
    }
}
