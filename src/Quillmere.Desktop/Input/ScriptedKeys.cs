using Quillmere.Desktop.Cli;
using Quillmere.Engine;

namespace Quillmere.Desktop.Input;

/// <summary>The command line's --press keys: each goes down on its frame, beside whatever the real keyboard does.</summary>
internal sealed class ScriptedKeys : IInputSource
{
    private readonly IInputSource inner;
    private readonly IReadOnlyList<KeyPress> presses;
    private long frame;

    public ScriptedKeys(IInputSource inner, IReadOnlyList<KeyPress> presses)
    {
        this.inner = inner;
        this.presses = presses;
    }

    public void Poll(ref InputFrame current, List<Key> keysDown)
    {
        inner.Poll(ref current, keysDown);
        frame++;
        for (int i = 0; i < presses.Count; i++)
            if (presses[i].Frame == frame && !keysDown.Contains(presses[i].Key)) keysDown.Add(presses[i].Key);
    }

    /// <summary>Without a window the world's scripted input takes the keys due on <paramref name="frame"/>.</summary>
    public static void PressDue(World world, IReadOnlyList<KeyPress> presses, long frame)
    {
        for (int i = 0; i < presses.Count; i++)
            if (presses[i].Frame == frame) world.Input.PressKey(presses[i].Key);
    }
}
