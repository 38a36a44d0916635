/*
 * Drives the home scene's controller and checks what the player sees afterwards: the shown menu,
 * the purchase panel, the camera framing and where the dog rig stands. Each test starts with
 * BuildHome, because Home, Rig and the Inside and Outside marks are only used once the scene is
 * built. Purchase tests browse to a dog, act, and then compare the static GameData with what was
 * saved. Advert tests also call InstallAdverts after BuildHome and raise the fake SDK's callbacks
 * by hand, so the order of those calls is the scenario being tested.
 */
using Quillmere.Content.Models;
using Quillmere.Engine;
using Quillmere.Game.Tests.Services;

namespace Quillmere.Game.Tests.Home;

public sealed class MainSceneControllerTests : HomeTest
{
    /// <summary>
    /// Operations are named through nameof, so renaming a controller method breaks the build here
    /// instead of failing the reflection lookup at run time.
    /// </summary>
    public static TheoryData<string, string, GameData.CameraType, bool> Switches => new()
    {
        // operation, shown menu, camera framing afterwards (from the chooser's framing), dog outside
        { nameof(MainSceneController.LoadMainMenu), "menuMain", GameData.CameraType.main, false },
        { nameof(MainSceneController.LoadChooseDogMenu), "menuPickADog", GameData.CameraType.pickADog, false },
        { nameof(MainSceneController.LoadPetDogMenu), "menuPetDog", GameData.CameraType.dogInteraction, true },
        { nameof(MainSceneController.LoadChooseDogCollarMenu), "menuChooseDogCollar", GameData.CameraType.pickADog, false },
        { nameof(MainSceneController.LoadDogCagesMenu), "menuDogCage", GameData.CameraType.pickADog, false },
        { nameof(MainSceneController.LoadFurnitureMenu), "menuFurniture", GameData.CameraType.pickADog, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_menu_switch_shows_one_menu_with_its_framing(string operation, string menu, GameData.CameraType framing,
        bool outside)
    {
        BuildHome();
        Assert.Equal("menuMain", ShownMenus);
        // Starting from the chooser matters for the LoadMainMenu row: from a freshly built home,
        // where menuMain is already shown, it would pass without doing anything.
        Home.LoadChooseDogMenu();
        string panel = ShownPanel;

        // The lookup by name needs a public method without overloads, and the null argument list
        // needs it to take no parameters.
        typeof(MainSceneController).GetMethod(operation)!.Invoke(Home, null);

        Assert.Equal(menu, ShownMenus);
        Assert.Equal(framing, CameraController.instance!.cameraType);
        Assert.Equal(outside ? Outside.Transform.Position : Inside.Transform.Position, Rig.Transform.Position);
        // the purchase panel is not a menu: switching leaves it as the shown dog wants it
        Assert.Equal(panel, ShownPanel);
    }

    [Fact]
    public void The_petting_view_takes_the_dog_outside_and_the_main_menu_brings_it_back_without_the_hand()
    {
        BuildHome();
        Home.LoadPetDogMenu();
        Assert.Equal(Outside.Transform.Rotation, Rig.Transform.Rotation);
        // The hand has to be visible first, otherwise the check that the main menu hides it would
        // prove nothing.
        Home.PetDog(0);
        Assert.True(Rig.hand!.ActiveSelf);

        Home.LoadMainMenu();

        Assert.Equal(Inside.Transform.Position, Rig.Transform.Position);
        Assert.False(Rig.hand.ActiveSelf);
        Assert.Equal(GameData.CameraType.main, CameraController.instance!.cameraType);
    }

    /// <summary>
    /// With no rig, LoadPetDogMenu must leave the chooser and its framing in place, and
    /// UpdateDogCollar(3) must not store the 3, so currentCollar stays 0.
    /// </summary>
    [Fact]
    public void Without_a_dog_rig_the_petting_menu_does_nothing_and_the_forwarders_are_quiet()
    {
        BuildHome(withRig: false);
        Home.LoadChooseDogMenu();

        Home.LoadPetDogMenu();
        Home.NextDog();
        Home.PreviousDog();
        Home.PetDog(1);
        Home.StopPettingDog();
        Home.UpdateDogCollar(3);
        Home.BuyDogCoins();

        Assert.Equal("menuPickADog", ShownMenus);
        Assert.Equal(GameData.CameraType.pickADog, CameraController.instance!.cameraType);
        Assert.Equal(0, GameData.currentCollar);
    }

    [Fact]
    public void The_no_adverts_placeholder_logs_and_changes_no_menu_and_settings_opens_its_panel_alone()
    {
        BuildHome();
        Home.LoadChooseDogCollarMenu();
        // The whole log is compared below, so lines written while the home was built must be
        // dropped first.
        LogLines.Lines.Clear();

        Home.NoAdsPurchase();

        Assert.Equal("menuChooseDogCollar", ShownMenus);
        Assert.Equal([(LogLevel.Warning, "Create code")], LogLines.Lines);

        Home.LoadSettingsMenu();

        Assert.Equal("menuSettings", ShownMenus);
    }

    /// <summary>
    /// Rows hold words, not dog numbers, because theory data is read before the test has built its
    /// home; Dog turns the word into a number afterwards.
    /// </summary>
    public static TheoryData<string, string> PanelsByDog => new()
    {
        { "owned", "menuDogPurchased" },
        { "common", "menuDogAvailableCoins" },
        { "rare", "menuDogAvailableAd" },
        { "epic", "menuDogAvailablePlay" },
    };

    [Theory]
    [MemberData(nameof(PanelsByDog))]
    public void The_shown_dog_picks_its_one_purchase_panel(string dog, string panel)
    {
        BuildHome();
        BrowseTo(Dog(dog));
        Assert.Equal(panel, ShownPanel);
        Assert.Equal(GameData.ReturnDogName(Dog(dog)), Home.dogName!.Text);
    }

    [Fact]
    public void A_family_outside_the_three_shows_no_panel()
    {
        BuildHome();
        // A cast lets an enum hold a number it does not define, which is how the test reaches the
        // unknown family: no panel and exactly one logged error.
        Home.UpdateMenu(false, (GameData.DogType)7);
        Assert.Equal("", ShownPanel);
        Assert.Equal(1, LogLines.Count(LogLevel.Error, "Dog type not found"));
    }

    /// <summary>
    /// Call this only after BuildHome, since it reads the new player's dog and the locked dogs of
    /// the current game. Any word other than the first three, even a misspelled one, gives an epic
    /// dog.
    /// </summary>
    private static int Dog(string kind) => kind switch
    {
        "owned" => GameData.newPlayerDog,
        "common" => FirstLocked(GameData.DogType.common),
        "rare" => FirstLocked(GameData.DogType.rare),
        _ => FirstLocked(GameData.DogType.epic),
    };

    [Theory]
    [InlineData("common", 100, 0, true)]
    [InlineData("common", 99, 99, false)]
    // only a common dog the player lacks is for sale; anything else kept its coins
    [InlineData("owned", 100, 100, true)]
    [InlineData("rare", 100, 100, false)]
    [InlineData("epic", 100, 100, false)]
    public void Buying_with_coins_takes_a_hundred_for_a_locked_common_dog_only(string kind, int coins, int left, bool ownedAfter)
    {
        BuildHome();
        int number = Dog(kind);
        BrowseTo(number);
        GameData.coins = coins;
        // With the old save gone, a file found later can only come from the purchase, and a
        // missing one shows that a refusal wrote nothing.
        File.Delete(SavePath);

        Home.BuyDogCoins();

        Assert.Equal(left, GameData.coins);
        Assert.Equal(ownedAfter, Rig.ShownDogType()!.dogUnlocked);
        // A purchase is recognised by the coins, not by ownership: the "owned" row ends with an
        // unlocked dog but keeps 100 of 100 coins, so it must take the branch without a save.
        bool bought = coins != left;
        if (bought)
        {
            Assert.Equal("menuDogPurchased", ShownPanel);
            Assert.Equal(number, GameData.currentDog);
            var record = ReadSave();
            // The family list is indexed by the catalogue entry's Id, while currentDog holds the
            // overall dog number; the two must not be swapped.
            Assert.True(record.dogsCommon![DogCatalog.Get(number).Id]);
            Assert.Equal((left, number), (record.coins, record.currentDog));
        }
        else
        {
            Assert.False(File.Exists(SavePath));
        }
    }

    [Fact]
    public void No_operation_here_unlocks_an_epic_dog()
    {
        BuildHome();
        int epic = Dog("epic");
        BrowseTo(epic);
        // Ten times the price of a common dog, so a refusal cannot be blamed on too few coins.
        GameData.coins = 1000;
        Home.BuyDogCoins();
        Assert.Equal("menuDogAvailablePlay", ShownPanel);
        Assert.DoesNotContain(true, GameData.dogsEpic);
    }

    // ---- the rewarded advert ----

    private FakeAdSdk InstallAdverts()
    {
        // The fake SDK and the ad unit are set before AdManager is added, so it finds both when it
        // starts. Calls made during initialisation are cleared, which lets the tests compare the
        // exact list of later calls.
        var sdk = new FakeAdSdk { RewardedReady = true };
        World.Sdk.Ads = sdk;
        GameSettings.Current = GameSettings.FromValues(new Dictionary<string, string?> { ["Ads:AndroidRewardedUnit"] = "rv" });
        using (World.Batch()) new GameObject("AdManager").AddComponent<AdManager>();
        sdk.RaiseInitialized();
        sdk.Calls.Clear();
        return sdk;
    }

    [Fact]
    public void A_watched_advert_unlocks_the_dog_shown_when_it_was_asked_for_even_after_browsing_on()
    {
        BuildHome();
        var sdk = InstallAdverts();
        int rare = Dog("rare");
        BrowseTo(rare);

        Home.BuyDogAd();
        Home.BuyDogAd();   // a second tap while it runs
        // Browsing on between the request and the reward separates the dog that was asked for from
        // the dog now shown; the reward must go to the first.
        Home.NextDog();
        int browsedTo = Rig.currentDog;
        sdk.RaiseRewardedReward();
        sdk.RaiseRewardedHidden();

        // One show despite two taps means the second was ignored while the advert ran; the load
        // that follows fetches the next advert.
        Assert.Equal(["show rewarded rv BugDog", "load rewarded rv"], sdk.Calls);
        var wanted = DogCatalog.Get(rare);
        Assert.True(GameData.dogsRare[wanted.Id]);
        Assert.Equal(1, Owned() - 1);   // the new player's dog and this one
        Assert.NotEqual(rare, browsedTo);
        Assert.True(ReadSave().dogsRare![wanted.Id]);
        Assert.False(Home.DogAdvertRunning);
    }

    /// <summary>
    /// Both endings leave one owned dog, the new player's, and must also end the running state: the
    /// second request only reaches a count of two if the first no longer blocks it.
    /// </summary>
    [Theory]
    [InlineData("closed early")]
    [InlineData("failed to show")]
    public void An_advert_without_a_reward_changes_nothing_and_a_new_one_can_be_asked_for(string ending)
    {
        BuildHome();
        var sdk = InstallAdverts();
        BrowseTo(Dog("rare"));

        Home.BuyDogAd();
        if (ending == "closed early") sdk.RaiseRewardedHidden();
        else sdk.RaiseRewardedDisplayFailed();

        Assert.Equal(1, Owned());
        Assert.Equal("menuDogAvailableAd", ShownPanel);
        Home.BuyDogAd();
        Assert.Equal(2, sdk.Count("show rewarded rv BugDog"));
    }

    /// <summary>
    /// Here nobody browses away, so the reward also makes the dog the current one and switches its
    /// panel to purchased.
    /// </summary>
    [Fact]
    public void The_advert_finishing_on_the_shown_dog_chooses_it_and_shows_it_owned()
    {
        BuildHome();
        var sdk = InstallAdverts();
        int rare = Dog("rare");
        BrowseTo(rare);

        Home.BuyDogAd();
        sdk.RaiseRewardedReward();
        sdk.RaiseRewardedHidden();

        Assert.Equal("menuDogPurchased", ShownPanel);
        Assert.Equal(rare, GameData.currentDog);
    }

    private static int Owned() =>
        GameData.dogsCommon.Count(o => o) + GameData.dogsRare.Count(o => o) + GameData.dogsEpic.Count(o => o);
}
