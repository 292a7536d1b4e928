namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The desktop's mail program stand-in: records each "mailto:" request (tests read them), then hands it to the
/// URL opener, if there is one. Subject and body are never logged. Main thread only.
/// </summary>
public sealed class DesktopMail
{
    private readonly List<string> _requests = new();
    private readonly IUrlOpener? _opener;

    public DesktopMail(IUrlOpener? opener) => _opener = opener;

    /// <summary>The mail addresses asked for, oldest first.</summary>
    public IReadOnlyList<string> Requests => _requests;

    /// <summary>False (logged) for anything but a "mailto:" address, when there is no opener, or when it did not start.</summary>
    public bool Open(string mailtoUrl)
    {
        if (string.IsNullOrEmpty(mailtoUrl) || !mailtoUrl.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            EngineLog.Warning("Mail refused: only mailto: addresses are opened.");
            return false;
        }
        _requests.Add(mailtoUrl);
        if (_opener == null)
        {
            EngineLog.Info("Mail: no mail program on this device.");
            return false;
        }
        var opened = _opener.TryOpen(mailtoUrl);
        EngineLog.Info(opened ? "Mail: handed to the mail program." : "Mail: the mail program could not be started.");
        return opened;
    }
}
