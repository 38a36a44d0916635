namespace Quillmere.Engine;

/// <summary>
/// Runs a mixer without a device: its own thread renders as far as the game's clock has come, into a file when
/// one is given and into nothing otherwise. A headless run, faster than real time, gets all of its sound.
/// </summary>
public sealed class GameTimeAudio : IDisposable
{
    private const int Block = 1024;
    private readonly AudioMixer mixer;
    private readonly WavWriter? file;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private readonly float[] buffer = new float[Block];
    private volatile bool stopping;

    /// <summary>Starts rendering <paramref name="mixer"/>, into <paramref name="file"/> when given (this then owns it).</summary>
    public GameTimeAudio(AudioMixer mixer, WavWriter? file)
    {
        this.mixer = mixer;
        this.file = file;
        mixer.Stamped = true;
        thread = new Thread(Run) { IsBackground = true, Name = "Quillmere audio" };
        thread.Start();
    }

    /// <summary>Moves the clock on by one frame's <paramref name="seconds"/> and lets the thread catch up.</summary>
    public void Advance(double seconds)
    {
        mixer.AdvanceTime(seconds);
        wake.Set();
    }

    private void Run()
    {
        while (true)
        {
            bool last = stopping;
            RenderDue(last);
            if (last) return;
            wake.WaitOne(100);
        }
    }

    private void RenderDue(bool all)
    {
        while (true)
        {
            long left = mixer.GameSamples - mixer.Rendered;
            if (left <= 0) return;
            // a block is rendered once whole, except the run's very end
            if (left < Block && !all) return;
            int n = (int)Math.Min(left, Block);
            // with no file nobody hears this mix: the sounds only move on
            if (file == null)
            {
                mixer.Skip(n);
                continue;
            }
            var span = buffer.AsSpan(0, n);
            mixer.Render(span);
            file.Write(span);
        }
    }

    /// <summary>Renders what is left of the game's time, then closes the file.</summary>
    public void Dispose()
    {
        stopping = true;
        wake.Set();
        thread.Join();
        file?.Dispose();
        wake.Dispose();
    }
}
