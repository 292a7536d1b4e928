using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.App;

/// <summary>
/// What one run of the game hands from one start-up step to the next (<see cref="StartupSteps"/>): the options, the
/// additions, and what the steps make. Main thread only, but for the values the steps hand their workers.
/// </summary>
public sealed class StartupRun
{
    public StartupRun(GameOptions options, StartupAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(additions);
        Options = options;
        Additions = additions;
        // Nothing is made here: the first frame's templates on the start-up worker (or at the scene's build, whichever
        // comes first).
        Screens = new Lazy<UISettings>(AppUISettings.CreateForStartup);
    }

    public GameOptions Options { get; }

    public StartupAdditions Additions { get; }

    /// <summary>Whether the game runs: no scene in its place, so the tones and the back end are made.</summary>
    public bool IsGame => Additions.SceneInstead is null;

    /// <summary>The data folder the options resolve to; set before the window.</summary>
    public string DataDirectory { get; internal set; } = "";

    /// <summary>The program's settings, read at their first use; set before the window.</summary>
    public AppSettings? Settings { get; internal set; }

    /// <summary>The frame's template and the app's screen templates, of which the first frame's are made at the first use.</summary>
    public Lazy<UISettings> Screens { get; }

    /// <summary>The link that opened the game, read from the options; set before the window.</summary>
    public IDeepLinkSource? DeepLinks { get; internal set; }

    /// <summary>The sounds' placeholder tones, which the audio service takes at its first sound; null without the game.</summary>
    public Lazy<AudioClip[]>? Tones { get; internal set; }

    /// <summary>Completes once a worker has made the tones; null without the game.</summary>
    public Task? TonesMade { get; internal set; }

    /// <summary>The bound on the quit, armed at the close; set before the window.</summary>
    public QuitWatchdog? Quit { get; internal set; }

    /// <summary>The close's last part: the back end's stop; completed until the close begins it.</summary>
    public Task Stopped { get; internal set; } = Task.CompletedTask;
}
