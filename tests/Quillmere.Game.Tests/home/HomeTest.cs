/*
 * Builds the fixture for the home tests in code, without the real scene content. BuildHome starts
 * the controller, loads the save and registers a scene whose build callback is MakeHome; loading
 * that scene fills in Home, Rig, Inside and Outside, so tests may use them only after BuildHome
 * returns. The remaining helpers turn panel states into comparable strings, browse the rig through
 * the controller and read back the save file.
 */
using Quillmere.Content.Models;
using Quillmere.Content.Scenes;
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Home;

/// <summary>
/// A small home: the controller over plain panels, a dog rig of eighteen bare models carrying the
/// catalogue's families, a hand, the two tagged spots and a camera rig; over new save data.
/// </summary>
public abstract class HomeTest : FlowTest
{
    protected MainSceneController Home = null!;
    /// <summary>
    /// Stays null when the home is built without a rig, so BrowseTo and the rig checks cannot be
    /// used then.
    /// </summary>
    protected DogMain Rig = null!;
    protected GameObject Inside = null!, Outside = null!;
    /// <summary>
    /// The rig is given these same Mesh objects, so tests can check by reference which collar is
    /// worn.
    /// </summary>
    protected readonly List<Mesh> CollarList = new();

    protected const int CollarMeshCount = 12;

    protected HomeTest()
    {
        // The meshes have no geometry; only their identity and count matter. xUnit makes a new
        // instance of the class for each test, so no list is shared between tests.
        for (int i = 0; i < CollarMeshCount; i++) CollarList.Add(new Mesh("collar " + i, [], [], []));
    }

    /// <summary>Boots the controller, loads new save data (unless the boot is to be still loading) and builds the home.</summary>
    protected void BuildHome(bool withRig = true, bool saveLoaded = true, Action? beforeStart = null)
    {
        BuildController("Init");
        if (saveLoaded) LoadNewSave();
        // Runs after the save is loaded and before the scene is, so a test can set saved values
        // that the rig and controller will find when they start.
        beforeStart?.Invoke();
        // Registering only stores the callback. MakeHome runs during the load on the next line,
        // and the tick after it gives the new objects their first step.
        World.Scenes.Register("Home", _ => MakeHome(withRig));
        World.Scenes.LoadSceneImmediately("Home");
        Tick();
    }

    private void MakeHome(bool withRig)
    {
        var cam = new GameObject("CameraRig");
        // The camera is created inside the initializer, so the controller already holds it when it
        // is added to the object.
        cam.AddComponent(new CameraController { cameraComp = cam.AddComponent<Engine.Camera>() });
        var root = new GameObject("Home");
        // The initializer makes all the panels before AddComponent is called, so the controller
        // never joins the scene with these fields empty.
        Home = root.AddComponent(new MainSceneController
        {
            menuMain = Panel(root, "menuMain"),
            menuSettings = Panel(root, "menuSettings"),
            menuPickADog = Panel(root, "menuPickADog"),
            menuPetDog = Panel(root, "menuPetDog"),
            menuChooseDogCollar = Panel(root, "menuChooseDogCollar"),
            menuDogCage = Panel(root, "menuDogCage"),
            menuFurniture = Panel(root, "menuFurniture"),
            menuDogPurchased = Panel(root, "menuDogPurchased"),
            menuDogAvailableCoins = Panel(root, "menuDogAvailableCoins"),
            menuDogAvailableAd = Panel(root, "menuDogAvailableAd"),
            menuDogAvailablePlay = Panel(root, "menuDogAvailablePlay"),
            dogName = new GameObject("dogName", root.Transform).AddComponent<UiText>(),
        });
        // The spots are marked by tag, and they differ in position, and the outside one in
        // rotation, so a test can tell which one the rig was moved to.
        Inside = new GameObject("Inside") { Tag = Tags.DogInside };
        Inside.Transform.Position = new(-6f, 0f, 1.5f);
        Outside = new GameObject("Outside") { Tag = Tags.DogOutside };
        Outside.Transform.Position = new(-10f, 0f, 20f);
        Outside.Transform.Rotation = MathQ.Euler(0f, 50f);
        if (!withRig) return;

        var dog = new GameObject("DogRig");
        var rig = new DogMain { animComp = dog.AddComponent(new Animator { Controller = HomeAnimators.Dog() }) };
        foreach (var entry in DogCatalog.All)
        {
            var model = new GameObject(entry.Name, dog.Transform);
            // Models start hidden, so any model seen in a test was switched on by the rig.
            model.SetActive(false);
            model.AddComponent(new DogType { dogType = entry.Family, dogId = entry.Id });
            // Added in catalogue order, so the index in the list equals the dog number that the
            // tests compare with Rig.currentDog.
            rig.dogs.Add(model);
        }
        rig.collarMesh = new GameObject("Collar", dog.Transform).AddComponent<MeshRenderer>();
        rig.collars.AddRange(CollarList);
        rig.hand = new GameObject("Hand", dog.Transform);
        rig.handAnimComp = rig.hand.AddComponent(new Animator { Controller = HomeAnimators.Hand() });
        // The rig is attached last, once its models, collars, hand and animators are in place, so
        // it cannot start with half-filled lists.
        Rig = dog.AddComponent(rig);
    }

    /// <summary>
    /// The order here fixes the order of names in ShownMenus, so expected strings must follow it.
    /// </summary>
    protected GameObject[] SwitchedMenus =>
    [
        Home.menuMain!, Home.menuSettings!, Home.menuPickADog!, Home.menuPetDog!, Home.menuChooseDogCollar!,
        Home.menuDogCage!, Home.menuFurniture!,
    ];

    /// <summary>
    /// Kept apart from the menus because a purchase panel can be visible along with a menu, and
    /// ShownPanel must name only the former.
    /// </summary>
    protected GameObject[] PurchasePanels =>
        [Home.menuDogPurchased!, Home.menuDogAvailableCoins!, Home.menuDogAvailableAd!, Home.menuDogAvailablePlay!];

    /// <summary>Names of the shown menus and purchase panels, in field order.</summary>
    protected string Shown(IEnumerable<GameObject> panels) => string.Join(",", panels.Where(p => p.ActiveSelf).Select(p => p.Name));

    protected string ShownMenus => Shown(SwitchedMenus);
    protected string ShownPanel => Shown(PurchasePanels);

    /// <summary>The dog number of the first dog of a family that the player does not own.</summary>
    protected static int FirstLocked(GameData.DogType family) =>
        DogCatalog.All.First(d => d.Family == family && !(family == GameData.DogType.common && d.Id == 0)).Number;

    /// <summary>Browses forward until the rig shows <paramref name="number"/>.</summary>
    protected void BrowseTo(int number)
    {
        // Goes through the controller, so owned dogs passed on the way become the chosen dog. The
        // limit of one full turn stops the loop for a number that is never reached, such as 18,
        // and the assertion then fails.
        for (int i = 0; i < DogCatalog.All.Length && Rig.currentDog != number; i++) Home.NextDog();
        Assert.Equal(number, Rig.currentDog);
    }

    /// <summary>
    /// Reads the file on disk and not the live GameData, so it shows what was really saved. If
    /// reading fails, the reader's problem text becomes the assertion message.
    /// </summary>
    protected DataQM ReadSave()
    {
        Assert.True(SaveFileReader.TryRead(SavePath, out var record, out var problem), problem);
        return record;
    }
}
