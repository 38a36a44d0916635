/*
 * Checks the game's sound calls against a recording audio service: the effects switch, the gain
 * from stored volume steps, and the pitch of coins and barks. xUnit builds a new instance for each
 * case, so the constructor gives every case an empty recorder and effects turned on.
 */
namespace Quillmere.Game.Tests.Services;

public sealed class SoundTests : GameTest
{
    private readonly RecordingAudio audio = new();

    public SoundTests()
    {
        World.Sdk.Audio = audio;
        GameData.soundsActive = true;
    }

    [Fact]
    public void Effects_turned_off_play_nothing_and_music_goes_on()
    {
        GameData.soundsActive = false;

        Sound.Play(SoundEffect.UiTap);
        Sound.Coin();
        Sound.Bark(1f);
        Sound.Music(MusicTrack.Home);

        Assert.Empty(audio.Effects);
        Assert.Equal(["play Home"], audio.MusicCalls);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(5, 0.25f)]
    [InlineData(10, 0f)]
    [InlineData(-3, 1f)]
    [InlineData(99, 0f)]
    public void Stored_steps_are_attenuation_from_full_volume(int steps, float gain)
    {
        GameData.sfxVolume = steps;
        // Music gets the mirrored step, so mixing up the two settings shows: 0 steps means full
        // effects but music at step 10. At 5 both are equal, and -3 and 99 are clamped to 0 and 10
        // first.
        GameData.musicVolume = 10 - Math.Clamp(steps, 0, 10);

        Sound.ApplySettings();

        Assert.Equal(gain, audio.EffectsVolume, 4);
        Assert.Equal(Sound.GainOfSteps(10 - Math.Clamp(steps, 0, 10)), audio.MusicVolume, 4);
    }

    [Fact]
    public void A_quick_run_of_coins_climbs_and_a_pause_starts_it_again()
    {
        for (int i = 0; i < 3; i++)
        {
            Sound.Coin();
            Tick(6);
        }
        // Together with the last Tick(6) this leaves 66 ticks after the third coin, enough for the
        // fourth to return to a pitch of exactly 1.
        Tick(60);
        Sound.Coin();

        var pitches = audio.Effects.ConvertAll(e => e.Pitch);
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(" ", pitches));
        Assert.Equal(1f, pitches[3]);
    }

    [Fact]
    public void A_bigger_dog_barks_lower()
    {
        Sound.Bark(0.7f);
        Sound.Bark(1f);
        Sound.Bark(1.4f);

        // Only the order of the pitches is checked, so the curve may change as long as a larger
        // argument sounds lower.
        var pitches = audio.Effects.ConvertAll(e => e.Pitch);
        Assert.True(pitches[0] > pitches[1] && pitches[1] > pitches[2], string.Join(" ", pitches));
    }
}
