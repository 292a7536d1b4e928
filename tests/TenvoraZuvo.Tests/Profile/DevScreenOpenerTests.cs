using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Dev;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Profile;

/// <summary>The developer switch --open: the id after the switch, each layer opened with the record its screen takes, unknown ids refused.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DevScreenOpenerTests : IDisposable
{
    private readonly FrameFixture _frame = new(settings => settings.ScreensToRegister.AddRange(ProfileScreenTemplates.All()));

    public DevScreenOpenerTests()
    {
        ServiceProvider.Initialize();
        // The avatar chooser plays the button sound and reads the user's avatar and upload place.
        ServiceHost.RegisterAudio();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<UserService>();
        ServiceProvider.Register<StorageService>();
    }

    public void Dispose()
    {
        ServiceProvider.Dispose();
        _frame.Dispose();
    }

    [Fact]
    public void TheSwitchNamesTheScreenThatFollowsIt()
    {
        Assert.Equal("ProfileView", DevOptions.Parse(["--offline", "--open", "ProfileView"]).OpenScreen);
        Assert.Null(DevOptions.Parse(["--offline"]).OpenScreen);
        // Without its screen the switch is refused before anything starts.
        Assert.StartsWith("--open needs SCREEN_ID after it", Assert.Throws<ArgumentException>(() => DevOptions.Parse(["--open"])).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EachLayerOpensItsScreenAndAnUnknownIdOpensNothing()
    {
        var opened = new List<string>();
        foreach (var id in new[] { Constants.View.VIEW_SET_AVATAR, Constants.View.VIEW_REFERRAL_POPUP, Constants.View.ViewMediaPicker })
        {
            Assert.True(DevScreenOpener.Open(_frame.Frame, id));
            _frame.Host.Step(30);
        }
        opened.Add(_frame.Frame.CurrentWindowId());
        opened.Add(_frame.Frame.CurrentPopupId());
        opened.Add(_frame.Frame.IsPanelOpen(Constants.View.ViewMediaPicker).ToString());

        Assert.False(DevScreenOpener.Open(_frame.Frame, "NoSuchView"));
        Assert.Equal([Constants.View.VIEW_SET_AVATAR, Constants.View.VIEW_REFERRAL_POPUP, "True"], opened);
        Assert.True(_frame.Screen<SetAvatarView>(Constants.View.VIEW_SET_AVATAR).header!.ActiveSelf);
    }
}
