namespace Quillmere;

/// <summary>The ad manager's part in the boot.</summary>
public interface IBootAds
{
    bool IsInitialized { get; }
    void Initialize();
}

/// <summary>
/// How the boot finds the optional managers without depending on them. Each manager points its finder at its
/// live instance when it registers (for example <c>BootHooks.Ads = static () =&gt; instance;</c> in its set-up)
/// and the boot asks once per boot. A finder returning null means "no such manager": the boot then takes its
/// "not found" branch.
/// </summary>
public static class BootHooks
{
    public static Func<IBootAds?> Ads = static () => null;
}
