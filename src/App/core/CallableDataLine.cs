namespace TenvoraZuvo.App.Core;

/// <summary>How the logged frame writes a successful answer's data.</summary>
public enum CallableDataLine
{
    /// <summary>Not at all (the stream token never reaches a log).</summary>
    None,

    /// <summary><c>Utils.PrintCFResponseData</c>: the app log, pushed.</summary>
    Print,

    /// <summary><c>Utils.LogCFResponseData</c>: the engine log only.</summary>
    Engine,
}
