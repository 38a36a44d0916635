namespace Quillmere.Engine;

/// <summary>Passes every call on to two outputs: a device's mix and a file's mix in game time, each at its own pace.</summary>
public sealed class AudioTee : IAudio
{
    private readonly IAudio first, second;

    /// <summary>Both outputs hear everything, in the same order.</summary>
    public AudioTee(IAudio first, IAudio second)
    {
        this.first = first;
        this.second = second;
    }

    /// <inheritdoc/>
    public void PlayEffect(int effect, float volume, float pitch)
    {
        first.PlayEffect(effect, volume, pitch);
        second.PlayEffect(effect, volume, pitch);
    }

    /// <inheritdoc/>
    public void PlayMusic(int track)
    {
        first.PlayMusic(track);
        second.PlayMusic(track);
    }

    /// <inheritdoc/>
    public void StopMusic()
    {
        first.StopMusic();
        second.StopMusic();
    }

    /// <inheritdoc/>
    public float EffectsVolume
    {
        get => first.EffectsVolume;
        set => first.EffectsVolume = second.EffectsVolume = value;
    }

    /// <inheritdoc/>
    public float MusicVolume
    {
        get => first.MusicVolume;
        set => first.MusicVolume = second.MusicVolume = value;
    }
}
