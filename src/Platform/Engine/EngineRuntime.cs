namespace TenvoraZuvo.Platform.Engine;

/// <summary>Brings the engine's process-wide state up and down; used by the hosts.</summary>
public static class EngineRuntime
{
    /// <summary>True between <see cref="Start"/> and <see cref="Shutdown"/>.</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>Resets every engine service for a fresh run on the calling thread, which becomes the main thread.</summary>
    public static void Start(HostOptions options, IFrameClock clock, IInputSource input)
    {
        if (IsRunning) Shutdown();
        var dataPath = options.ResolveDataDirectory();
        Directory.CreateDirectory(dataPath);
        EngineLog.ConsoleEnabled = options.LogToConsole;
        EngineLog.SetFile(options.LogToFile ? System.IO.Path.Combine(dataPath, "logs", "engine.log") : null);
        MainThread.Reset();
        Scene.Reset();
        FrameLoop.Reset();
        Resources.Reset(options.PictureBudgetBytes);
        Time.Reset(clock);
        Input.Reset(input);
        Screen.Reset(options.WindowWidth, options.WindowHeight);
        Application.Reset(dataPath, options.Offline, options.UrlOpener);
        SystemInfo.Reset(dataPath);
        Preferences.Reset(dataPath);
        SecureStore.Reset(dataPath);
        IsRunning = true;
    }

    /// <summary>Quit: the scene is torn down (destroy hooks run), preferences and a new device id are on disk, the log file is closed.</summary>
    public static void Shutdown() => Shutdown(null);

    /// <summary>As <see cref="Shutdown()"/>, naming each part to <paramref name="quit"/> as it begins.</summary>
    public static void Shutdown(QuitWatchdog? quit)
    {
        if (!IsRunning) return;
        IsRunning = false;
        try
        {
            quit?.Enter("the scene's teardown (quit and destroy hooks)");
            Scene.Shutdown();
        }
        finally
        {
            quit?.Enter("saving the preferences");
            Preferences.Save();
            quit?.Enter("writing the device id");
            SystemInfo.FinishWrites();
            EngineLog.CloseFile();
            FirstFrame.Renew();
        }
    }

    /// <summary>Sets the pause state; active components hear it through their pause hook.</summary>
    public static void SetPaused(bool paused) => Application.SetPaused(paused);

    /// <summary>Lets a host report a new window size.</summary>
    public static void SetScreenSize(int width, int height) => Screen.SetSize(width, height);
}
