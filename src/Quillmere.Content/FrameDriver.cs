namespace Quillmere.Content;

/// <summary>Something that plays the game by script, called once before each frame (the autoplay bot, the screenshot tour).</summary>
public interface IFrameDriver
{
    void Update();
    bool Finished { get; }
    int ExitCode { get; }
}
