using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The templates of the app-wide overlays: the panels "ToastView" and "ProgressView" (both over everything, alerts
/// included) and the alerts "GenericAlert", "GenericTwoButtonAlert" and "GenericAnimationAlert", drawn in
/// <see cref="ShellTheme"/>. Template object names follow the controllers' parts so tests find them by name.
/// </summary>
public static class ShellOverlayTemplates
{
    public const float ToastHeight = 200;
    public const float AlertWidth = 900;
    public const float AlertHeight = 760;
    public const float AlertFadeSeconds = 0.2f;

    /// <summary>Every overlay template, in registration order: the toast and progress panels, then <see cref="Alerts"/>.</summary>
    public static IEnumerable<UITemplate> All()
    {
        yield return Toast();
        yield return Progress();
        foreach (var template in Alerts()) yield return template;
    }

    /// <summary>The alerts' templates, in registration order.</summary>
    public static IEnumerable<UITemplate> Alerts()
    {
        yield return Alert();
        yield return TwoButtonAlert();
        yield return AnimationAlert();
    }

    /// <summary>"ToastView": a coloured rounded strip below the header band, as tall as its message, resting out of sight at anchored y 2 x its height.</summary>
    public static ScreenTemplate<ToastPanelController> Toast() =>
        new ScreenTemplate<ToastPanelController>(Constants.View.VIEW_TOAST)
            .WithProperties(() => new PanelProperties { Priority = PanelPriority.Blocker })
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                // Toasts slide out from under the windows' header band, so the back button stays in sight.
                var area = Widgets.Node(root, "ToastArea").Stretch(top: ShellTheme.HeaderBottom);
                area.GameObject.AddComponent<RectMask>();
                var rect = Widgets.Node(area.GameObject, "Toast");
                rect.TopBand(0, ToastHeight);
                rect.AnchoredPosition = new Vector2(0, 2 * ToastHeight);
                // The strip grows with its message: the controller reads its height once the text is laid out.
                var strip = rect.GameObject.AddComponent<VerticalLayoutGroup>();
                strip.Padding = new Padding(36, 36, 12, 12);
                strip.ChildForceExpandHeight = false;
                rect.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
                var background = Widgets.Image(rect.GameObject, "Background", ShellTheme.Info, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                var fill = background.GameObject.AddComponent<VerticalLayoutGroup>();
                fill.Padding = new Padding(32, 32, 24, 24);
                fill.ChildForceExpandHeight = false;
                fill.ChildAlignment = Alignment.MiddleCenter;
                background.GameObject.AddComponent<LayoutElement>().MinHeight = ToastHeight - 24;
                // Toast texts include server error messages: shown literally.
                var message = Widgets.Label(background.GameObject, "MessageText", "", ShellTheme.BodySize, Alignment.MiddleCenter, Color.White, literal: true);
                message.FontStyle = FontStyles.Bold;
                message.WordWrap = true;
                // A toast only informs: taps pass through it to the screen below.
                background.RaycastTarget = false;
                view.toastRect = rect;
                view.background = background;
                view.messageText = message;
            });

    /// <summary>"ProgressView": a centred ring spinner and an inactive full-screen touch-blocking scrim behind it.</summary>
    public static ScreenTemplate<ProgressView> Progress() =>
        new ScreenTemplate<ProgressView>(Constants.View.VIEW_PROGRESS)
            .WithProperties(() => new PanelProperties { Priority = PanelPriority.Blocker })
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                var blocker = Widgets.Blocker(root, "BlockingLayer", ShellTheme.Scrim);
                blocker.GameObject.SetActive(false);
                var holder = Widgets.Node(root, "Loader");
                holder.PinAt(0.5f, 0.5f).Sized(200, 200);
                var spinner = holder.GameObject.AddComponent<SpinnerView>();
                var ring = Widgets.Image(holder.GameObject, "Spinner", ShellTheme.Accent, ImageShape.Circle);
                ring.RectTransform.Stretch();
                ring.RaycastTarget = false;
                ring.FillMethod = FillMethod.Radial360;
                var hole = Widgets.Image(ring.GameObject, "Hole", ShellTheme.Stage, ImageShape.Circle);
                hole.RectTransform.Stretch(26, 26, 26, 26);
                hole.RaycastTarget = false;
                ring.GameObject.SetActive(false);
                spinner.img = ring;
                view.loader = spinner;
                view.blockingLayer = blocker.GameObject;
            });

    // The alerts fade in but hide at once: an alert that stayed active through a fade-out would still hear the back key
    // and its buttons, and a second press would run the same action again.

    /// <summary>"GenericAlert": overlay, card, title, message and one button.</summary>
    public static ScreenTemplate<GenericAlertView> Alert() =>
        new ScreenTemplate<GenericAlertView>(Constants.View.VIEW_ALERT)
            .WithProperties(() => new AlertViewProperties("", "", "", null, false))
            .AnimIn<SimpleFadeTransition>(t => t.FadeDuration = AlertFadeSeconds)
            .Widgets((root, view) =>
            {
                var card = Dialog(root, AlertHeight, view.OnOverlayTouched, out var title, out var message);
                var confirm = ShellTheme.PrimaryButton(card, "ConfirmButton", "", literal: true);
                confirm.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(600, ShellTheme.ButtonHeight).At(0, 64);
                view.TitleLabel = title;
                view.MessageLabel = message;
                view.ConfirmButton = confirm;
                view.ConfirmButtonLabel = confirm.Text;
            });

    /// <summary>"GenericTwoButtonAlert": overlay, card, title, message, cancel on the left and confirm on the right.</summary>
    public static ScreenTemplate<GenericTwoButtonAlertView> TwoButtonAlert() =>
        new ScreenTemplate<GenericTwoButtonAlertView>(Constants.View.VIEW_TWO_BUTTON_ALERT)
            .WithProperties(() => new TwoButtonAlertViewProperties("", "", "", null, "", null))
            .AnimIn<SimpleFadeTransition>(t => t.FadeDuration = AlertFadeSeconds)
            .Widgets((root, view) =>
            {
                var card = Dialog(root, AlertHeight, view.OnOverlayTouched, out var title, out var message);
                var cancel = ShellTheme.SecondaryButton(card, "CancelButtton", "", literal: true);
                cancel.GetComponent<RectTransform>()!.PinAt(0, 0).Sized(370, ShellTheme.ButtonHeight).At(60, 64);
                var confirm = ShellTheme.PrimaryButton(card, "ConfirmButton", "", literal: true);
                confirm.GetComponent<RectTransform>()!.PinAt(1, 0).Sized(370, ShellTheme.ButtonHeight).At(-60, 64);
                view.TitleLabel = title;
                view.MessageLabel = message;
                view.CancelButtton = cancel;
                view.CancelButtonLabel = cancel.Text;
                view.ConfirmButton = confirm;
                view.ConfirmButtonLabel = confirm.Text;
            });

    /// <summary>"GenericAnimationAlert": the one-button alert with a gold badge above the title that pulses while shown.</summary>
    public static ScreenTemplate<GenericAlertViewWithAnimation> AnimationAlert() =>
        new ScreenTemplate<GenericAlertViewWithAnimation>(Constants.View.VIEW_ALERT_ANIMATION)
            .WithProperties(() => new AlertViewViewAnimationProperties("", "", "", null))
            .AnimIn<SimpleFadeTransition>(t => t.FadeDuration = AlertFadeSeconds)
            .Widgets((root, view) =>
            {
                var card = Dialog(root, AlertHeight + 120, view.OnOverlayTouched, out var title, out var message);
                var badge = Widgets.Image(card, "Animation", ShellTheme.Accent, ImageShape.Circle);
                badge.RectTransform.PinAt(0.5f, 1).Sized(220, 220).At(0, 110);
                badge.RaycastTarget = false;
                var star = Widgets.Image(badge.GameObject, "Core", ShellTheme.Primary, ImageShape.Circle);
                star.RectTransform.Stretch(50, 50, 50, 50);
                star.RaycastTarget = false;
                badge.GameObject.AddComponent<BadgePulse>();
                var confirm = ShellTheme.PrimaryButton(card, "ConfirmButton", "", literal: true);
                confirm.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(600, ShellTheme.ButtonHeight).At(0, 64);
                view.TitleLabel = title;
                view.MessageLabel = message;
                view.ConfirmButton = confirm;
                view.ConfirmButtonLabel = confirm.Text;
            });

    /// <summary>The shared dialog body: the touchable overlay, the card, its title and message; returns the card's object.</summary>
    private static GameObject Dialog(GameObject root, float height, Action onOverlay, out Label title, out Label message)
    {
        root.GetOrAddRectTransform().Stretch();
        var overlay = ShellTheme.DimmedOverlay(root);
        overlay.OnClick.AddListener(onOverlay);
        var card = ShellTheme.Card(root, "Card", AlertWidth, height);
        // The title and the message stack in the middle of the space above the buttons; an alert without a title hides
        // it, so the message takes its place instead of leaving a blank band.
        var texts = Widgets.Node(card.GameObject, "Texts").Stretch(60, 60, height - AlertHeight + 60, 220);
        var stack = texts.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildAlignment = Alignment.MiddleCenter;
        stack.ChildForceExpandHeight = false;
        stack.Spacing = 20;
        // Alert texts can be server messages: shown literally.
        title = ShellTheme.Title(texts.GameObject, "TitleLabel", "", literal: true);
        title.WordWrap = true;
        message = ShellTheme.Body(texts.GameObject, "MessageLabel", "", literal: true);
        return card.GameObject;
    }
}
