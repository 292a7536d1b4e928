/*
 * Follows one channel message through both steps of an inline chat row: InlineChatModel.Create
 * copies its nick, body and avatar, and InlineChatCellView.SetData puts them on the labels and the
 * avatar view. Markup typed by a user has to come out as plain characters, and the model keeps an
 * avatar address that the cell then declines to show.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

/// <summary>The inline chat's row model and row cell: what a channel message becomes, and what a row shows.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class InlineChatRowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each theory row, so each row gets its own host,
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // avatar in the message's data (null: no data) -> the row's avatar value, and what the cell's avatar was asked to show
    [Theory]
    [InlineData("http://myUrl/07", "http://myUrl/07", "http://myUrl/07")]
    [InlineData("http://127.0.0.1:5080/storage/users/u1/avatar.jpg", "http://127.0.0.1:5080/storage/users/u1/avatar.jpg", null)]
    [InlineData("", "", null)]
    [InlineData(null, "", null)]
    public void ARowTakesNickTextAndAvatarAndShowsOnlyAPresetPicture(string? avatar, string modelAvatar, string? shown)
    {
        var data = avatar is null ? null : new Dictionary<string, string> { ["avatar"] = avatar, ["clientId"] = "c1" };
        var message = new VocoraChannelMessage { Id = 7, Nick = "<b>ann</b>", Body = "hi <i>all</i>", Data = data };

        var model = InlineChatModel.Create(message);
        Assert.Equal("<b>ann</b>", model.Nick);
        Assert.Equal("hi <i>all</i>", model.Message);
        Assert.Equal(modelAvatar, model.Avatar);

        var cell = Cell();
        // The avatar is given another picture first, so a null afterwards proves that SetData
        // cleared it and not merely that nothing was ever asked for.
        cell.avatar!.SetAvatar("http://myUrl/02");
        cell.SetData(model);
        Assert.Equal(shown, cell.avatar.Asked);
        Assert.Equal("<b>ann</b>", cell.nick!.Text);
        Assert.False(cell.nick.RichText);
        Assert.Equal("hi <i>all</i>", cell.message!.Text);
        Assert.False(cell.message.RichText);
    }

    /// <summary>
    /// Wires by hand the fields SetData fills. The message label is made without the literal flag
    /// the nick gets, so the RichText check on it does not rest on this helper asking for plain
    /// text.
    /// </summary>
    private static InlineChatCellView Cell()
    {
        var canvas = Widgets.Canvas("RowCanvas");
        var row = Widgets.Node(canvas.GameObject, "Row").Sized(900, 90);
        var cell = row.GameObject.AddComponent<InlineChatCellView>();
        var picture = Widgets.Image(row.GameObject, "Avatar", Color.White, ImageShape.Circle);
        cell.avatar = picture.GameObject.AddComponent<AvatarView>();
        cell.avatar.playerAvatar = picture;
        cell.nick = Widgets.Label(row.GameObject, "Nick", "", 28, Alignment.MiddleLeft, Color.White, literal: true);
        cell.message = Widgets.Label(row.GameObject, "Message", "", 28, Alignment.MiddleLeft, Color.White);
        cell.MessageRect = cell.message.RectTransform;
        return cell;
    }
}
