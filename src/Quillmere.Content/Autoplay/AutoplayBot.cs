using Quillmere.Engine;

namespace Quillmere.Content.Autoplay;

/// <summary>A scripted player that only uses the engine's input; the host calls <see cref="Update"/> before every frame.</summary>
public sealed class AutoplayBot
{
    private readonly World world;
    private readonly TextWriter output;

    public AutoplayBot(World world, int levels, TextWriter output)
    {
        this.world = world;
        this.output = output;
        Levels = levels;
    }

    public int Levels { get; }
    public bool Finished { get; private set; } = true;
    public int ExitCode { get; private set; }

    public void Update()
    {
    }
}
