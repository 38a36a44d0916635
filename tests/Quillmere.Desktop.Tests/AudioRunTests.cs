using System.Buffers.Binary;

namespace Quillmere.Desktop.Tests;

/// <summary>What a run played, heard through its --audio-out file (this machine has no speakers).</summary>
public sealed class AudioRunTests
{
    [Fact]
    public void A_headless_walk_is_heard_throughout_and_a_muted_one_is_silent_for_as_long()
    {
        var dir = GameProcess.TempDir();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null };
        try
        {
            var heardFile = Path.Combine(dir, "heard.wav");
            var mutedFile = Path.Combine(dir, "muted.wav");
            var heard = GameProcess.Run(["--headless", "--autoplay", "1", "--seed", "3", "--data-dir", Path.Combine(dir, "a"), "--audio-out", heardFile], noDisplay);
            var muted = GameProcess.Run(["--headless", "--autoplay", "1", "--seed", "3", "--data-dir", Path.Combine(dir, "b"), "--audio-out", mutedFile, "--mute"], noDisplay);
            Assert.True(heard.ExitCode == 0, heard.Output + heard.Error);
            Assert.True(muted.ExitCode == 0, muted.Output + muted.Error);
            // without a file nobody hears the run and no sounds are made: the game must play the same all the same
            var unheard = GameProcess.Run(["--headless", "--autoplay", "1", "--seed", "3", "--data-dir", Path.Combine(dir, "c")], noDisplay);
            Assert.True(unheard.ExitCode == 0, unheard.Output + unheard.Error);
            Assert.Equal(heard.Output, unheard.Output);
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "a", "Data", "savedata.dat")), File.ReadAllBytes(Path.Combine(dir, "c", "Data", "savedata.dat")));

            var loud = Samples(heardFile);
            var quiet = Samples(mutedFile);
            const int rate = 44100;
            // the same game time, the same length: the file follows the run, not the wall clock
            Assert.InRange(loud.Length, 20 * rate, 120 * rate);
            Assert.Equal(loud.Length, quiet.Length);
            Assert.All(quiet, s => Assert.Equal(0, s));
            // music from the home onwards and the walk's effects over it: no silent second once booted
            for (int second = 2; second < loud.Length / rate - 1; second++)
                Assert.True(Rms(loud.AsSpan(second * rate, rate)) > 200, $"second {second} of the walk is silent");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // the recorded sound is made as every file of the game's: a link at its name is refused, not written through
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_at_the_audio_out_name_is_refused_on_one_line_that_repeats_no_path(bool dangling)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs the no-follow open");
        var dir = GameProcess.TempDir();
        try
        {
            string target = Path.Combine(dir, "elsewhere.wav"), wav = Path.Combine(dir, "marker-name.wav");
            if (!dangling) File.WriteAllText(target, "theirs");
            File.CreateSymbolicLink(wav, target);
            var run = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(dir, "d"), "--audio-out", wav],
                new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.Contains("--audio-out cannot be written (it is a symbolic link, which the game does not follow where it writes); the run's sound is not kept",
                run.Output + run.Error);
            Assert.DoesNotContain("marker-name", run.Output + run.Error);
            if (dangling) Assert.False(File.Exists(target));
            else Assert.Equal("theirs", File.ReadAllText(target));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void With_a_sound_device_the_file_still_follows_the_game_time_not_the_devices_pace()
    {
        VirtualDisplay.Require();
        // ALSA's null device takes samples as fast as they come: a file tapped from it would run far ahead
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2"), "needs ALSA's null device");
        var dir = GameProcess.TempDir();
        try
        {
            var home = Path.Combine(dir, "home");
            var runtime = Path.Combine(dir, "runtime");
            Directory.CreateDirectory(home);
            Directory.CreateDirectory(runtime);
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
            // stands for a sound server, so the game asks the sound libraries for a device
            File.WriteAllText(Path.Combine(runtime, "pipewire-0"), "");
            var wav = Path.Combine(dir, "run.wav");
            var run = VirtualDisplay.Run(["--frames", "240", "--data-dir", Path.Combine(dir, "data"), "--audio-out", wav],
                environment: new Dictionary<string, string?> { ["HOME"] = home, ["XDG_RUNTIME_DIR"] = runtime, ["PULSE_SERVER"] = null });
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.DoesNotContain("No sound device", run.Output + run.Error);
            var samples = Samples(wav);
            // 240 frames at the 60 fps cap are about 4 s; each frame counts at most 1/3 s
            Assert.InRange(samples.Length / 44100.0, 2.0, 80.0);
            Assert.Contains(samples, s => s != 0);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static short[] Samples(string wav)
    {
        var b = File.ReadAllBytes(wav);
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        int n = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)) / 2;
        Assert.Equal(b.Length - 44, n * 2);
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return s;
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }
}
