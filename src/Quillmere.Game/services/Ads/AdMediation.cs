using System.Runtime.CompilerServices;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The mediation service of each world. The host puts its stand-in here, tests put a fake; a world without one
/// has no adverts (nothing is ever ready).
/// </summary>
public static class AdMediation
{
    private static readonly ConditionalWeakTable<World, IAdMediationSdk> Services = new();

    public static void Set(World world, IAdMediationSdk? sdk)
    {
        Services.Remove(world);
        if (sdk != null) Services.Add(world, sdk);
    }

    public static IAdMediationSdk? For(World world) => Services.TryGetValue(world, out var sdk) ? sdk : null;

    /// <summary>The current world's service, if any.</summary>
    public static IAdMediationSdk? Current => World.HasCurrent ? For(World.Current) : null;
}
