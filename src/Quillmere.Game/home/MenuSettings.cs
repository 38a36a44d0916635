using System.Globalization;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The home's settings panel: effects on or off, the effects and music volumes, vibration (where the device has
/// haptics) and the screen shake's strength. Every change applies at once; the save is written when the panel
/// closes, once, if anything changed.
/// </summary>
public sealed class MenuSettings : Behaviour
{
    public const string On = "ON";
    public const string Off = "OFF";

    public UiButton? soundsToggle;
    public UiSlider? sfxSlider;
    public UiSlider? musicSlider;
    public UiButton? vibrationsToggle;
    /// <summary>The vibration row, shown only on a device with haptics.</summary>
    public GameObject? vibrationsRow;
    public UiSlider? shakeSlider;
    public UiText? sfxValue, musicValue, shakeValue;
    public Color onColor = Color.White, offColor = Color.White;

    private bool changed;

    /// <summary>The volume sliders read as loudness (right is loud); the save keeps steps of attenuation.</summary>
    public static int LoudnessOfSteps(int steps) => Sound.VolumeSteps - Math.Clamp(steps, 0, Sound.VolumeSteps);

    protected override void OnEnable()
    {
        changed = false;
        sfxSlider?.SetValue(LoudnessOfSteps(GameData.sfxVolume), notify: false);
        musicSlider?.SetValue(LoudnessOfSteps(GameData.musicVolume), notify: false);
        shakeSlider?.SetValue(Math.Clamp(GameData.screenShake, 0, 10), notify: false);
        vibrationsRow?.SetActive(World.Current.Platform.IsPhone);
        Show();
    }

    protected override void OnDisable()
    {
        if (!changed) return;
        changed = false;
        GameData.SaveGameData();
    }

    public void ToggleSounds()
    {
        // the button's own tap follows the change: heard when turned on, not when turned off
        GameData.soundsActive = !GameData.soundsActive;
        Changed();
    }

    public void ToggleVibrations()
    {
        GameData.vibrationsActive = !GameData.vibrationsActive;
        Changed();
        GameController.instance?.VibratePop();
    }

    public void SetSfxLoudness(float loudness)
    {
        GameData.sfxVolume = Sound.VolumeSteps - (int)loudness;
        Changed();
        // a sample of the new level
        Sound.Play(SoundEffect.CoinPickup);
    }

    public void SetMusicLoudness(float loudness)
    {
        GameData.musicVolume = Sound.VolumeSteps - (int)loudness;
        Changed();
    }

    public void SetScreenShake(float strength)
    {
        GameData.screenShake = (int)strength;
        Changed();
    }

    private void Changed()
    {
        changed = true;
        Sound.ApplySettings();
        Show();
    }

    // the few strings here are made only when the player changes something
    private void Show()
    {
        Toggle(soundsToggle, GameData.soundsActive);
        Toggle(vibrationsToggle, GameData.vibrationsActive);
        if (sfxValue != null) sfxValue.Text = Percent(LoudnessOfSteps(GameData.sfxVolume));
        if (musicValue != null) musicValue.Text = Percent(LoudnessOfSteps(GameData.musicVolume));
        if (shakeValue != null) shakeValue.Text = Percent(Math.Clamp(GameData.screenShake, 0, 10));
    }

    private void Toggle(UiButton? button, bool on)
    {
        if (button == null) return;
        button.Label = on ? On : Off;
        button.Color = on ? onColor : offColor;
    }

    private static string Percent(int tenths) => (tenths * 10).ToString(CultureInfo.InvariantCulture) + "%";
}
