/*
 * Checks the dog catalogue, the dog models, the street pieces and the meshes they draw with, up to
 * the vertex count of whole shipped levels. Tests that need game objects build them inside a
 * registered scene, whose callback runs when LoadSceneImmediately is called, or play a level
 * through Play. The tests of the catalogue, the number-dependent meshes and the collars call the
 * static classes directly and need no scene. Engine.Random and GameData are static state, so the
 * seed and the tutorial flags have to be set at the right moment before frames run.
 */
using System.Numerics;
using Quillmere.Content.Level;
using Quillmere.Content.Models;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

public sealed class ModelTests(Xunit.Abstractions.ITestOutputHelper output) : LevelTest
{
    [Fact]
    public void The_catalogue_holds_six_dogs_of_each_family_with_ids_0_to_5_and_the_new_players_dog_is_common_0()
    {
        Assert.Equal(18, DogCatalog.All.Length);
        for (int n = 0; n < 18; n++)
        {
            // The catalogue index is the dog's number, and three separate sources must agree on
            // the name at that index.
            Assert.Equal(n, DogCatalog.All[n].Number);
            Assert.Equal(GameData.ReturnDogName(n), DogCatalog.All[n].Name);
            Assert.Equal(GameData.ReturnDogName(n), DogBreeds.All[n].Name);
        }
        foreach (var family in new[] { GameData.DogType.common, GameData.DogType.rare, GameData.DogType.epic })
        {
            var ids = new List<int>();
            foreach (var d in DogCatalog.All)
                if (d.Family == family) ids.Add(d.Id);
            // Ids need not appear in order within the catalogue. After sorting, equality with 0 to
            // 5 rules out gaps and duplicates alike.
            ids.Sort();
            Assert.Equal([0, 1, 2, 3, 4, 5], ids);
        }
        // Number and id are different counts: number 9 in the whole catalogue is id 0 within the
        // common family.
        Assert.Equal((GameData.DogType.common, 0), (DogCatalog.Get(9).Family, DogCatalog.Get(9).Id));
        Assert.Equal("LABRADOR 3", DogCatalog.Find(GameData.DogType.common, 0)!.Name);
    }

    [Fact]
    public void Every_dog_is_built_from_its_seven_moving_parts_within_a_small_budget()
    {
        LoadNewSave();
        BuildController("Init");
        World.Scenes.Register("Models", _ =>
        {
            var root = new GameObject("Root");
            for (int n = 0; n < 18; n++) DogCatalog.Get(n).Build(root.Transform);
        });
        World.Scenes.LoadSceneImmediately("Models");
        var models = new List<DogParts>();
        GameObject.FindWithTag("Untagged");
        foreach (var o in World.Objects)
            if (o.GetComponent<DogParts>() is { } p) models.Add(p);
        Assert.Equal(18, models.Count);
        foreach (var p in models)
        {
            Assert.Equal(7, p.renderers.Length);
            // The order of the renderers matters here: the body's comes first.
            Assert.Same(p.body.GameObject.GetComponent<MeshRenderer>(), p.renderers[0]);
            Assert.NotNull(p.legBackLeft);
        }
        for (int n = 0; n < 18; n++) Assert.InRange(DogModels.VertexCount(n), 300, 4000);
    }

    /// <summary>
    /// Turns a model into text so that two can be compared at once: its name and scale, then each
    /// child's name, local position, mesh and drawn state in child order. The model's own position
    /// is left out, so models standing in different places can still match.
    /// </summary>
    private static string Pieces(GameObject model)
    {
        var lines = new List<string>();
        for (int i = 0; i < model.Transform.ChildCount; i++)
        {
            var c = model.Transform.GetChild(i);
            var r = c.GameObject.GetComponent<MeshRenderer>()!;
            lines.Add($"{c.GameObject.Name} {c.LocalPosition} {r.Mesh!.Name} {r.IsActiveAndEnabled}");
        }
        return $"{model.Name} {model.Transform.LocalScale} [{string.Join("; ", lines)}]";
    }

    /// <summary>
    /// The last row has a single candidate, so the draw can only give index 0; the others pick
    /// among three.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 14, 3 })]
    [InlineData(7, new[] { 0, 14, 3 })]
    [InlineData(42, new[] { 12, 11, 17 })]
    [InlineData(3, new[] { 6 })]
    public void A_waiting_dog_shows_the_seeds_choice_built_in_full_and_leaves_the_others_unbuilt(int seed, int[] dogs)
    {
        // The expected index is drawn first from the same seed. The seed is set again just before
        // Tick, because building the scene may draw numbers too and the chooser must get the first
        // one.
        Engine.Random.InitState(seed);
        int expected = Engine.Random.Range(0, dogs.Length);
        LoadNewSave();
        BuildController("Init");
        GameObject spot = null!;
        GameObject reference = null!;
        World.Scenes.Register("Street", _ =>
        {
            var root = new GameObject("Root");
            spot = LevelBuilder.BuildStandbyDog(root.Transform, new StandbyDogPlace(15f, 40f, 0f, dogs));
            // Built directly in the same scene, as the full model that the chosen dog has to equal
            // piece by piece.
            reference = DogModels.Build(dogs[expected], root.Transform);
        });
        World.Scenes.LoadSceneImmediately("Street");
        Engine.Random.InitState(seed);
        Tick();
        var chooser = spot.GetComponent<ChooseRandomDog>()!;
        Assert.Equal(dogs.Length, chooser.meshes.Count);
        for (int i = 0; i < dogs.Length; i++)
        {
            var model = chooser.meshes[i];
            // Unchosen dogs still have a named, inactive object; only their child pieces are
            // missing.
            Assert.Equal(DogBreeds.All[dogs[i]].Name, model.Name);
            Assert.Equal(i == expected, model.ActiveSelf);
            if (i == expected)
            {
                // the same pieces as a model built at once, drawn
                Assert.Equal(Pieces(reference), Pieces(model));
                Assert.Equal(7, model.GetComponent<DogParts>()!.renderers.Length);
            }
            else Assert.Equal(0, model.Transform.ChildCount);
        }
        // shown again after being hidden: built once, not twice
        var shown = chooser.meshes[expected];
        // Being shown is what builds a model, so hiding and showing it again could add the pieces
        // a second time and give 14 children.
        shown.SetActive(false);
        shown.SetActive(true);
        Assert.Equal(7, shown.Transform.ChildCount);
    }

    [Fact]
    public void Street_pieces_are_named_after_their_kind()
    {
        LoadNewSave();
        BuildController("Init");
        var names = new List<string>();
        World.Scenes.Register("Street", _ =>
        {
            var root = new GameObject("Root").Transform;
            // The callback walks each enum in value order, so the expected text fixes the order
            // and number of kinds as well as the names: 9 props, 7 targets and 2 hazards. A new
            // kind fails until its name is added there.
            foreach (var k in Enum.GetValues<PropKind>()) names.Add(LevelBuilder.BuildProp(root, k, default, 0f, 1f, 1f).Name);
            foreach (var k in Enum.GetValues<GameData.DogTargetType>()) names.Add(LevelBuilder.BuildTarget(root, new TargetPlace(k, 0f, 0f)).Name);
            foreach (var k in Enum.GetValues<GameData.DogHazardType>())
                names.Add(LevelBuilder.BuildHazard(root, new HazardPlace(k, 0f, 0f, 0f)).Name);
        });
        World.Scenes.LoadSceneImmediately("Street");
        Assert.Equal(
            "Prop tree,Prop pine,Prop bush,Prop hedge,Prop fence,Prop flowers,Prop house,Prop bench,Prop lamp," +
            "Target bench,Target bin,Target bush,Target grass,Target lamp,Target mailbox,Target tree,Hazard poop,Hazard mud",
            string.Join(",", names));
    }

    [Fact]
    public void Meshes_that_depend_on_a_number_are_baked_once_per_number_and_found_again()
    {
        // Each request is kept as a function so that it can be made twice. The arguments vary one
        // at a time, as with floors 1 40, 2 40 and 1 20, to show that each argument counts in the
        // lookup.
        var asks = new (Func<Mesh> Ask, string Name)[]
        {
            (() => PropMeshes.House(2), "house 2"), (() => PropMeshes.House(3), "house 3"),
            (() => PropMeshes.Floor(1, 40f), "floor 1 40"), (() => PropMeshes.Floor(2, 40f), "floor 2 40"), (() => PropMeshes.Floor(1, 20f), "floor 1 20"),
            (() => PropMeshes.WarningRing(true), "warning ring mud"), (() => PropMeshes.WarningRing(false), "warning ring poop"),
            (() => PropMeshes.LampLit(true), "lamp red"), (() => PropMeshes.LampLit(false), "lamp green"),
            (() => PropMeshes.PullRing(6.5f), "pull ring 6.5"), (() => PropMeshes.PullRing(7f), "pull ring 7"),
            (() => PropMeshes.Road(9f), "road 9"), (() => PropMeshes.Car(1), "car 1"), (() => PropMeshes.ConfettiPiece(2), "confetti 2"),
        };
        var first = new HashSet<Mesh>();
        foreach (var (ask, name) in asks)
        {
            var m = ask();
            Assert.Equal(name, m.Name);
            // The second request must return the very same object; an equal copy would fail.
            Assert.Same(m, ask());
            Assert.True(first.Add(m), name + " is a mesh of its own");
        }
    }

    [Fact]
    public void The_twelve_collars_are_single_meshes_with_their_own_colours()
    {
        var looks = new HashSet<string>();
        for (int i = 0; i < CollarMeshes.Count; i++)
        {
            var m = CollarMeshes.Get(i);
            Assert.NotNull(m.Colors);
            Assert.Equal(m.Vertices.Length, m.Colors!.Length);
            var colours = new SortedSet<string>();
            foreach (var c in m.Colors) colours.Add(c.ToString());
            // A look is the sorted set of distinct colours plus the vertex count. Two collars in
            // the same colours still count as two if one has 120 vertices and the other 140.
            looks.Add(string.Join("|", colours) + "#" + m.Vertices.Length);
        }
        Assert.Equal(12, looks.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    public void A_level_in_view_stays_well_under_the_vertex_budget(int levelNumber)
    {
        var level = LevelLoader.Load(Path.Combine(ShippedLevels, LevelCatalog.FileName(levelNumber)), "Level_" + levelNumber, out var error);
        Assert.True(level != null, error);
        var dog = Play(level!);
        // A tutorial would stop time, and nothing in this loop closes one, so the dog would stand
        // still and the loop would not end.
        GameData.tutorialPeeShown = GameData.tutorialPooShown = true;
        int worst = 0;
        while (!Controller.gameOver && dog.Transform.Position.Z < level!.FinishZ)
        {
            // The pointer is placed again before every 30 frames because the dog's place on the
            // screen can shift as it walks.
            HoldOverDog();
            Tick(30);
            worst = Math.Max(worst, VerticesInView(dog.Transform.Position.Z));
        }
        output.WriteLine($"Level_{levelNumber}: at most {worst} vertices in view");
        // The lower bound guards the measurement itself: a count that found almost nothing would
        // otherwise pass as being under budget.
        Assert.InRange(worst, 1000, 40000);
    }

    [Fact]
    public void Every_mesh_a_shipped_level_can_show_is_prepared_at_boot_unless_it_depends_on_the_levels_own_numbers()
    {
        // Compared by reference, so a second mesh with the same content still counts as not
        // prepared.
        var shared = new HashSet<Mesh>(SharedMeshes.All(), ReferenceEqualityComparer.Instance);
        var missing = new SortedSet<string>();
        for (int i = 0; i < GameData.numberOfLevels; i++)
        {
            var level = LevelLoader.Load(Path.Combine(ShippedLevels, LevelCatalog.FileName(i)), "Level_" + i, out var error);
            Assert.True(level != null, error);
            // a road's width and a hazard's pull are the level's own: those are prepared when it loads
            var own = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
            // Asking again returns the mesh already baked for that number, so this set holds the
            // same objects that the level's renderers use.
            foreach (var c in level!.Crossings) own.Add(PropMeshes.Road(c.RoadWidth));
            foreach (var h in level.Hazards)
                if (h.Attractor > 0f) own.Add(PropMeshes.PullRing(h.Attractor));
            Play(level);
            // the templates play events copy, and every renderer shown or hidden (stretches further on, used looks)
            Controller.CreateConfettiFX(Vector3.Zero);
            Dog.dogPee!.Instantiate();
            Dog.dogPoop!.Instantiate();
            var renderers = new List<MeshRenderer>();
            foreach (var o in World.Current.Objects) o.GetComponents(renderers);
            // Renderers without a mesh and those with a primitive shape are skipped. Names are
            // collected with their level instead of failing at once, so one run reports all the
            // gaps.
            foreach (var r in renderers)
                if (r.Mesh is { Primitive: null } m && !shared.Contains(m) && !own.Contains(m)) missing.Add($"{m.Name} (Level_{i})");
        }
        Assert.Empty(missing);
    }

    /// <summary>Vertices of every shown renderer in the stretch the follow camera sees (20 behind to 60 ahead of the dog).</summary>
    private static int VerticesInView(float dogZ)
    {
        int n = 0;
        foreach (var o in World.Current.Objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { IsActiveAndEnabled: true } r || r.Mesh == null) continue;
            var b = r.WorldBounds;
            // A renderer counts in full if its box touches the stretch. With the dog at 100, a box
            // from 75 to 85 counts, while one ending at 79 or starting at 161 does not. Sideways,
            // the box's centre decides.
            if (b.Max.Z < dogZ - 20f || b.Min.Z > dogZ + 60f || MathF.Abs(b.Center.X) > 45f) continue;
            n += r.Mesh.Vertices.Length;
        }
        return n;
    }
}
