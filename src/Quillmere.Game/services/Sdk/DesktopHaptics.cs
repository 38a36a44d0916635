using Quillmere.Engine;

namespace Quillmere;

/// <summary>Haptics on the desktop: there is no device, so patterns are only counted; the first one is logged once.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public bool Initialized { get; private set; }
    public int Pops { get; private set; }
    public int Peeks { get; private set; }
    public int Nopes { get; private set; }
    public int Cancels { get; private set; }
    public int Total => Pops + Peeks + Nopes;

    public void Init() => Initialized = true;

    public void Pop()
    {
        Pops++;
        NoteFirst();
    }

    public void Peek()
    {
        Peeks++;
        NoteFirst();
    }

    public void Nope()
    {
        Nopes++;
        NoteFirst();
    }

    public void Cancel() => Cancels++;

    private void NoteFirst()
    {
        if (Total == 1) Log.Info("Haptics: no vibration device on this platform; patterns are counted only");
    }
}
