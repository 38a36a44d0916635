/*
 * A recording audio service stands in for the real one, and the tests compare the complete list of
 * effects or music calls it has received. Most moments are brought about directly through Act, by
 * calling the controller or the dog's trigger handler, or by setting the dog down at a place. When
 * the recorder is plugged in matters: after Play it leaves out what building the level sounds,
 * before Play it catches the music. Effects must also be switched on or off after Play, which
 * loads a new save.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Game.Tests.Services;

namespace Quillmere.Game.Tests.Level;

/// <summary>Which effect each moment of play sounds, heard through a recording audio service.</summary>
public sealed class SoundEventTests : LevelTest
{
    /// <summary>
    /// One recorder serves both passes of a test, so it has to be cleared between them.
    /// </summary>
    private readonly RecordingAudio audio = new();

    /// <summary>
    /// This is a fragment for Street, not a complete level text. The things lie at least 20 units
    /// apart along the street, which keeps one moment from setting off another.
    /// </summary>
    private const string Everything = """
        "coins": [ { "x": 0, "z": 40 } ],
        "hazards": [ { "kind": "poop", "x": 0, "z": 60 } ],
        "crossings": [ { "z": 100, "lights": 3, "carStart": 28 } ]
        """;

    /// <summary>
    /// The dog's non-public trigger handler is called with the volume of the first object found
    /// under the tag, so the dog need not walk into it.
    /// </summary>
    private void Enter(string tag)
    {
        var volume = GameObject.FindWithTag(tag)!.GetComponent<Collider>()!;
        typeof(DogController).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(Dog, [volume]);
    }

    /// <summary>
    /// The position is noticed by the level only in a frame, hence the Tick.
    /// </summary>
    private void DogAt(float z)
    {
        Dog.Transform.Position = new Vector3(0f, 0f, z);
        Tick();
    }

    /// <summary>
    /// The texts are the keys of the switch in Act. A text without a case there would do nothing,
    /// and its pass with effects on would fail because the expected effect is missing.
    /// </summary>
    public static TheoryData<string, SoundEffect[]> Moments => new()
    {
        { "level start", [SoundEffect.LevelStart] },
        { "coin", [SoundEffect.CoinPickup] },
        { "hazard", [SoundEffect.HazardHit] },
        { "car held for the dog, then passing", [SoundEffect.CarWaiting, SoundEffect.CarPassing] },
        { "tutorial", [SoundEffect.TutorialAppear] },
        { "finish", [SoundEffect.FinishFanfare] },
        { "price out of reach", [SoundEffect.NotEnoughCoins] },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_plays_its_effect_and_none_with_effects_off(string moment, SoundEffect[] expected)
    {
        foreach (bool on in new[] { true, false })
        {
            // The game is left unstarted so that the start sound belongs to the "level start"
            // moment alone.
            Play(Street(Everything), start: false);
            World.Sdk.Audio = audio;
            audio.Effects.Clear();
            GameData.soundsActive = on;

            Act(moment);

            // The whole list is compared, so an extra or repeated effect fails as well as a
            // missing one.
            Assert.Equal(on ? expected : [], audio.Played());
        }
    }

    private void Act(string moment)
    {
        switch (moment)
        {
            case "level start": Controller.StartGame(); break;
            case "coin": Enter(Tags.Coin); break;
            case "hazard": Enter(Tags.Hazard); break;
            case "car held for the dog, then passing":
                // The dog goes from 25 units before the crossing at z 100 onto it and then 10
                // units past it. The half second of frames at the last two places gives the
                // waiting and the passing car time to sound, in that order.
                DogAt(75f);
                DogAt(100f);
                Tick(30);
                DogAt(110f);
                Tick(30);
                break;
            case "tutorial": Controller.ShowTutorialPee(); break;
            case "finish": Controller.CallGameComplete(5f); break;
            case "price out of reach":
                // Ten coins against a price of 100 make TryBuy return false, and that result is
                // what leads to the refusal.
                GameData.coins = 10;
                // the refusal is the price tag's, which shows the shortfall; the purchase itself stays silent
                if (!Purchases.TryBuy(Goods.collar, 3, 100)) new GameObject("price").AddComponent(new PriceTag { price = 100 }).Refuse();
                break;
        }
    }

    /// <summary>
    /// Both targets lie at the dog's starting place, so lifting the finger at once already counts
    /// as inside them.
    /// </summary>
    [Theory]
    [InlineData("\"targets\": [ { \"kind\": \"lamp\", \"x\": 3, \"z\": 0 } ]", SoundEffect.Pee)]
    [InlineData("\"grass\": [ { \"x\": 0, \"z\": 1 } ]", SoundEffect.Poop)]
    public void Lifting_the_finger_in_a_target_sounds_the_pee_or_the_poop_once(string target, SoundEffect expected)
    {
        // A tutorial would stop time and add its own effect to the list, so both are marked as
        // shown once the new save is loaded.
        Play(Street(target), afterSave: static () => GameData.tutorialPeeShown = GameData.tutorialPooShown = true);
        World.Sdk.Audio = audio;
        GameData.soundsActive = true;

        Release();
        Tick(2);
        Assert.True(TickUntil(() => !Dog.dogDoingAction, 200));
        // The extra half second would catch an effect that sounds again after the action has
        // ended.
        Tick(30);

        Assert.Equal([expected], audio.Played());
    }

    [Fact]
    public void A_level_plays_the_levels_music_and_home_the_calm_loop()
    {
        // The recorder goes in before Play here, because the level's music starts while the level
        // is being loaded.
        World.Sdk.Audio = audio;
        Play(Street(), start: false);
        World.Scenes.LoadScene(GameController.MainSceneName);
        Tick(2);

        Assert.Equal(["play Level", "play Home"], audio.MusicCalls);
    }
}
