using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>The chat's input and the nick field, wide and with a steady caret, for the editing tests that read the drawn caret.</summary>
internal static class EditingFields
{
    public static void SkipWithoutArabicFonts()
    {
        Skip.If(FontLocator.DefaultFontPath == null, "no DejaVu Sans (fonts-dejavu-core)");
        Skip.IfNot(FontLocator.PreferredFallbacks(0x0644, false).Any(), "no Arabic-script Noto font (fonts-noto-ui-core)");
    }

    /// <summary>"chat" (the chat's input, with its emoji pictures) or "nick" (the nick field), with the limit given (0: none).</summary>
    public static (UiFixture Ui, InputField Field) Open(string kind, int limit = 0)
    {
        var ui = new UiFixture();
        InputField field;
        if (kind == "chat")
        {
            var chat = ChatScreenTemplates.Input(ui.Root, "Input", 150);
            chat.GameObject.GetOrAddRectTransform().AnchorAt(0, 1).Sized(900, 150);
            field = chat.MessageInputField!;
        }
        else
        {
            var nick = UIInputField.Create(ui.Root, "playerNameInput", "Nick", InputContentType.Standard, 40);
            nick.GameObject.GetOrAddRectTransform().AnchorAt(0, 1).Sized(900, 150);
            field = nick.inputField!;
        }
        if (limit > 0) field.CharacterLimit = limit;
        ui.Host.Step(2);
        field.CaretBlinkRate = 0;
        return (ui, field);
    }

    /// <summary>The drawn caret's x in the window.</summary>
    public static float CaretX(HeadlessHost host, InputField field) =>
        host.LastDrawList.Commands.Single(c => c.Kind == DrawCommandKind.Rect && c.Color == field.CaretColor).Rect.X;
}
