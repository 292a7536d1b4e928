using System.Runtime.ExceptionServices;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// An entry of <see cref="UISettings.ScreensToRegister"/> that stands for screen templates made only when they are
/// needed: the templates its maker gives take its place, in their order. They are made once; two threads may make them
/// at the same time, and then one result is kept and the other dropped, so the maker makes templates and nothing else.
/// Making a template loads its screen's types, which is what keeps most of them away from the first frame. The entry
/// builds no screen of its own.
/// </summary>
public sealed class LaterScreenTemplates : UITemplate
{
    private readonly Func<IEnumerable<UITemplate>> _make;
    private volatile Made? _made;

    public LaterScreenTemplates(Func<IEnumerable<UITemplate>> make)
        : base("(screen templates made later)")
    {
        ArgumentNullException.ThrowIfNull(make);
        _make = make;
    }

    /// <summary>Whether the templates have been made (or making them has failed). Any thread.</summary>
    public bool IsMade => _made != null;

    /// <summary>
    /// The templates in order, made on the calling thread unless they have been made already; throws what making them
    /// threw, each time it is read. Any thread.
    /// </summary>
    public IReadOnlyList<UITemplate> Templates => (_made ?? Make()).Result();

    /// <summary>Makes the templates unless they have been made; a failure is kept for <see cref="Templates"/> to throw. Any thread.</summary>
    public void MakeNow() => _ = _made ?? Make();

    protected override void Build(GameObject root) =>
        throw new InvalidOperationException("'" + Name + "' stands for other templates; the screen settings build those.");

    private Made Make()
    {
        Made made;
        try { made = new Made(_make().ToArray(), null); }
        catch (Exception e) { made = new Made([], ExceptionDispatchInfo.Capture(e)); }
        return Interlocked.CompareExchange(ref _made, made, null) ?? made;
    }

    private sealed class Made(UITemplate[] templates, ExceptionDispatchInfo? failure)
    {
        public UITemplate[] Result()
        {
            failure?.Throw();
            return templates;
        }
    }
}
