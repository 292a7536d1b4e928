namespace TenvoraZuvo.Platform.Ui;

/// <summary>A navigation to a registered scheme: "scheme://path?args".</summary>
public sealed record WebViewMessage(string Scheme, string Path, IReadOnlyDictionary<string, string> Args);
