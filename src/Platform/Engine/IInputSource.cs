namespace TenvoraZuvo.Platform.Engine;

/// <summary>Where a host's input comes from: the window's devices or a test script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="snapshot"/> with what happened since the previous poll. Called once per frame on the main thread.</summary>
    void Poll(InputSnapshot snapshot);

    /// <summary>The clipboard's text, or "" when empty.</summary>
    string GetClipboardText();

    void SetClipboardText(string text);
}
