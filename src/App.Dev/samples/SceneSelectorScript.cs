/*
 * Keeps an id, a name and a translation choice in preferences, and loads the sample scenes.
 * OnPropertiesSet fills the form and stores the texts straight back; later edits are saved by the
 * listeners that AddListeners attaches and RemoveListeners detaches. Connecting subscribes the
 * sample channels on a client that is already open, and disconnecting unsubscribes them. No
 * connected flag is kept: UpdateButtons asks VocoraService afresh whenever it runs.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>
/// The sample selector with the connection form. Chat always runs as the signed-in player: the form's id field is
/// shown, but no sign-in as an arbitrary typed id happens here. The reset button deletes only the samples' own
/// preferences, never the game's.
/// </summary>
public sealed class SceneSelectorScript : SampleScene
{
    /// <summary>
    /// Must be filled before AddListeners runs, because a button added later gets no click handler.
    /// </summary>
    public List<(UIButton Button, string Scene)> sceneButtons = new();
    public UIButton? resetButton;
    public UIButton? connectButton;
    public UIButton? disconnectButton;
    public UIButton? launchButton;
    public InputField? idField;
    public InputField? nameField;
    public Toggle? translationToggle;
    public Label? statusLabel;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        var id = Preferences.GetString(ChatSamples.KeyUserId, "");
        // A missing or empty id is replaced by a new GUID, which SaveFields below stores, so the
        // next opening shows the same one.
        if (id.Length == 0) id = Guid.NewGuid().ToString();
        idField?.SetTextWithoutNotify(id);
        nameField?.SetTextWithoutNotify(Preferences.GetString(ChatSamples.KeyUserName, "User"));
        // Stored as 1 for on and 0 for off; a missing key reads as 1, so translation starts on.
        translationToggle?.SetIsOnWithoutNotify(Preferences.GetInt(ChatSamples.KeyTranslation, 1) == 1);
        SaveFields();
        UpdateButtons();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        foreach (var (button, scene) in sceneButtons) button.onClick?.AddListener(_ => ChatSamples.LoadScene(scene));
        resetButton?.onClick?.AddListener(OnReset);
        connectButton?.onClick?.AddListener(OnConnect);
        disconnectButton?.onClick?.AddListener(OnDisconnect);
        launchButton?.onClick?.AddListener(OnLaunch);
        idField?.OnEndEdit.AddListener(OnFieldEdited);
        nameField?.OnEndEdit.AddListener(OnFieldEdited);
        translationToggle?.OnValueChanged.AddListener(OnToggle);
        // Getting the service may throw; the error is only logged, so the window keeps the button
        // and field handlers attached above.
        try
        {
            VocoraService.Instance.OnConnected += OnConnected;
            VocoraService.Instance.OnDisconnected += OnDisconnected;
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong with binding events with VocoraService.", e);
        }
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // The click handlers are lambdas with no kept reference, so they can't be removed singly
        // and the button's whole list is cleared.
        foreach (var (button, _) in sceneButtons) button.onClick?.RemoveAllListeners();
        resetButton?.onClick?.RemoveListener(OnReset);
        connectButton?.onClick?.RemoveListener(OnConnect);
        disconnectButton?.onClick?.RemoveListener(OnDisconnect);
        launchButton?.onClick?.RemoveListener(OnLaunch);
        idField?.OnEndEdit.RemoveListener(OnFieldEdited);
        nameField?.OnEndEdit.RemoveListener(OnFieldEdited);
        translationToggle?.OnValueChanged.RemoveListener(OnToggle);
        // Without a service there is nothing to detach. Because of this return, cleanup that
        // doesn't concern the service belongs above it.
        if (!VocoraService.TryGetInstance(out var service)) return;
        service!.OnConnected -= OnConnected;
        service.OnDisconnected -= OnDisconnected;
    }

    private void OnConnected(bool _) => UpdateButtons();

    private void OnDisconnected(VocoraException? _) => UpdateButtons();

    /// <summary>The samples count as connected while the signed-in player's chat holds their channels.</summary>
    private static bool SamplesConnected() =>
        VocoraService.TryGetInstance(out var service) && service!.IsConnected && service.GetChannel(ChatSamples.GlobalChannel) != null;

    /// <summary>
    /// Shows either the connect or the disconnect button, never both; the launch button stays in
    /// place and only stops reacting while the samples are not connected.
    /// </summary>
    private void UpdateButtons()
    {
        var connected = SamplesConnected();
        connectButton?.GameObject.SetActive(!connected);
        disconnectButton?.GameObject.SetActive(connected);
        if (launchButton?.button != null) launchButton.button.Interactable = connected;
    }

    private void OnLaunch(string _) => ChatSamples.LoadScene(ChatSamples.FullViewScene);

    private void OnFieldEdited(string _) => SaveFields();

    private void SaveFields()
    {
        if (idField != null) Preferences.SetString(ChatSamples.KeyUserId, idField.Text);
        if (nameField != null) Preferences.SetString(ChatSamples.KeyUserName, nameField.Text);
        Preferences.Save();
    }

    private void OnToggle(bool on)
    {
        Preferences.SetInt(ChatSamples.KeyTranslation, on ? 1 : 0);
        Preferences.Save();
    }

    /// <summary>
    /// Only the stored values go: the form is not refilled here, and the next finished edit stores
    /// id and name again.
    /// </summary>
    private void OnReset(string _)
    {
        foreach (var key in ChatSamples.PreferenceKeys) Preferences.DeleteKey(key);
        Preferences.Save();
    }

    /// <summary>Subscribes the sample channels on the chat the signed-in player already holds; it always chats as that player.</summary>
    private void OnConnect(string _)
    {
        try
        {
            var service = VocoraService.Instance;
            // A client must exist and be open, since nothing here opens one. Otherwise the label
            // says so and no channel is touched.
            if (service.Client == null || service.Client.State != VocoraClientState.Opened)
            {
                if (statusLabel != null) statusLabel.Text = "Sign in to the game first: the samples chat as the signed-in player.";
                VocoraLogger.E("Unable to connect to Vocora!");
                return;
            }
            if (statusLabel != null) statusLabel.Text = "Chatting as the signed-in player.";
            foreach (var meta in ChatSamples.Channels())
                if (service.GetChannel(meta.Id) == null) service.SubscribeChannel(meta);
            VocoraLogger.D("VocoraClient Opened Successfully!!");
        }
        catch (Exception e)
        {
            VocoraLogger.E("Unable to connect to Vocora!", e);
        }
        // Also runs after an exception, as some channels may have been subscribed before it.
        UpdateButtons();
    }

    private void OnDisconnect(string _)
    {
        try
        {
            var service = VocoraService.Instance;
            // Leaves only the sample channels; the client itself is not closed. An exception ends
            // the loop, leaving the remaining channels as they were.
            foreach (var meta in ChatSamples.Channels()) service.UnsubscribeChannel(meta.Id);
        }
        catch (Exception e)
        {
            VocoraLogger.E("Unable to disconnect to Vocora!", e);
        }
        UpdateButtons();
    }
}
