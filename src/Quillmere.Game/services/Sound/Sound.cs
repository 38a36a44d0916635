using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The game's way to the audio service: plays what happened, honouring the player's settings (effects on or
/// off, the two volumes). Without a service nothing is played.
/// </summary>
public static class Sound
{
    /// <summary>Highest attenuation step of the stored volumes: 0 is full volume, this is silent.</summary>
    public const int VolumeSteps = 10;

    /// <summary>Coins closer together than this make a run whose pitch climbs.</summary>
    public const float CoinRunGap = 0.6f;
    private const int CoinRunTop = 7;
    // a major scale from the root, so a run climbs as a tune
    private static readonly float[] CoinRunPitches = [1f, 1.1225f, 1.2599f, 1.3348f, 1.4983f, 1.6818f, 1.8877f, 2f];

    private static float lastCoinTime = float.NegativeInfinity;
    private static int coinRun;

    /// <summary>Plays an effect unless the player turned effects off.</summary>
    public static void Play(SoundEffect effect, float volume = 1f, float pitch = 1f)
    {
        if (!GameData.soundsActive) return;
        World.Current.Sdk.Audio?.PlayEffect((int)effect, volume, pitch);
    }

    /// <summary>The tap of a clicked button, made once for the UI's hook.</summary>
    public static readonly Action Tap = static () => Play(SoundEffect.UiTap);

    /// <summary>A coin pickup, one note higher for each coin that follows the last within <see cref="CoinRunGap"/>.</summary>
    public static void Coin()
    {
        float now = Time.SinceStart;
        coinRun = now - lastCoinTime <= CoinRunGap ? Math.Min(coinRun + 1, CoinRunTop) : 0;
        lastCoinTime = now;
        Play(SoundEffect.CoinPickup, 1f, CoinRunPitches[coinRun]);
    }

    /// <summary>A bark pitched to the dog: a dog of <paramref name="size"/> 1 barks as made, a bigger one lower.</summary>
    public static void Bark(float size)
    {
        float pitch = Math.Clamp(1f / MathF.Max(size, 0.01f), 0.6f, 1.8f);
        Play(SoundEffect.Bark, 1f, pitch);
    }

    /// <summary>Starts a music loop (crossfading from the one playing).</summary>
    public static void Music(MusicTrack track) => World.Current.Sdk.Audio?.PlayMusic((int)track);

    /// <summary>The loop of a scene just loaded: the home's in the home, the levels' in every level.</summary>
    public static void MusicFor(MusicTrack track) => Music(track);

    /// <summary>The master volumes from the player's stored steps; called at boot and whenever a setting changes.</summary>
    public static void ApplySettings()
    {
        var audio = World.Current.Sdk.Audio;
        if (audio == null) return;
        audio.EffectsVolume = GainOfSteps(GameData.sfxVolume);
        audio.MusicVolume = GainOfSteps(GameData.musicVolume);
    }

    /// <summary>
    /// The gain of a stored volume: steps of attenuation, 0 full and <see cref="VolumeSteps"/> silent, squared
    /// so each step sounds about as big as the last. Out-of-range steps are held to the range.
    /// </summary>
    public static float GainOfSteps(int steps)
    {
        float level = (VolumeSteps - Math.Clamp(steps, 0, VolumeSteps)) / (float)VolumeSteps;
        return level * level;
    }

    /// <summary>Forgets the coin run (a new world).</summary>
    public static void Reset()
    {
        lastCoinTime = float.NegativeInfinity;
        coinRun = 0;
    }
}
