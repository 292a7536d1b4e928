namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// The wait before a listener tries a failed accept again: <see cref="First"/>, doubling to <see cref="Max"/> while
/// accepts go on failing, none after a success. An accept fails when the process is out of descriptors or buffers, which
/// come free in real time, so a listener that tried again at once would only keep a core busy.
/// </summary>
internal struct AcceptBackOff
{
    public static readonly TimeSpan First = TimeSpan.FromMilliseconds(10);
    public static readonly TimeSpan Max = TimeSpan.FromSeconds(1);

    private TimeSpan _wait;

    /// <summary>The wait after one more failure.</summary>
    public TimeSpan Failed()
    {
        _wait = _wait == TimeSpan.Zero ? First : TimeSpan.FromTicks(Math.Min(_wait.Ticks * 2, Max.Ticks));
        return _wait;
    }

    public void Succeeded() => _wait = TimeSpan.Zero;
}
