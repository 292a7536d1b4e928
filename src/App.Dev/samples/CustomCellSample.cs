/*
 * Publishes status messages to one channel and draws them with its own node in place of the usual
 * content. AddListeners registers this scene as the chat view's data source and then opens the
 * status channel; OnSend publishes a message tagged as a status. GetCustomMessageCellViewNode
 * recognises that tag and builds a StatusNode from the prefab that ChatSampleTemplates registers.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>Status messages drawn by a custom cell content source on the status channel.</summary>
public sealed class CustomCellSample : SampleScene, IVocoraCustomMessageCellViewDataSource
{
    public const string StatusNodeResource = "StatusNode";

    public UIButton? sendButton;
    public UIButton? backButton;

    protected override void AddListeners()
    {
        base.AddListeners();
        sendButton?.onClick?.AddListener(OnSend);
        backButton?.onClick?.AddListener(OnBack);
        if (chatView == null) return;
        chatView.EnableFetchHistory = true;
        chatView.ShowHeaderView = false;
        chatView.ShowInput = false;
        chatView.ShowMessageTranslation = false;
        // Set before the channel is added, so that the channel's first messages can already be
        // drawn by this source.
        chatView.SetCustomDataViewSource(this);
        chatView.AddChannel(ChatSamples.StatusChannel, true);
        chatView.SetCurrentChannel(ChatSamples.StatusChannel);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        sendButton?.onClick?.RemoveListener(OnSend);
        backButton?.onClick?.RemoveListener(OnBack);
        chatView?.Reset();
    }

    private void OnBack(string _) => Close();

    private void OnSend(string _)
    {
        try
        {
            var service = VocoraService.Instance;
            // The text is empty because the content travels in the dictionary; "custom-type" must
            // stay equal to the value tested in GetCustomMessageCellViewNode.
            service.Client?.Chat.PublishMessage(ChatSamples.StatusChannel, service.UserName, "", "en",
                new Dictionary<string, string> { ["custom-type"] = "status", ["custom-type-data"] = "HAPPY" }, false, false, true, null);
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while calling PublishMessage of VocoraService.", e);
        }
    }

    public RectTransform? GetCustomMessageCellViewNode(VocoraChannelMessage message)
    {
        // Returns null, meaning no custom node, for messages without data, without the tag or with
        // another type.
        if (message.Data == null || !message.Data.TryGetValue("custom-type", out var type) || type != "status") return null;
        try
        {
            // A missing prefab throws into the catch below, so it is logged and also ends in null.
            var template = Resources.Load<VocoraPrefab>(StatusNodeResource) ?? throw new InvalidOperationException("No status node.");
            var node = template.Instantiate(GameObject);
            var status = node.GetComponent<StatusNode>()!;
            status.SetData(VocoraService.Instance.UserId, message);
            return node.GetOrAddRectTransform();
        }
        catch (Exception e)
        {
            VocoraLogger.E("Unable to add custom node in message cell.", e);
            return null;
        }
    }
}
