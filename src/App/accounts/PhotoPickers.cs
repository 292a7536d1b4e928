using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The photo picker the screens use: the one registered in the locator as <see cref="IPhotoPicker"/>, else the desktop's over the "picturesFolder" setting.</summary>
public static class PhotoPickers
{
    // A registered picker stands in for the desktop's (the tests' own); none is registered in the game.
    public static IPhotoPicker Current => ServiceProvider.Find<IPhotoPicker>() ?? Desktop();

    private static DesktopPhotoPicker Desktop()
    {
        var picker = new DesktopPhotoPicker();
        var folder = AppSettings.Registered.PicturesFolder;
        if (!string.IsNullOrWhiteSpace(folder)) picker.PicturesFolder = folder;
        return picker;
    }
}
