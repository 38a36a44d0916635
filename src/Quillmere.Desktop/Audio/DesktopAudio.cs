using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Audio;

/// <summary>
/// The run's sound: a mixer of the game's own sounds, played on the sound device when there is one (mixed in
/// the device's callback) and otherwise rendered silently on a thread of its own as the game's time goes. The
/// <c>--audio-out</c> file is always the game-time mix, so it is as long as the run's game time.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly GameTimeAudio? gameTime;
    private readonly AudioStream stream;
    private readonly bool device;
    private static AudioMixer? deviceMixer;

    /// <summary>What the game plays into.</summary>
    public IAudio Output { get; }

    private DesktopAudio(SoundBank bank, bool mute, bool tryDevice, string? audioOut)
    {
        WavWriter? file = null;
        if (audioOut != null)
        {
            try
            {
                file = WavWriter.Create(audioOut);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the reason, not the typed path: a run-time message repeats no value of the command line
                string why = e is SafeFileException ? "it " + e.Message : e.GetType().Name;
                Log.Warning($"--audio-out cannot be written ({why}); the run's sound is not kept");
            }
        }
        if (tryDevice && OpenDevice(out stream))
        {
            device = true;
            var live = new AudioMixer(bank) { Muted = mute, Stamped = false };
            deviceMixer = live;
            unsafe { Raylib.SetAudioStreamCallback(stream, &Fill); }
            Raylib.PlayAudioStream(stream);
            Output = live;
            if (file == null) return;
            // the file is mixed apart, in game time, so it is as long as the run whatever pace the device keeps
            var kept = new AudioMixer(bank) { Muted = mute };
            gameTime = new GameTimeAudio(kept, file);
            Output = new AudioTee(live, kept);
            return;
        }
        if (tryDevice) Log.Info("No sound device: the game goes on silently");
        var mixer = new AudioMixer(bank) { Muted = mute };
        gameTime = new GameTimeAudio(mixer, file);
        Output = mixer;
    }

    /// <summary>The sound of a run: the device tried (a window run only), muted by <paramref name="mute"/>.</summary>
    public static DesktopAudio Start(SoundBank bank, bool window, bool mute, string? audioOut) =>
        new(bank, mute, window && !mute, audioOut);

    /// <summary>After each frame: the game's clock moves on by <paramref name="seconds"/> of unscaled time.</summary>
    public void Advance(double seconds) => gameTime?.Advance(seconds);

    private static bool OpenDevice(out AudioStream stream)
    {
        stream = default;
        // asking the sound libraries with nothing there fills the terminal with their complaints
        if (!MaySoundDeviceExist()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        // about 23 ms a buffer: an effect starts within a frame or two of its event
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        stream = Raylib.LoadAudioStream(SoundBank.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return false;
        }
        return true;
    }

    /// <summary>
    /// On Linux, whether a sound server's socket or an ALSA playback device is there; elsewhere the system is asked.
    /// </summary>
    internal static bool MaySoundDeviceExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        try
        {
            // playback devices are named pcmC<card>D<device>p
            foreach (var f in Directory.EnumerateFiles("/dev/snd", "pcmC*p")) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return false;
    }

    // on the device's thread: mixes straight into its buffer
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            var mixer = deviceMixer;
            if (mixer == null)
            {
                output.Clear();
                return;
            }
            mixer.Render(output);
        }
        catch (Exception)
        {
            // nothing may leave the device's thread; a fault of ours is silence, not a crash
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (device)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            deviceMixer = null;
        }
        gameTime?.Dispose();
    }
}
