namespace TenvoraZuvo.Platform.Media;

/// <summary>A video source that could not be opened; the message is short enough for a log line.</summary>
internal sealed class MediaSourceException(string message) : Exception(message);
