using Quillmere.Content.Autoplay;
using Quillmere.Desktop.Audio;
using Quillmere.Desktop.Cli;
using Quillmere.Desktop.Input;
using Quillmere.Engine;

namespace Quillmere.Desktop.Hosting;

/// <summary>The game without a window: the same frame loop at a fixed 60 Hz step, as fast as it goes.</summary>
internal static class HeadlessLoop
{
    public const float Step = 1f / 60f;

    public static int Run(World world, RunOptions options, AutoplayBot? bot, Func<bool> interrupted, DesktopAudio? audio = null)
    {
        world.Input.Source = null;
        world.Input.SetScreenSize(options.WindowWidth, options.WindowHeight);
        long frames = 0;
        // the bot, the game or the close request ends the run through ShouldStop
        while (!world.ShouldStop)
        {
            bot?.Update();
            ScriptedKeys.PressDue(world, options.Presses, frames + 1);
            world.Step(Step);
            audio?.Advance(world.Time.UnscaledDeltaTime);
            frames++;
            if (interrupted() || (options.Frames is { } n && frames >= n)) break;
        }
        world.Quit();
        return bot?.ExitCode ?? 0;
    }
}
