/*
 * Plays the home scene as a player would and checks what is shown, heard, stored and saved. Each
 * test loads the scene, nearly always through LoadMain, then acts through MainSceneController,
 * button clicks, pointer moves or the Escape key. Tick and TickSeconds advance the world so that
 * menus, camera moves and animations can follow. Named, BoundsOf, Rig and the controller's
 * instance need the loaded scene, so the load comes first. Values the scene must see as it starts
 * go into LoadMain's beforeStart action.
 */
using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

public sealed class MainSceneTests : FlowTest
{
    /// <summary>
    /// Runs beforeStart after the new save is loaded and before the scene is built, so the values
    /// it sets are the ones the scene starts with. The closing tick gives the scene its first
    /// frame.
    /// </summary>
    private void LoadMain(Action? beforeStart = null)
    {
        BuildController("Init");
        LoadNewSave();
        beforeStart?.Invoke();
        World.Scenes.Register(MainScene.Name, MainScene.Build);
        World.Scenes.LoadSceneImmediately(MainScene.Name);
        Tick();
    }

    /// <summary>
    /// Finds inactive objects as well, which lets tests ask whether something is hidden. A missing
    /// or duplicate name throws.
    /// </summary>
    private GameObject Named(string name) => World.Objects.Single(o => o.Name == name);

    /// <summary>
    /// The object must carry a MeshRenderer itself; the bounds are in world space, so they compare
    /// directly with positions.
    /// </summary>
    private Bounds BoundsOf(string name) => Named(name).GetComponent<MeshRenderer>()!.WorldBounds;

    /// <summary>
    /// Steps forward at most once round the catalogue, so a number that never comes up fails the
    /// assertion instead of looping forever. The dog choice menu is opened before this is used.
    /// </summary>
    private void BrowseTo(int number)
    {
        var home = MainSceneController.instance!;
        for (int i = 0; i < DogCatalog.All.Length && Rig.currentDog != number; i++) home.NextDog();
        Assert.Equal(number, Rig.currentDog);
    }

    private DogMain Rig => Named("DogRig").GetComponent<DogMain>()!;

    /// <summary>
    /// Joins the names of all active models, so two dogs shown at once give "A,B" and fail a
    /// comparison with a single name.
    /// </summary>
    private string ShownModel => string.Join(",", Rig.dogs.Where(d => d.ActiveSelf).Select(d => d.Name));

    /// <summary>
    /// Covers a middle dog and both ends of the catalogue, 0 and 17.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    [InlineData(17)]
    public void The_room_shows_the_current_dog_idle_on_the_rug_facing_the_camera(int number)
    {
        LoadMain(() => GameData.currentDog = number);
        Tick(30);

        Assert.Equal(DogCatalog.Get(number).Name, ShownModel);
        Assert.NotNull(Rig.dogs[number].GetComponent<DogParts>());
        Assert.Equal("idle", Rig.animComp!.CurrentStateName);

        var rug = BoundsOf("Rug");
        var at = Rig.Transform.Position;
        Assert.InRange(at.X, rug.Min.X, rug.Max.X);
        Assert.InRange(at.Z, rug.Min.Z, rug.Max.Z);
        // The dog's feet must be on the rug's top face, equal to three decimals.
        Assert.Equal(rug.Max.Y, at.Y, 3);
        var toCamera = CameraController.instance!.GetCamera()!.Transform.Position - at;
        // Height is dropped because the camera looks down from above and just the heading matters.
        toCamera.Y = 0f;
        // A dot product above 0.999 between unit vectors allows about 2.5 degrees of turn.
        Assert.True(Vector3.Dot(Vector3.Normalize(toCamera), Rig.Transform.Forward) > 0.999f);
    }

    /// <summary>
    /// Attribute arguments must be constants, so each menu is given by its method name and called
    /// by reflection. Null stands for opening nothing.
    /// </summary>
    [Theory]
    [InlineData(nameof(MainSceneController.LoadChooseDogMenu), "menuPickADog")]
    [InlineData(nameof(MainSceneController.LoadPetDogMenu), "menuPetDog")]
    [InlineData(nameof(MainSceneController.LoadChooseDogCollarMenu), "menuChooseDogCollar")]
    [InlineData(nameof(MainSceneController.LoadDogCagesMenu), "menuDogCage")]
    [InlineData(nameof(MainSceneController.LoadFurnitureMenu), "menuFurniture")]
    [InlineData(nameof(MainSceneController.LoadSettingsMenu), "menuSettings")]
    [InlineData(null, "menuMain")]
    public void Escape_closes_the_open_home_menu_and_does_nothing_on_the_main_menu(string? open, string shown)
    {
        LoadMain();
        var home = MainSceneController.instance!;
        if (open != null) typeof(MainSceneController).GetMethod(open)!.Invoke(home, null);
        Tick(5);
        // With nothing opened, the main menu itself is the one watched, and it must survive
        // Escape.
        var menu = open == null ? home.menuMain! : Named(shown);
        Assert.True(menu.ActiveSelf);

        World.Input.PressKey(Key.Escape);
        Tick(5);

        Assert.True(home.menuMain!.ActiveSelf);
        // An opened menu must now be hidden, while the main menu, watched in the null case, must
        // still be active.
        Assert.Equal(open == null, menu.ActiveSelf);
        Assert.Equal(MainScene.Name, World.Scenes.ActiveSceneName);
        // For the opened menus this is a second Escape, now pressed on the main menu, where it
        // must change nothing.
        World.Input.PressKey(Key.Escape);
        Tick(5);
        Assert.True(home.menuMain!.ActiveSelf);
    }

    /// <summary>
    /// Follows a setting from the slider to GameData, to the audio and at last to the save file,
    /// which may change only once the panel closes.
    /// </summary>
    [Fact]
    public void Settings_apply_at_once_and_reach_the_save_file_when_the_panel_closes()
    {
        var audio = new Services.RecordingAudio();
        World.Sdk.Audio = audio;
        LoadMain();
        var home = MainSceneController.instance!;
        Assert.True(World.Ui.FindButton("SETTINGS")!.Click());
        Tick();
        // Joining the names of the active panels shows in one check that settings is open and the
        // main menu is hidden.
        Assert.Equal("menuSettings", string.Join(",", new[] { home.menuMain!, home.menuSettings! }.Where(m => m.ActiveSelf).Select(m => m.Name)));
        var menu = home.menuSettings!.GetComponent<MenuSettings>()!;
        // a new player's values: full volume, effects on, full shake
        Assert.Equal((10f, 10f, 10f, "ON"), (menu.sfxSlider!.Value, menu.musicSlider!.Value, menu.shakeSlider!.Value, menu.soundsToggle!.Label));
        Assert.Null(menu.vibrationsToggle); // no haptics on a desktop
        // The bytes before any change are kept, to show later that moving a slider does not write
        // the file.
        var saved = File.ReadAllBytes(SavePath);

        menu.sfxSlider.Value = 4;
        menu.musicSlider.Value = 0;
        menu.shakeSlider.Value = 3;
        Assert.True(menu.soundsToggle.Click());
        Tick();

        // Volumes are stored as steps down from full: slider 4 of 10 is stored as 6 and reads 40%,
        // and slider 0 is stored as 10, which is silence. Shake is stored as the slider shows it.
        Assert.Equal((6, 10, 3, false), (GameData.sfxVolume, GameData.musicVolume, GameData.screenShake, GameData.soundsActive));
        Assert.Equal((Sound.GainOfSteps(6), 0f), (audio.EffectsVolume, audio.MusicVolume));
        Assert.Equal("OFF", menu.soundsToggle.Label);
        Assert.Equal("40%", menu.sfxValue!.Text);
        Assert.Equal(saved, File.ReadAllBytes(SavePath)); // nothing written while the panel is open

        World.Input.PressKey(Key.Escape);
        Tick();

        Assert.True(home.menuMain!.ActiveSelf);
        var record = ReadSave();
        Assert.Equal((6, 10, 3, false), (record.sfxVolume, record.musicVolume, record.screenShake, record.soundsActive));
    }

    /// <summary>
    /// First browses the whole catalogue and compares bark pitch with dog size, then makes one
    /// swipe in the petting menu and expects one petting sound.
    /// </summary>
    [Fact]
    public void Each_dog_browsed_to_barks_lower_the_bigger_it_is_and_each_scratch_is_a_happy_note()
    {
        var audio = new Services.RecordingAudio();
        World.Sdk.Audio = audio;
        LoadMain();
        var home = MainSceneController.instance!;
        home.LoadChooseDogMenu();
        var sizes = new List<float>();
        // Each NextDog gives one bark, so entry i of the effects belongs to entry i of the sizes.
        // The count check below guards that pairing.
        for (int i = 0; i < DogCatalog.All.Length; i++)
        {
            home.NextDog();
            sizes.Add(Rig.ShownDogType()!.size);
        }

        Assert.Equal(DogCatalog.All.Length, audio.Effects.Count);
        Assert.All(audio.Effects, e => Assert.Equal(SoundEffect.Bark, e.Effect));
        int small = sizes.IndexOf(sizes.Min()), big = sizes.IndexOf(sizes.Max());
        Assert.True(audio.Effects[small].Pitch > audio.Effects[big].Pitch, $"sizes {sizes.Min()} and {sizes.Max()} bark alike");

        // The barks are cleared before the menus change, so a sound made by opening the petting
        // menu would fail the last check as well.
        audio.Effects.Clear();
        home.LoadMainMenu();
        home.LoadPetDogMenu();
        Tick();
        var pad = new Vector2(540, 900);
        // Press, drag 200 pixels to the right and release, with a tick after each, make up one
        // swipe.
        World.Input.SetPointer(true, pad);
        Tick();
        World.Input.SetPointer(true, pad + new Vector2(200, 0));
        Tick();
        World.Input.SetPointer(false, pad + new Vector2(200, 0));
        Tick();

        Assert.Equal([SoundEffect.Petting], audio.Played());
    }

    /// <summary>
    /// The whole list of played sounds is compared, so a second purchase sound or an extra click
    /// sound fails too.
    /// </summary>
    [Fact]
    public void A_collar_bought_at_home_sounds_the_purchase_once()
    {
        var audio = new Services.RecordingAudio();
        World.Sdk.Audio = audio;
        LoadMain(() => GameData.coins = 500);
        var home = MainSceneController.instance!;
        home.LoadChooseDogCollarMenu();
        Tick();

        Assert.True(World.Objects.Single(o => o.Name == "Collar3").GetComponent<UiButton>()!.Click());
        Tick();

        Assert.True(GameData.dogCollars[3]);
        Assert.Equal([SoundEffect.Purchase], audio.Played());
    }

    /// <summary>
    /// The notice shows over the main menu, which stays active, and goes away by itself.
    /// </summary>
    [Fact]
    public void No_ads_tells_the_player_it_is_not_available_here_for_a_moment()
    {
        LoadMain();
        var home = MainSceneController.instance!;
        Assert.True(World.Ui.FindButton("NO ADS")!.Click());
        Tick();

        Assert.True(home.noAdsNotice!.GameObject.ActiveInHierarchy);
        Assert.Equal("Not available on desktop", home.noAdsNotice.Text);
        Assert.True(home.menuMain!.ActiveSelf);
        // Converts seconds to ticks at 60 a second and adds two, so the check falls just after the
        // notice's time is up.
        Tick((int)(MainSceneController.NoticeSeconds * 60) + 2);
        Assert.False(home.noAdsNotice.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Reads the save through the game's own reader; if that fails, the reader's problem text
    /// becomes the failure message.
    /// </summary>
    private DataQM ReadSave()
    {
        Assert.True(SaveFileReader.TryRead(SavePath, out var record, out var problem), problem);
        return record;
    }

    /// <summary>
    /// Goes through the three kinds of price tag, for dogs, collars and shop items, with 60 coins
    /// in hand.
    /// </summary>
    [Fact]
    public void A_price_out_of_reach_is_dimmed_and_a_tap_shakes_it_and_says_how_many_coins_are_missing()
    {
        LoadMain(() => GameData.coins = 60);
        var home = MainSceneController.instance!;
        home.LoadChooseDogMenu();
        while (Rig.ShownDogType() is not { dogType: GameData.DogType.common, dogUnlocked: false }) home.NextDog();
        // Gives the price tag time to follow the dog now shown, a locked common one.
        Tick(5);
        var buy = home.dogPrice!;
        var missing = buy.message!;
        Assert.True(buy.button!.Dimmed);
        Assert.False(missing.GameObject.ActiveSelf);

        // The resting place is kept so that the shake can be seen as a move away from it and its
        // end as an exact return.
        var rest = buy.button.AnchoredPosition;
        // A dimmed button must still take the tap, because the tap is what brings up the message.
        Assert.True(buy.button.Click());
        Tick(5);
        Assert.True(missing.GameObject.ActiveSelf);
        // The common dog costs 100, so with 60 coins 40 are missing, and the tap must spend
        // nothing.
        Assert.Equal("40 MORE COINS NEEDED", missing.Text);
        Assert.NotEqual(rest, buy.button.AnchoredPosition);
        Assert.Equal(60, GameData.coins);
        Tick((int)(PriceTag.MessageSeconds * 60) + 2);
        Assert.Equal(rest, buy.button.AnchoredPosition);
        Assert.False(missing.GameObject.ActiveSelf);

        // a collar (50) is within reach, a 140-coin cage is not, and the balance moving changes both
        home.LoadChooseDogCollarMenu();
        Tick();
        var collar = World.Objects.First(o => o.Name == "Collar1").GetComponent<ItemCollar>()!.priceTag!;
        Assert.False(collar.Dimmed);
        home.LoadDogCagesMenu();
        Tick();
        var crate = World.Objects.First(o => o.Name == "Item2").GetComponent<ShopItem>()!;
        Assert.True(crate.priceTag!.Dimmed);
        Assert.Equal(PriceTag.DimmedAlpha, crate.priceTag.pill!.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, World.Objects.First(o => o.Name == "Item0").GetComponent<ShopItem>()!.priceTag!.pill!.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        // 140 less the 60 in hand leaves 80 missing.
        crate.BuyItem();
        Assert.Equal("80 MORE COINS NEEDED", crate.priceTag.message!.Text);
        // Adds 100 to the 60 coins, and 160 covers the crate's 140. No tick follows, so the tag
        // must brighten as soon as the balance changes.
        Purchases.UpdateCoins(100);
        Assert.False(crate.priceTag.Dimmed);
        // One missing coin takes the singular wording.
        Assert.Equal("1 MORE COIN NEEDED", PriceTag.MissingText(1));
    }

    /// <summary>
    /// The price part gives way to the sold part, which must hold a single text and a single image
    /// with a picture.
    /// </summary>
    [Fact]
    public void A_bought_shop_item_reads_owned_with_a_tick()
    {
        LoadMain(() => GameData.coins = 500);
        var home = MainSceneController.instance!;
        home.LoadDogCagesMenu();
        Tick();
        var item = World.Objects.First(o => o.Name == "Item0").GetComponent<ShopItem>()!;
        item.BuyItem();
        Assert.True(item.soldObject!.ActiveSelf);
        Assert.False(item.valueObject!.ActiveSelf);
        // The call fills the list it is given, hence the empty list made beforehand.
        var texts = new List<UiText>();
        item.soldObject.GetComponentsInChildren(texts);
        Assert.Equal([HomeMenus.OwnedLabel], texts.Select(t => t.Text));
        var images = new List<UiImage>();
        item.soldObject.GetComponentsInChildren(images);
        Assert.Equal("check", images.Single(i => i.Picture != null).Picture!.Icon);
    }

    /// <summary>
    /// The room and porch views lie on opposite sides of the front wall, so a camera gliding
    /// between them would pass through it. The test expects a jump hidden by the veil instead.
    /// </summary>
    [Fact]
    public void Between_the_room_and_the_porch_the_camera_cuts_behind_a_quick_veil_and_never_meets_the_front_wall()
    {
        LoadMain();
        // Five seconds let the opening camera move and any veil finish before the checks begin.
        Tick(5 * 60);
        var home = MainSceneController.instance!;
        var cam = CameraController.instance!.GetCamera()!.Transform;
        var wall = BoundsOf("FrontWall");
        var veil = Named("CutVeil");
        Assert.False(veil.ActiveSelf);

        foreach (var (open, framing) in new (Action, Vector3)[]
                 {
                     (home.LoadPetDogMenu, new Vector3(0.5f, 4.25f, 29.5f)),
                     (home.LoadMainMenu, new Vector3(3f, 5.5f, 5.75f)),
                 })
        {
            open();
            Tick();
            // Being at the new framing after a single tick shows that the camera jumped rather
            // than glided.
            Assert.True(Vector3.Distance(framing, cam.Position) < 0.01f, $"camera at {cam.Position}");
            Assert.True(veil.ActiveSelf);
            // Watches each tick of the following second, so that a brief drift towards the wall is
            // caught too.
            for (int i = 0; i < 60; i++)
            {
                // the near plane may not come within a few units of the wall's face
                Assert.False(cam.Position.Z > wall.Min.Z - 2f && cam.Position.Z < wall.Max.Z + 4f, $"camera at {cam.Position}");
                Tick();
            }
            Assert.False(veil.ActiveSelf);
        }
    }

    /// <summary>
    /// Takes three ways to gain a dog: paid with coins, unlocked through the rig, and claimed in a
    /// level before the home scene loads. All must end in the same reveal.
    /// </summary>
    [Theory]
    [InlineData("bought", GameData.DogType.common)]
    [InlineData("advert", GameData.DogType.rare)]
    [InlineData("claimed", GameData.DogType.epic)]
    public void A_new_dog_is_revealed_by_name_with_a_hop_and_confetti_and_a_press_ends_it(string how, GameData.DogType family)
    {
        var dog = DogCatalog.All.First(d => d.Family == family && d.Id == 2);
        LoadMain(() =>
        {
            GameData.coins = 300;
            GameController.instance!.fxConfetti = Confetti.Template;
            // The other two ways unlock their dog later, from the loaded scene, and must start
            // without a claim waiting.
            if (how != "claimed") return;
            // as the level's claim screen leaves it
            GameData.dogsEpic[dog.Id] = true;
            GameController.instance!.dogUnlockedViaRV = true;
            GameController.instance.unlockedDogViaRVId = dog.Id;
        });
        var home = MainSceneController.instance!;
        var reveal = World.Objects.Single(o => o.Name == "HomeCanvas").GetComponent<DogReveal>()!;
        var audio = new Services.RecordingAudio();
        // The recorder is put in after the scene's first tick, so for the claimed dog the test
        // counts on the reveal sounding later than that.
        World.Sdk.Audio = audio;
        // First shows that a plain load reveals nothing, then browses to the dog and unlocks it.
        if (how != "claimed")
        {
            Tick(60);
            Assert.False(reveal.Showing);
            home.LoadChooseDogMenu();
            BrowseTo(dog.Number);
            if (how == "bought") home.BuyDogCoins();
            else Rig.UnlockDog(dog.Number);
        }
        // The checks fall in the middle of the reveal, while the hop and the confetti are still
        // under way.
        Tick(45);

        Assert.True(reveal.Showing);
        Assert.Equal(dog.Number, reveal.RevealedDog);
        // Other sounds, such as the barks from browsing, may be in the list, but the reveal must
        // sound exactly once.
        Assert.Single(audio.Played(), e => e == SoundEffect.ClaimReveal);
        Assert.Equal(dog.Name, World.Objects.Single(o => o.Name == "RevealName").GetComponent<UiText>()!.Text);
        Assert.True(World.Objects.Single(o => o.Name == "RevealHeading").ActiveInHierarchy);
        // The hop moves the parent shared by the models and not the dog's own object, so the
        // height is read there.
        var models = Rig.dogs[dog.Number].Transform.Parent!;
        Assert.True(models.LocalPosition.Y > 0.05f, "the dog hops");
        Assert.Contains(World.Objects, o => o.Name.StartsWith("FX Confetti", StringComparison.Ordinal) && o.ActiveInHierarchy);

        World.Input.SetPointer(true, new Vector2(540, 1500));
        Tick(2);
        Assert.False(reveal.Showing);
        // Ending the reveal early must also put the models back on the ground, not leave them in
        // mid-hop.
        Assert.Equal(0f, models.LocalPosition.Y);
    }

    /// <summary>
    /// Follows the item's scale through the pop: below 0.9 after 3 ticks, above 1.02 after 13, and
    /// exactly 1 after 43.
    /// </summary>
    [Fact]
    public void A_bought_item_pops_into_the_room()
    {
        LoadMain(() => GameData.coins = 500);
        var home = MainSceneController.instance!;
        home.LoadDogCagesMenu();
        Tick();
        // The first cage in the list is what the shop's Item0 sells; its object is already in the
        // room but inactive.
        var bed = Named(Content.Scenes.HomeItems.Cages[0].Name);
        Assert.False(bed.ActiveSelf);
        World.Objects.First(o => o.Name == "Item0").GetComponent<ShopItem>()!.BuyItem();
        Tick(3);
        Assert.True(bed.ActiveSelf);
        Assert.InRange(bed.Transform.LocalScale.X, 0.01f, 0.9f);
        Tick(10);
        Assert.True(bed.Transform.LocalScale.X > 1.02f, "it overshoots");
        Tick(30);
        Assert.Equal(Vector3.One, bed.Transform.LocalScale);
    }

    /// <summary>
    /// The models share one parent, and its scale is what the views change, so reading that parent
    /// covers whichever dog is shown.
    /// </summary>
    [Fact]
    public void The_dog_choice_and_collar_views_show_the_dog_large_and_the_smallest_breeds_larger_still()
    {
        LoadMain();
        var home = MainSceneController.instance!;
        var models = Rig.dogs[0].Transform.Parent!;
        Tick(60);
        Assert.Equal(MainScene.DogScale, models.LocalScale.X, 3);

        // Waits 90 ticks after browsing so that the scale has settled before it is read.
        float ScaleOf(int number)
        {
            BrowseTo(number);
            Tick(90);
            return models.LocalScale.X;
        }
        home.LoadChooseDogMenu();
        int labrador = DogCatalog.All.First(d => d.Name == "LABRADOR 3").Number;
        int yorkshire = DogCatalog.All.First(d => d.Name == "YORKSHIRE").Number;
        float big = ScaleOf(labrador), small = ScaleOf(yorkshire);
        // The labrador gets just the menu's plain boost, which makes it the measure for the
        // smaller breed.
        Assert.Equal(MainScene.DogScale * ShowroomScale.ChoiceBoost, big, 2);
        // A yorkshire must get an extra boost on top, at least 1.4 times the labrador's scale.
        Assert.True(small > big * 1.4f, $"a yorkshire at {small}, a labrador at {big}");

        // the collar menu shows the chosen dog larger than the room does, its feet where they were
        home.LoadMainMenu();
        // Back in the main menu the scale must return to normal, so that the collar view is
        // measured from a known start.
        Tick(90);
        Assert.Equal(MainScene.DogScale, models.LocalScale.X, 2);
        home.LoadChooseDogCollarMenu();
        Tick(90);
        // A lower bound is enough here, because a small breed may be shown larger than the plain
        // collar boost.
        Assert.True(models.LocalScale.X >= MainScene.DogScale * ShowroomScale.CollarBoost - 0.01f);
    }

    /// <summary>
    /// Compares the band colours as points in red, green and blue, which must lie more than 0.2
    /// apart.
    /// </summary>
    [Fact]
    public void Every_collar_on_sale_has_a_colour_of_its_own()
    {
        var looks = new List<Vector3>();
        for (int i = 0; i < GameData.numberOfDogCollars; i++)
        {
            var band = Content.Models.CollarMeshes.Band(i);
            looks.Add(new Vector3(band.R, band.G, band.B));
        }
        // Starting b after a visits each pair once: three collars give 0-1, 0-2 and 1-2.
        for (int a = 0; a < looks.Count; a++)
            for (int b = a + 1; b < looks.Count; b++)
                Assert.True(Vector3.Distance(looks[a], looks[b]) > 0.2f, $"collars {a} and {b} look alike");
    }

    /// <summary>
    /// Builds the scene by hand instead of through LoadMain, with the home scene as the one scene
    /// it registers.
    /// </summary>
    [Fact]
    public void With_no_level_at_all_WALK_stays_home_and_tells_the_player_why()
    {
        BuildController("Init"); // no level scene registered: every level file was broken
        World.Scenes.Register(MainScene.Name, MainScene.Build);
        World.Scenes.LoadSceneImmediately(MainScene.Name);
        Tick();
        var message = World.Objects.Single(o => o.Name == "NoLevelMessage");
        // the message takes the place of the row of home buttons above WALK
        var hint = World.Objects.Single(o => o.Name == "ActionRow");
        // Before any press the row of buttons is visible and the message hidden; after the presses
        // this is reversed.
        Assert.Equal((false, true), (message.ActiveInHierarchy, hint.ActiveInHierarchy));
        int loads = 0;
        // Subscribed after the home scene has loaded, so a count above zero means that WALK loaded
        // something.
        World.Scenes.SceneLoaded += _ => loads++;

        for (int press = 0; press < 3; press++)
        {
            // Calls the handler directly, so the presses do not depend on where the button lies or
            // whether it can be reached.
            World.Ui.FindButton("WALK")!.OnClick!();
            Tick(10);
        }

        Assert.Equal((0, "Main"), (loads, World.Scenes.ActiveSceneName));
        Assert.Equal((true, false), (message.ActiveInHierarchy, hint.ActiveInHierarchy));
        Assert.Equal(NoLevelNotice.Message, message.GetComponent<UiText>()!.Text);
        // Each of the three presses must log its own error, even though the message is already
        // showing.
        Assert.Equal(3, LogLines.Count(LogLevel.Error, "New level not found"));
    }

    /// <summary>
    /// Valid numbers run from 0 to 17, so these are the nearest values outside at either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(18)]
    public void A_dog_number_outside_the_catalogue_shows_the_players_own_dog(int number)
    {
        LoadMain(() => GameData.currentDog = number);
        Assert.Equal(DogCatalog.Get(GameData.newPlayerDog).Name, ShownModel);
        // Exactly one warning is expected; a repeated one would fail as well.
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Saved dog", StringComparison.Ordinal));
    }

    /// <summary>
    /// Other code finds a model with Rig.dogs[number], so the list's order must match the catalogue
    /// or the wrong dog would be shown.
    /// </summary>
    [Fact]
    public void The_rig_holds_the_eighteen_models_in_dog_number_order_and_the_twelve_collars()
    {
        LoadMain();
        Assert.Equal(DogCatalog.All.Select(d => (d.Name, d.Family, d.Id)),
            Rig.dogs.Select(d => (d.Name, d.GetComponent<DogType>()!.dogType, d.GetComponent<DogType>()!.dogId)));
        Assert.Equal(CollarMeshes.Count, Rig.collars.Count);
        Assert.False(Rig.hand!.ActiveSelf);
    }

    /// <summary>
    /// The axis is the one the wall faces along, 0 for X and 2 for Z, and it indexes the bounds'
    /// vectors.
    /// </summary>
    [Theory]
    [InlineData("SkirtingBack", "BackWall", 0)]
    [InlineData("SkirtingSide", "SideWall", 2)]
    public void The_skirting_stands_clear_of_its_wall(string skirting, string wall, int axis)
    {
        LoadMain();
        var s = BoundsOf(skirting);
        var w = BoundsOf(wall);
        // the room side of the wall is its max face on that axis; no face may be shared with it
        float gap = s.Min[axis] - w.Max[axis];
        // Faces at the same depth would flicker when drawn, so a small gap is needed; above 0.05
        // the skirting would visibly stand off the wall.
        Assert.InRange(gap, 0.005f, 0.05f);
    }

    /// <summary>
    /// The surfaces that enclose the room. Rays are tested against their bounds to tell whether a
    /// view leaves the room or is blocked.
    /// </summary>
    private static readonly string[] Shell = ["Floor", "BackWall", "SideWall", "FrontWall", "DoorWall", "Ceiling"];

    /// <summary>
    /// Very wide and very tall windows show the most beyond the framing, so they are the shapes
    /// tried.
    /// </summary>
    [Theory]
    [InlineData(GameData.CameraType.main, 2560, 1080)]
    [InlineData(GameData.CameraType.main, 540, 960)]
    [InlineData(GameData.CameraType.main, 1080, 2560)]
    [InlineData(GameData.CameraType.pickADog, 2560, 1080)]
    [InlineData(GameData.CameraType.pickADog, 1080, 2560)]
    public void Indoors_every_pixel_of_any_window_shape_looks_at_the_room(GameData.CameraType framing, int width, int height)
    {
        LoadMain();
        World.Input.SetScreenSize(width, height);
        var rig = CameraController.instance!;
        rig.UpdateCameraType(framing, null);
        // Leaves the camera time to reach the new framing for this window shape.
        TickSeconds(6f);
        var cam = rig.GetCamera()!;
        var walls = Shell.Select(BoundsOf).ToArray();
        // Casts 17 by 17 rays, 289 in all, from edge to edge, since steps 0 and 16 lie on the
        // window's borders.
        for (int gx = 0; gx <= 16; gx++)
            for (int gy = 0; gy <= 16; gy++)
            {
                var ray = cam.ScreenPointToRay(new Vector3(width * gx / 16f, height * gy / 16f, 0f));
                Assert.True(walls.Any(b => Hits(ray, b)), $"pixel {gx}/16, {gy}/16 sees past the room");
            }
    }

    /// <summary>
    /// Narrows the stretch of the ray that lies between the box's faces, one axis at a time, and
    /// misses once nothing is left. If X allows distances 2 to 4 and Y allows 5 to 6, near becomes
    /// 5, far stays 4, and the ray misses. Starting at 0 and 100 rules out boxes behind the start
    /// or too far away.
    /// </summary>
    private static bool Hits(Ray ray, Bounds b)
    {
        float near = 0f, far = 100f;
        for (int a = 0; a < 3; a++)
        {
            float o = ray.Origin[a], d = ray.Direction[a];
            // A ray parallel to these faces never crosses them, and dividing by its direction
            // would blow up. It can hit only if it starts between them.
            if (MathF.Abs(d) < 1e-6f)
            {
                if (o < b.Min[a] || o > b.Max[a]) return false;
                continue;
            }
            float t0 = (b.Min[a] - o) / d, t1 = (b.Max[a] - o) / d;
            // A ray running towards smaller values meets the max face first: from 10 with
            // direction -1, a box from 2 to 4 gives 8 and 6, which are swapped.
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }

    /// <summary>
    /// Checks the dog's place on a portrait screen and then that no wall stands between it and the
    /// camera.
    /// </summary>
    [Fact]
    public void The_petting_framing_shows_the_dog_on_the_porch_above_the_hint()
    {
        LoadMain();
        World.Input.SetScreenSize(540, 960);
        MainSceneController.instance!.LoadPetDogMenu();
        TickSeconds(6f);
        var cam = CameraController.instance!.GetCamera()!;
        // Aims half a unit above the rig's position, at the dog's body rather than the ground
        // under it.
        var dog = Rig.Transform.Position + new Vector3(0f, 0.5f, 0f);
        var p = cam.WorldToScreenPoint(dog);
        Assert.InRange(p.X, 100f, 440f);
        // above the swipe hint's pill (its top is a third of the way up)
        Assert.InRange(p.Y, 960f * 0.36f, 960f * 0.8f);
        var ray = new Ray(cam.Transform.Position, Vector3.Normalize(dog - cam.Transform.Position));
        float distance = Vector3.Distance(dog, cam.Transform.Position);
        foreach (var wall in Shell)
        {
            var b = BoundsOf(wall);
            // A wall counts as hiding the dog when the line of sight crosses its bounds and its
            // centre is nearer to the camera than the dog.
            Assert.False(Hits(ray, b) && Vector3.Distance(b.Center, cam.Transform.Position) < distance, $"{wall} hides the dog");
        }
    }

    /// <summary>
    /// Looks twice at each scratch: half a second in, when the hand must be at work, and a second
    /// later, when it must be gone.
    /// </summary>
    [Theory]
    [InlineData(0, "scratch1")]
    [InlineData(1, "scratch2")]
    [InlineData(2, "scratch3")]
    public void Each_scratch_plays_on_the_hand_and_brings_it_to_the_dog_on_the_porch(int scratch, string state)
    {
        LoadMain();
        var home = MainSceneController.instance!;
        home.LoadPetDogMenu();
        Tick();
        home.PetDog(scratch);
        TickSeconds(0.5f);

        Assert.Equal(state, Rig.handAnimComp!.CurrentStateName);
        Assert.True(Rig.hand!.ActiveSelf);
        var parts = Rig.dogs[Rig.currentDog].GetComponent<DogParts>()!;
        var hand = Named("HandModel").Transform.Position;
        // Scratches may aim at the head or the body, so the nearer of the two decides.
        float near = MathF.Min(Vector3.Distance(hand, parts.head.Position), Vector3.Distance(hand, parts.body.Position));
        // The lower bound keeps the hand from sitting right on the part's centre, the upper one
        // keeps it within reach of the dog.
        Assert.InRange(near, 0.05f, 1.2f);
        Assert.True(Vector3.Distance(Rig.Transform.Position, MainScene.PorchSpot) < 0.01f);
        TickSeconds(1f);
        Assert.False(Rig.hand.ActiveSelf);
    }

    /// <summary>
    /// Tries small, middle and large dogs in portrait, and the rottweiler in a taller and a
    /// landscape window as well.
    /// </summary>
    [Theory]
    [InlineData(1, 540, 960)]    // a chihuahua
    [InlineData(9, 540, 960)]    // a labrador
    [InlineData(14, 540, 960)]   // the rottweiler
    [InlineData(14, 720, 1560)]
    [InlineData(14, 960, 540)]
    public void A_dog_rolled_over_for_a_belly_rub_stays_whole_in_the_petting_view(int number, int width, int height)
    {
        LoadMain(() => GameData.currentDog = number);
        World.Input.SetScreenSize(width, height);
        var home = MainSceneController.instance!;
        home.LoadPetDogMenu();
        // The camera settles before the scratch starts, so the half second that follows is spent
        // on the roll alone.
        TickSeconds(6f);
        home.PetDog(2);
        TickSeconds(0.5f);

        var cam = CameraController.instance!.GetCamera()!;
        var parts = Rig.dogs[Rig.currentDog].GetComponent<DogParts>()!;
        // Head, tail and legs reach furthest from the body, so if these points are in view the dog
        // is not cut off.
        Transform[] points = [parts.head, parts.body, parts.tail, parts.legFrontLeft, parts.legFrontRight, parts.legBackLeft, parts.legBackRight];
        foreach (var point in points)
        {
            var p = cam.WorldToScreenPoint(point.Position);
            // Leaves a tenth of the width free at each side: at 540 pixels, x must lie between 54
            // and 486.
            Assert.True(p.X > width * 0.1f && p.X < width * 0.9f, $"{point.GameObject.Name} of dog {number} at x {p.X} of {width}");
        }
    }

    /// <summary>
    /// Sets the ownership flags directly instead of buying, which shows that the room follows
    /// GameData from one tick to the next.
    /// </summary>
    [Fact]
    public void A_bought_cage_or_furniture_item_appears_in_the_room()
    {
        LoadMain();
        Assert.All(HomeItems.Cages.Concat(HomeItems.Furniture), i => Assert.False(Named(i.Name).ActiveSelf));
        GameData.itemsDogCages[2] = true;
        GameData.itemsFurniture[5] = true;
        Tick();
        var shown = HomeItems.Cages.Concat(HomeItems.Furniture).Where(i => Named(i.Name).ActiveSelf).Select(i => i.Name);
        // Compares the full list of visible items, so a neighbour shown by mistake fails too.
        Assert.Equal([HomeItems.Cages[2].Name, HomeItems.Furniture[5].Name], shown);
    }

    /// <summary>
    /// Projects each item's spot to the screen, whether or not the item is owned, and wants it
    /// above the row of home buttons.
    /// </summary>
    [Fact]
    public void Every_bought_item_stands_where_the_portrait_home_view_shows_it_above_the_menu()
    {
        LoadMain();
        World.Input.SetScreenSize(540, 960);
        TickSeconds(3f);
        var cam = CameraController.instance!.GetCamera()!;
        var menu = World.Objects.Single(o => o.Name == "ActionRow");
        var buttons = new List<UiButton>();
        menu.GetComponentsInChildren(buttons);
        // Screen Y grows upwards, so the largest YMax is the top edge of the highest button.
        float menuTop = buttons.Max(b => b.ScreenRect.YMax);
        foreach (var item in HomeItems.Cages.Concat(HomeItems.Furniture))
        {
            var p = cam.WorldToScreenPoint(item.Spot + new Vector3(0f, 0.4f, 0f));
            // A point behind the camera can still project to x and y values inside the screen, so
            // its depth must be positive as well.
            Assert.True(p.Z > 0f && p.X is > 25f and < 515f && p.Y > menuTop && p.Y < 960f, $"{item.Name} is out of view at {p}");
        }
    }

    /// <summary>
    /// Opens the listed menus one by one and compares each button that takes the pointer with both
    /// hidden corners.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(720, 1560)]
    public void No_button_of_any_home_menu_lies_under_the_hidden_cheat_corners(int width, int height)
    {
        LoadMain();
        var host = new GameObject("CheatHost");
        CheatMenu.Build(host.Transform, host.AddComponent<CheatController>(), floorVariants: 3);
        World.Input.SetScreenSize(width, height);
        Tick();
        var corners = new[] { Named("CheatUnlock0").GetComponent<UiButton>()!, Named("CheatUnlock1").GetComponent<UiButton>()! };
        // If the corners were inactive or ignored the pointer, the overlap checks would prove
        // nothing.
        Assert.All(corners, c => Assert.True(c.GameObject.ActiveInHierarchy && c.ReceivesPointer));

        var home = MainSceneController.instance!;
        var menus = new (string Name, Action Show)[]
        {
            ("main", home.LoadMainMenu), ("dogs", home.LoadChooseDogMenu), ("petting", home.LoadPetDogMenu),
            ("collars", home.LoadChooseDogCollarMenu), ("cages", home.LoadDogCagesMenu), ("furniture", home.LoadFurnitureMenu),
        };
        var buttons = new List<UiButton>();
        foreach (var (name, show) in menus)
        {
            // Returns to the main menu first, so each menu is opened from the same state and not
            // on top of the last one.
            home.LoadMainMenu();
            show();
            Tick();
            buttons.Clear();
            Named("HomeCanvas").GetComponentsInChildren(buttons);
            foreach (var b in buttons)
            {
                // A button that takes no pointer cannot compete with a corner for a press.
                if (!b.ReceivesPointer) continue;
                foreach (var c in corners)
                {
                    Rect r = b.ScreenRect, k = c.ScreenRect;
                    // Two rectangles overlap when they do so on both axes. The comparisons are
                    // strict, so one ending at 100 and one starting at 100 merely touch and pass.
                    bool overlap = r.X < k.XMax && k.X < r.XMax && r.Y < k.YMax && k.Y < r.YMax;
                    Assert.False(overlap, $"{b.Name} of the {name} menu lies under {c.Name} at {width}x{height}");
                }
            }
        }
    }

    [Fact]
    public void The_main_menu_leaves_its_top_corners_free_and_every_button_does_something()
    {
        LoadMain();
        World.Input.SetScreenSize(540, 960);
        var buttons = new List<UiButton>();
        // Inactive buttons are included, so the menus that are closed now have their handlers
        // checked too.
        Named("HomeCanvas").GetComponentsInChildren(buttons, includeInactive: true);
        Assert.All(buttons, b => Assert.NotNull(b.OnClick));
        buttons.Clear();
        MainSceneController.instance!.menuMain!.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
        {
            var r = b.ScreenRect;
            // The corners are 160 pixels square: a button fails if its top is above 800 and it
            // starts left of 160 or ends right of 380.
            bool inTopCorner = r.YMax > 960 - 160 && (r.X < 160 || r.XMax > 540 - 160);
            Assert.False(inTopCorner, $"{b.Name} sits in a top corner");
        }
    }
}
