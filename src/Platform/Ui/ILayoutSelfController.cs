namespace TenvoraZuvo.Platform.Ui;

/// <summary>A layout controller that sizes its own object; it runs before the other controllers on the same object.</summary>
public interface ILayoutSelfController : ILayoutController;
