/*
 * Checks the dog rig and the home controller together: browsing, choosing, claiming, collars and
 * petting, in the small scene built by HomeTest. Two numbers are kept apart throughout:
 * Rig.currentDog is the dog on show, while GameData.currentDog is the chosen one and follows only
 * to dogs the player owns. Saved values and claims must be set in the beforeStart callback,
 * because the rig reads them on arrival. Ownership arrays are split by family and indexed by the
 * dog's Id, not by its number.
 */
using Quillmere.Content.Models;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Home;

public sealed class DogMainTests : HomeTest
{
    private string ShownModels => string.Join(",", Rig.dogs.Where(d => d.ActiveSelf).Select(d => d.Name));

    /// <summary>
    /// The first two rows cross the ends of the eighteen models: 17 goes forward to 0, and 0 goes
    /// back to 17.
    /// </summary>
    [Theory]
    [InlineData(17, true, 0)]
    [InlineData(0, false, 17)]
    [InlineData(4, true, 5)]
    [InlineData(4, false, 3)]
    public void Browsing_wraps_around_and_shows_exactly_one_model(int from, bool next, int to)
    {
        BuildHome();
        BrowseTo(from);
        if (next) Home.NextDog();
        else Home.PreviousDog();
        Assert.Equal(to, Rig.currentDog);
        Assert.Equal(DogCatalog.Get(to).Name, ShownModels);
    }

    [Fact]
    public void A_locked_dog_is_shown_but_the_chosen_dog_stays_the_last_owned_one()
    {
        BuildHome();
        Assert.Equal(GameData.newPlayerDog, Rig.currentDog);
        // Dog number 2 is looked up for its Id first, because the array for rare dogs does not use
        // catalogue numbers.
        GameData.dogsRare[DogCatalog.Get(2).Id] = true;   // CHIHUAHUA 2 owned as well

        // Browsing forward reaches 2 by wrapping past 17. It is owned, so it becomes the chosen
        // dog on arrival.
        BrowseTo(2);
        Assert.Equal(2, GameData.currentDog);
        Home.NextDog();   // a locked epic dog
        Home.NextDog();

        Assert.Equal(4, Rig.currentDog);
        // Two steps on the rig shows dog 4, but the choice stays at 2 because neither dog passed
        // is owned.
        Assert.Equal(2, GameData.currentDog);
    }

    [Theory]
    [InlineData(11, 9)]   // a locked common dog gives way to the chosen one
    [InlineData(2, 2)]    // an owned one stays, and is the chosen one
    public void Back_in_the_room_the_shown_dog_is_one_the_player_owns(int browsed, int inRoom)
    {
        BuildHome();
        GameData.dogsRare[DogCatalog.Get(2).Id] = true;
        Home.LoadChooseDogMenu();
        BrowseTo(browsed);

        // Going back to the main menu is what swaps out a locked dog: 11 gives way to the chosen
        // 9, while the owned 2 stays.
        Home.LoadMainMenu();

        Assert.Equal(inRoom, Rig.currentDog);
        Assert.Equal(DogCatalog.Get(inRoom).Name, ShownModels);
        Assert.Equal(inRoom, GameData.currentDog);
        Assert.Equal("menuDogPurchased", ShownPanel);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_claimed_epic_dog_is_shown_owned_and_chosen_on_arrival(int epicId)
    {
        BuildHome(beforeStart: () =>
        {
            GameData.dogsEpic[epicId] = true;
            Controller.dogUnlockedViaRV = true;
            Controller.unlockedDogViaRVId = epicId;
        });
        var claimed = DogCatalog.Epic(epicId);
        Assert.Equal(claimed.Number, Rig.currentDog);
        Assert.Equal(claimed.Number, GameData.currentDog);
        Assert.Equal("menuDogPurchased", ShownPanel);
        // The claim is used up once the dog has been found, so a later browse does not jump back
        // to it.
        Assert.False(Controller.dogUnlockedViaRV);
    }

    [Fact]
    public void A_claimed_dog_missing_from_the_models_keeps_the_chosen_dog_and_is_looked_for_again()
    {
        BuildHome(beforeStart: () =>
        {
            Controller.dogUnlockedViaRV = true;
            // No epic model has this id, so the search fails.
            Controller.unlockedDogViaRVId = 6;
        });
        Home.NextDog();
        const string line = "Dog unlocked via RV not found so it is not set by default";
        // One line comes from arrival and the other from NextDog, which searches again because the
        // claim flag is still set.
        Assert.Equal(2, LogLines.Count(LogLevel.Error, line));
        Assert.True(Controller.dogUnlockedViaRV);
        Assert.Equal(GameData.newPlayerDog, GameData.currentDog);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(18)]
    [InlineData(1000)]
    public void A_saved_dog_outside_the_showroom_shows_an_owned_dog_with_one_line(int saved)
    {
        BuildHome(beforeStart: () => GameData.currentDog = saved);
        Assert.Equal(GameData.newPlayerDog, Rig.currentDog);
        Assert.Equal(GameData.newPlayerDog, GameData.currentDog);
        Assert.Equal("menuDogPurchased", ShownPanel);
        // Exactly one warning may name the rejected number, so the fallback must not log again on
        // later steps.
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(saved.ToString()));
    }

    /// <summary>
    /// There are twelve meshes with indices 0 to 11, so 12 is the first value past the end.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(-3)]
    public void A_saved_collar_without_a_mesh_shows_collar_zero(int saved)
    {
        BuildHome(beforeStart: () => GameData.currentCollar = saved);
        Assert.Same(CollarList[0], Rig.collarMesh!.Mesh);
        Assert.Equal(0, GameData.currentCollar);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// With twelve meshes the rows are 10, 11, -1 and 0: new collars from 0 to 10 are worn, while
    /// index 11 is refused just like -1.
    /// </summary>
    [Theory]
    [InlineData(CollarMeshCount - 2, true)]
    [InlineData(CollarMeshCount - 1, false)]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void A_new_collar_is_worn_only_below_the_last_mesh(int collar, bool worn)
    {
        BuildHome();
        // Starts from collar 4 so that a refusal, which keeps 4, differs from a fallback to collar
        // zero.
        GameData.currentCollar = 4;
        Home.UpdateDogCollar(4);

        Home.UpdateDogCollar(collar);

        Assert.Equal(worn ? collar : 4, GameData.currentCollar);
        Assert.Same(CollarList[worn ? collar : 4], Rig.collarMesh!.Mesh);
    }

    [Fact]
    public void Before_the_save_is_loaded_the_rig_waits_and_then_shows_the_chosen_dog()
    {
        BuildHome(saveLoaded: false);
        Assert.Equal("", ShownModels);
        Assert.False(Rig.hand!.ActiveSelf);
        LoadNewSave();
        GameData.currentDog = 7;
        // The dog must be owned as well as chosen, since the room shows only dogs the player owns.
        GameData.dogsCommon[DogCatalog.Get(7).Id] = true;

        // The two steps bracket the wait: nothing may show after 1.45 seconds, and the dog must be
        // there by 1.55.
        TickSeconds(1.45f);
        Assert.Equal("", ShownModels);
        TickSeconds(0.1f);

        Assert.Equal(DogCatalog.Get(7).Name, ShownModels);
        Assert.Equal(Inside.Transform.Position, Rig.Transform.Position);
    }

    [Theory]
    [InlineData(0, "scratch1")]
    [InlineData(1, "scratch2")]
    [InlineData(2, "scratch3")]
    public void Petting_plays_the_scratch_on_dog_and_hand_and_stops_after_a_second_and_a_quarter(int scratch, string state)
    {
        BuildHome();
        Home.LoadPetDogMenu();

        Home.PetDog(scratch);
        // Asks for a different scratch, so if it were accepted the animator states checked below
        // would not match.
        Home.PetDog((scratch + 1) % 3);   // ignored while petting
        Tick();

        Assert.True(Rig.beingPetted);
        Assert.True(Rig.hand!.ActiveSelf);
        Assert.Equal(state, Rig.animComp!.CurrentStateName);
        Assert.Equal(state, Rig.handAnimComp!.CurrentStateName);
        // Together with the tick above this stays just short of 1.25 seconds; the next 0.1 takes
        // it past the end.
        TickSeconds(1.2f);
        Assert.True(Rig.beingPetted);
        TickSeconds(0.1f);
        Assert.False(Rig.beingPetted);
        Assert.False(Rig.hand.ActiveSelf);
        Assert.Equal("idle", Rig.animComp.CurrentStateName);
    }

    [Fact]
    public void A_scratch_number_outside_the_three_animates_nothing()
    {
        BuildHome();
        // Scratches are numbered 0 to 2, so 3 is the first without an animation.
        Home.PetDog(3);
        Tick();
        Assert.Equal(1, LogLines.Count(LogLevel.Error, "Scratch not found"));
        Assert.False(Rig.beingPetted);
        Assert.False(Rig.hand!.ActiveSelf);
        Assert.Equal("idle", Rig.animComp!.CurrentStateName);
    }

    [Fact]
    public void Unlocking_an_owned_dog_logs_and_still_saves()
    {
        BuildHome();
        // Removing the file first means that finding it afterwards proves a new save was written,
        // even though the unlock itself was refused.
        File.Delete(SavePath);
        Rig.UnlockCurrentDog();
        Assert.Equal(1, LogLines.Count(LogLevel.Error, "Dog already unlocked"));
        Assert.True(File.Exists(SavePath));
    }
}
