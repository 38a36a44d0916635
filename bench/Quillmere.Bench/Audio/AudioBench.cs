using System.Buffers.Binary;
using System.Diagnostics;
using Quillmere.Content.Audio;
using Quillmere.Engine;

namespace Quillmere.Bench.Audio;

/// <summary>
/// The sound path as a headless run drives it (the game's effects through the player's settings into the
/// mixer, mixed on its own thread in step with game time): bytes allocated per effect played once warm, on
/// every thread; and the delay from the frame of an event to the first sound of it in the mix.
/// </summary>
internal static class AudioBench
{
    private const int Frames = 1200;
    private const int SamplesPerFrame = SoundBank.SampleRate / 60;

    public static int Run(string[] _)
    {
        var sw = Stopwatch.StartNew();
        var bank = GameSounds.Build();
        Console.WriteLine($"sounds made at start: {bank.Effects.Length} effects, {bank.Music.Length} loops in {sw.ElapsedMilliseconds} ms");
        var world = World.Create();
        GameState.Reset();
        GameData.soundsActive = true;

        var mixer = new AudioMixer(bank);
        world.Sdk.Audio = mixer;
        long played = 0, bytes;
        // into a file that keeps nothing: without one the sounds are only moved on, not mixed
        using (var driver = new GameTimeAudio(mixer, new WavWriter(Stream.Null)))
        {
            Sound.Music(MusicTrack.Level);
            // a first pass fills whatever is filled lazily (the JIT, the thread's first waits)
            Play(driver, ref played);
            played = 0;
            long before = GC.GetTotalAllocatedBytes(precise: true);
            Play(driver, ref played);
            bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        }
        Console.WriteLine($"goal: bytes per effect played after warm-up {bytes / (double)Math.Max(1, played):0.#} B (target 0 B)");
        Console.WriteLine($"  ({played} effects over {Frames} frames of music, {bytes} B in all on every thread)");

        int latency = Latency(bank);
        Console.WriteLine($"goal: effect latency {latency} frames (target 1)");
        return 0;
    }

    // every effect in turn, a few a second, with the music under them
    private static readonly int Effects = Enum.GetValues<SoundEffect>().Length;

    private static void Play(GameTimeAudio driver, ref long played)
    {
        for (int f = 0; f < Frames; f++)
        {
            if (f % 6 == 0)
            {
                Sound.Play((SoundEffect)(f / 6 % Effects));
                played++;
            }
            if (f % 20 == 0)
            {
                Sound.Coin();
                played++;
            }
            driver.Advance(1.0 / 60);
        }
    }

    // frames from the start of the event's frame to the frame holding the first non-zero sample of it, the worst of all effects
    private static int Latency(SoundBank bank)
    {
        int worst = 0;
        for (int e = 0; e < bank.Effects.Length; e++)
        {
            var stream = new MemoryStream();
            var mixer = new AudioMixer(bank);
            World.Current.Sdk.Audio = mixer;
            const int eventFrame = 30;
            using (var driver = new GameTimeAudio(mixer, new WavWriter(stream)))
                for (int f = 0; f < eventFrame + 10; f++)
                {
                    if (f == eventFrame) Sound.Play((SoundEffect)e);
                    driver.Advance(1.0 / 60);
                }
            var wav = stream.ToArray();
            int first = -1;
            for (int i = 44; i + 1 < wav.Length && first < 0; i += 2)
                if (BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(i)) != 0) first = (i - 44) / 2;
            int frames = first < 0 ? int.MaxValue : first / SamplesPerFrame - eventFrame + 1;
            worst = Math.Max(worst, frames);
        }
        return worst;
    }
}
