using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Audio;

/// <summary>
/// The run's sound: one mixer of the game's own sounds, played on the sound device when there is one (mixed
/// in the device's callback) and otherwise rendered silently on a thread of its own as the game's time goes, so
/// a run with no device, headless or not, still has its sound for <c>--audio-out</c>.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly GameTimeAudio? silent;
    private readonly AudioStream stream;
    private readonly bool device;
    private static WavWriter? deviceFile;
    private static AudioMixer? deviceMixer;

    public AudioMixer Mixer { get; }

    private DesktopAudio(AudioMixer mixer, bool tryDevice, string? audioOut)
    {
        Mixer = mixer;
        WavWriter? file = null;
        if (audioOut != null)
        {
            try
            {
                file = WavWriter.Create(audioOut);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"--audio-out {Log.Quote(audioOut)} cannot be written ({e.GetType().Name}); the run's sound is not kept");
            }
        }
        if (tryDevice && OpenDevice(out stream))
        {
            device = true;
            mixer.Stamped = false;
            deviceFile = file;
            deviceMixer = mixer;
            unsafe { Raylib.SetAudioStreamCallback(stream, &Fill); }
            Raylib.PlayAudioStream(stream);
            return;
        }
        if (tryDevice) Log.Info("No sound device: the game goes on silently");
        silent = new GameTimeAudio(mixer, file);
    }

    /// <summary>The sound of a run: the bank made, the device tried (a window run only), muted by <paramref name="mute"/>.</summary>
    public static DesktopAudio Start(SoundBank bank, bool window, bool mute, string? audioOut)
    {
        var mixer = new AudioMixer(bank) { Muted = mute };
        return new DesktopAudio(mixer, window && !mute, audioOut);
    }

    /// <summary>After each frame: the game's clock moves on by <paramref name="seconds"/> of unscaled time.</summary>
    public void Advance(double seconds)
    {
        if (device) return;
        silent!.Advance(seconds);
    }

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
            deviceFile?.Write(output);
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
            deviceFile?.Dispose();
            deviceFile = null;
        }
        silent?.Dispose();
    }
}
