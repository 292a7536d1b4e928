/*
 * Keeps one user's profile and presence and follows changes to them. The constructor and Apply
 * copy whole profiles, Update merges a realtime event, and Subscribe and Unsubscribe ask the
 * server through Client and record the outcome in IsSubscribed. A model without an open client
 * still holds data, but its subscription calls only log.
 */
namespace TenvoraZuvo.App.Chat.Client;

/// <summary>A chat user's profile and presence, able to follow the user's changes.</summary>
public class VocoraUserModel
{
#pragma warning disable CA1051 // the client is a public field of the model by design
    public IVocoraClient? Client;
#pragma warning restore CA1051

    public VocoraUserModel(IVocoraUser user, IVocoraClient? client)
    {
        ArgumentNullException.ThrowIfNull(user);
        Client = client;
        // Missing texts become empty strings here and in Update, so readers of a model built from
        // a sparse answer meet no null.
        Id = user.Id ?? "";
        Nick = user.Nick ?? "";
        StatusMessage = user.StatusMessage ?? "";
        ProfileUrl = user.ProfileUrl ?? "";
        Online = user.Online;
    }

    public string Id { get; set; }
    public string Nick { get; set; }
    public string StatusMessage { get; set; }
    public string ProfileUrl { get; set; }
    public bool Online { get; set; }
    public bool IsSubscribed { get; set; }

    private bool IsClosed => Client is null || Client.State == VocoraClientState.Closed;

    /// <summary>
    /// Copies only what the server can change; Id, Client and IsSubscribed stay, so a refreshed
    /// model keeps its subscription mark.
    /// </summary>
    public void Apply(VocoraUserModel other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Nick = other.Nick;
        StatusMessage = other.StatusMessage;
        ProfileUrl = other.ProfileUrl;
        Online = other.Online;
    }

    public void Update(VocoraUserUpdateEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Only the fields belonging to the reason are taken: a Presence event with a null Nick
        // leaves the nick alone. Unknown changes nothing.
        switch (data.Reason)
        {
            case VocoraUserUpdateEventData.UpdateReason.Presence:
                Online = data.Online;
                break;
            case VocoraUserUpdateEventData.UpdateReason.Profile:
                Nick = data.Nick ?? "";
                StatusMessage = data.StatusMessage ?? "";
                ProfileUrl = data.ProfileUrl ?? "";
                break;
        }
    }

    public void Subscribe(Action<VocoraException?>? cb)
    {
        // On a closed client the method returns without calling cb.
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before subscribing user.");
            return;
        }
        Client!.Chat.Users.Subscribe(Id, error =>
        {
            // The flag is set before cb runs, so cb already sees the new state; an error leaves it
            // as it was.
            if (error is null) IsSubscribed = true;
            VocoraUtils.DoCallback(error, cb);
        });
    }

    public void Unsubscribe(Action<VocoraException?>? cb)
    {
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before unsubscribing user.");
            return;
        }
        try
        {
            Client!.Chat.Users.Unsubscribe(Id, error =>
            {
                if (error is null) IsSubscribed = false;
                VocoraUtils.DoCallback(error, cb);
            });
        }
        catch (VocoraException e)
        {
            VocoraLogger.E(e.Message);
        }
    }
}
