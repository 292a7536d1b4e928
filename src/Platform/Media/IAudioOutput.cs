namespace TenvoraZuvo.Platform.Media;

/// <summary>Where voices are mixed: the sound card, or nowhere when none could be opened.</summary>
internal interface IAudioOutput
{
    bool IsSilent { get; }

    /// <summary>A new voice for the clip; never null (a clip the mixer cannot load gets a silent voice).</summary>
    AudioVoice CreateVoice(AudioClip clip, int epoch);

    /// <summary>Releases every voice and every clip copy the output holds.</summary>
    void ReleaseAll();
}
