namespace TenvoraZuvo.Platform.Media;

/// <summary>The output used when no sound card can be opened (a test machine, a muted run): voices play silently.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsSilent => true;

    public AudioVoice CreateVoice(AudioClip clip, int epoch) => new SilentVoice(clip, epoch);

    public void ReleaseAll() { }
}
