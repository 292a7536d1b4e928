namespace TenvoraZuvo.Wire;

/// <summary>
/// The "op" values of the frames on a client's event channel (one WebSocket per client, text frames of JSON).
/// Client to server: listen, unlisten, pushBind. Server to client: snapshot, error, message.
/// </summary>
public static class ChannelOps
{
    /// <summary><c>{"op":"listen","id":n,"path":"collection/doc"}</c>: follow a document under the client's own id n.</summary>
    public const string Listen = "listen";

    /// <summary><c>{"op":"unlisten","id":n}</c>: stop following; the server sends nothing more for n.</summary>
    public const string Unlisten = "unlisten";

    /// <summary>
    /// <c>{"op":"snapshot","id":n,"path":p,"exists":b,"data":{...}|null}</c>: the current document at once after
    /// a listen, then one per committed change, in commit order.
    /// </summary>
    public const string Snapshot = "snapshot";

    /// <summary><c>{"op":"error","id":n,"code":c,"message":m}</c>: the listen n was refused or ended by the server.</summary>
    public const string Error = "error";

    /// <summary>Client to server: receive the push messages of a token (see <see cref="PushWire"/>).</summary>
    public const string PushBind = "pushBind";

    /// <summary>Server to client: one push message (see <see cref="PushWire"/>).</summary>
    public const string Message = "message";
}
