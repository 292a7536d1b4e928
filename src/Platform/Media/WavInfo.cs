namespace TenvoraZuvo.Platform.Media;

/// <summary>What the header of a PCM WAV file says about its samples.</summary>
internal readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => DataLength / (Channels * (BitsPerSample / 8));
}
