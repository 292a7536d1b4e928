namespace TenvoraZuvo.Platform.Media;

/// <summary>A picture the decoder thread made, waiting for the main thread.</summary>
internal readonly record struct DecodedFrame(long Index, byte[] Rgba);
