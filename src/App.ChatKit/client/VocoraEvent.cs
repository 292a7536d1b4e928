namespace TenvoraZuvo.App.Chat.Client;

/// <summary>One usage event; each event built takes the next number of the process, starting at 1.</summary>
public sealed class VocoraEvent
{
    private static long _counter;

    public VocoraEvent()
    {
    }

    /// <exception cref="VocoraException">"invalid_user_id" or "invalid_session_id" when either is missing; no number is taken then.</exception>
    public VocoraEvent(string? userId, VocoraEventType type, int version, string? sessionId, long time, string? platform,
        string? build, string? custom01, string? custom02, string? custom03, VocoraJsonMembers? fields)
    {
        if (string.IsNullOrEmpty(userId)) throw VocoraException.ERROR_INVALID_USER_ID;
        if (string.IsNullOrEmpty(sessionId)) throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_session_id");
        Id = Interlocked.Increment(ref _counter);
        UserId = userId;
        Type = type;
        Version = version;
        SessionId = sessionId;
        Time = time;
        Platform = platform;
        Build = build;
        Custom01 = custom01;
        Custom02 = custom02;
        Custom03 = custom03;
        Fields = fields;
    }

    public long Id { get; set; }
    public string? UserId { get; set; }
    public VocoraEventType Type { get; set; }
    public int Version { get; set; }
    public string? SessionId { get; set; }
    public long Time { get; set; }
    public string? Platform { get; set; }
    public string? Build { get; set; }
    public string? Custom01 { get; set; }
    public string? Custom02 { get; set; }
    public string? Custom03 { get; set; }
    public VocoraJsonMembers? Fields { get; set; }

    /// <summary>The wire object: the fixed keys in their order, the optional ones when present, then the fields.</summary>
    public VocoraJsonMembers ToJson()
    {
        var json = new VocoraJsonMembers()
            .Add("user_id", UserId)
            .Add("type", Type.ToString())
            .Add("ver", Version)
            .Add("session_id", SessionId)
            .Add("time", Time);
        if (Platform is not null) json.Add("platform", Platform);
        if (Build is not null) json.Add("build", Build);
        if (Custom01 is not null) json.Add("custom_01", Custom01);
        if (Custom02 is not null) json.Add("custom_02", Custom02);
        if (Custom03 is not null) json.Add("custom_03", Custom03);
        if (Fields is not null) json.AddRange(Fields);
        return json;
    }
}
