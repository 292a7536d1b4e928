using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The show-reminder switch: subscribes the device to the reminders topic, or unsubscribes it, and keeps a flag per
/// user. The view changes only once the server has answered; a refused call leaves the flag. Main thread only.
/// </summary>
public sealed class ReminderNode : Component
{
    public const string KEY_REMINDER_ENABLED = "reminder-enabled";

    public Label? reminderText;
    public Image? reminderIcon;
    public Sprite? notificationIcon, reminderNotificationIcon;
    public UIButton? reminderButton;

    /// <summary>The preference of the signed-in user's flag.</summary>
    public static string Key(string? userId) => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", KEY_REMINDER_ENABLED, userId);

    private static string CurrentKey => Key(ServiceProvider.Require<UserService>().UserId);

    public static bool IsEnabled => Preferences.GetInt(CurrentKey, 0) == 1;

    protected override void OnEnable()
    {
        reminderButton?.onClick?.AddListener(OnButton);
        UpdateView();
    }

    protected override void OnDisable() => reminderButton?.onClick?.RemoveListener(OnButton);

    private void OnButton(string _) => HandleReminderButton();

    public void UpdateView()
    {
        var on = IsEnabled;
        reminderText?.GameObject.SetActive(!on);
        if (reminderIcon != null) reminderIcon.Sprite = on ? reminderNotificationIcon : notificationIcon;
    }

    public void HandleReminderButton()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        if (IsEnabled) UnSubscribe();
        else Subscribe();
    }

    public void Subscribe() => Call(true);

    public void UnSubscribe() => Call(false);

    private void Call(bool subscribe)
    {
        var notifications = ServiceProvider.Require<NotificationService>();
        // The flag belongs to the user who tapped, also when the answer arrives after a change of user.
        var key = CurrentKey;
        void Done(bool accepted)
        {
            if (accepted)
            {
                Preferences.SetInt(key, subscribe ? 1 : 0);
                Preferences.Save();
            }
            if (!IsDestroyed) UpdateView();
        }
        if (subscribe) notifications.SubscribeChannel(Constants.Data.NOTIFICATION_CHANNEL_REMINDERS, Done);
        else notifications.UnsubscribeChannel(Constants.Data.NOTIFICATION_CHANNEL_REMINDERS, Done);
    }
}
