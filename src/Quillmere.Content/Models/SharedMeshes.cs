using Quillmere.Content.Level;
using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>
/// The meshes that every walking level and the home room draw from: the dogs, the collars and the street kit.
/// Baked once; the window uploads them all at boot, so loading a level bakes and uploads only the few meshes
/// that depend on its own numbers (a road's width, a hazard's pull).
/// </summary>
public static class SharedMeshes
{
    /// <summary>Bakes (once) and lists every shared mesh.</summary>
    public static List<Mesh> All()
    {
        var list = new List<Mesh>();
        for (int i = 0; i < DogBreeds.All.Length; i++) list.AddRange(DogModels.Meshes(i));
        list.AddRange(CollarMeshes.All());
        foreach (var kind in Enum.GetValues<GameData.DogTargetType>())
            if (kind != GameData.DogTargetType.grass) list.Add(PropMeshes.Target(kind));
        list.AddRange([
            PropMeshes.MarkerRing, PropMeshes.HeroRing, PropMeshes.MarkerPin, PropMeshes.DoneTick,
            PropMeshes.WarningRing(false), PropMeshes.WarningRing(true), PropMeshes.WetSpot, PropMeshes.GrassFresh,
            PropMeshes.GrassUsed, PropMeshes.PoopPile, PropMeshes.PoopHazard, PropMeshes.PoopSquashed, PropMeshes.Mud,
            PropMeshes.MudUsed, PropMeshes.Coin, PropMeshes.PeePuddle, PropMeshes.LeashHandle, PropMeshes.StoplightPost,
            PropMeshes.LampLit(false), PropMeshes.LampLit(true), PropMeshes.FinishLine, PropMeshes.FinishArch,
            PropMeshes.Pine, PropMeshes.StreetLamp, PropMeshes.Hedge, PropMeshes.Fence, PropMeshes.Flowers,
        ]);
        for (int c = 0; c < PropMeshes.CarColours.Length; c++) list.Add(PropMeshes.Car(c));
        for (int v = 0; v < PropMeshes.HouseVariants; v++) list.Add(PropMeshes.House(v));
        for (int t = 0; t < PropMeshes.ThemeNames.Length; t++)
        {
            list.Add(PropMeshes.TreeIn(t));
            list.Add(PropMeshes.PineIn(t));
            // every level's street comes in stretches of one length
            list.Add(PropMeshes.Floor(t, LevelBuilder.SegmentLength));
        }
        return list;
    }
}
