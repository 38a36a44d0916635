namespace Quillmere.Engine;

/// <summary>
/// The sound output: short effects by id, one music loop at a time, master volumes. The game says what to
/// play; the host owns the device. Calls come from the game thread, never allocate and return at once.
/// </summary>
public interface IAudio
{
    /// <summary>Starts one effect; <paramref name="volume"/> 0..1 scales it, <paramref name="pitch"/> 1 plays it as made (2 an octave up).</summary>
    void PlayEffect(int effect, float volume, float pitch);

    /// <summary>Fades the playing music out and <paramref name="track"/> in; the track already playing goes on.</summary>
    void PlayMusic(int track);

    /// <summary>Fades the music out.</summary>
    void StopMusic();

    /// <summary>Gain of every effect, 0 (silent) to 1 (as made).</summary>
    float EffectsVolume { get; set; }

    /// <summary>Gain of the music, 0 (silent) to 1 (as made).</summary>
    float MusicVolume { get; set; }
}
