using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>A browser tab over the app, opened on a URL with toolbar colours; <see cref="Finished"/> when it closes.</summary>
public interface IBrowserTab
{
    void Open(string url, Color toolbarColor, Color toolbarItemColor);

    event Action<IBrowserTab>? Finished;
}
