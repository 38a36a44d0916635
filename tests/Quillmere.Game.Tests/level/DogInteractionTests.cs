/*
 * Checks how the dog reacts to hazards, attractor zones, targets, grass, coins and the finish. A
 * test builds a street from a JSON fragment with Play, then moves or lifts the pointer and ticks
 * the world, or calls the dog's private trigger callbacks through Report to choose the exact frame
 * of a hit. Results are read from Dog, from the static GameData and from objects found by tag or
 * name. Expected distances rest on a walking speed of 9.5 units per second times Step, the length
 * of one tick, so 60 ticks make one second.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

public sealed class DogInteractionTests : LevelTest
{
    /// <summary>
    /// A missing tag fails here with a null reference, while a missing component passes through the
    /// null-forgiving operator and surfaces in the caller.
    /// </summary>
    private static T Only<T>(string tag) where T : Component => GameObject.FindWithTag(tag)!.GetComponentInChildren<T>(true)!;

    /// <summary>
    /// Looks on the object itself and not among its children, so the object handed in must be the
    /// one that carries the trigger volume.
    /// </summary>
    private static Collider VolumeOf(GameObject obj) => obj.GetComponent<Collider>()!;

    /// <summary>Delivers a trigger report to the dog as the physics step would.</summary>
    private void Report(string callback, Collider volume) =>
        typeof(DogController).GetMethod(callback, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(Dog, [volume]);

    /// <summary>
    /// A tutorial stops the game by setting the time scale to zero when the dog meets a fresh
    /// target. Tests that count ticks through an action mark both as shown beforehand, or their
    /// ticks would pass without game time.
    /// </summary>
    private void NoTutorials()
    {
        GameData.tutorialPeeShown = true;
        GameData.tutorialPooShown = true;
    }

    /// <summary>
    /// The first hit takes 3 coins, 4 to 1, and the second takes the last one instead of going to
    /// -2. The second hit comes 36 ticks after the first, so a timer left from the first would end
    /// the flash 24 ticks later. Being hurt still after 57 ticks shows that the second hit restarts
    /// the full second, and 62 ticks are just past it.
    /// </summary>
    [Fact]
    public void Two_hazards_keep_the_flash_a_second_after_the_last_and_coins_stop_at_zero()
    {
        Play(Street("""
            "hazards": [ { "kind": "poop", "x": -8, "z": 60 }, { "kind": "mud", "x": 8, "z": 60 } ]
            """), afterSave: () => GameData.coins = 4);
        // Both hazards lie at z 60, further than the dog could walk in the ticks of this test, so
        // the reported hits are the only ones.
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(Tags.Hazard, list);
        Report("OnTriggerEnter", VolumeOf(list[0]));
        Assert.Equal(1, GameData.coins);
        Tick(36); // 0.6 s
        Assert.True(Dog.dogHurt);
        Report("OnTriggerEnter", VolumeOf(list[1]));
        Assert.Equal(0, GameData.coins);
        Tick(57); // 0.95 s after the second hit
        Assert.True(Dog.dogHurt);
        Tick(5);
        Assert.False(Dog.dogHurt);
        Assert.Equal(Color.White, Dog.dogRenderer!.Color);

        // a used hazard does nothing at all
        Report("OnTriggerEnter", VolumeOf(list[0]));
        Assert.False(Dog.dogHurt);
        Assert.Equal(0, GameData.coins);
        // Using a hazard clears its active flag and shows its inactiveObject; the flag is what
        // makes the repeated report above harmless.
        Assert.False(list[0].GetComponent<DogHazard>()!.active);
        Assert.True(list[0].GetComponent<DogHazard>()!.inactiveObject!.ActiveSelf);
    }

    /// <summary>
    /// The wave has a period of 2 in units of four times the game time, so one blink lasts 0.5 s.
    /// At 0.375 s the product is 1.5, the factor folds back to 2 - 1.5 = 0.5, and green and blue
    /// are both 0.5 while red stays 1.
    /// </summary>
    [Fact]
    public void The_hurt_dog_blinks_by_a_triangle_wave_of_four_times_the_game_time_while_it_walks_on()
    {
        Play(Street("""
            "hazards": [ { "kind": "poop", "x": 0, "z": 5 } ]
            """));
        HoldOverDog();
        // The hazard at z 5 is about 32 ticks away at walking speed; the cap of 120 turns a missed
        // hit into a failed assert instead of an endless loop.
        TickUntil(() => Dog.dogHurt, 120);
        Assert.True(Dog.dogHurt);
        // at half speed the wave follows the scaled clock, not the real one
        Time.TimeScale = 0.5f;
        float z0 = Dog.Transform.Position.Z;
        var colours = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            HoldOverDog();
            Tick();
            float m = (4f * Time.SinceStart) % 2f;
            float factor = m <= 1f ? m : 2f - m;
            var c = Dog.dogRenderer!.Color;
            Assert.Equal(1f, c.R);
            Assert.Equal(1f - factor, c.G, 4);
            Assert.Equal(1f - factor, c.B, 4);
            // Rounding to one decimal lets the two ends of the wave be found below, although a
            // sampled frame need not land exactly on 0 or 1.
            colours.Add(MathF.Round(c.G, 1));
        }
        Assert.Contains(0f, colours);
        Assert.Contains(1f, colours);
        // Being hurt does not slow the dog: 50 ticks at half time scale cover 50 × 9.5 / 60 × 0.5,
        // about 3.96 units, which is the full walking speed on the scaled clock.
        Assert.Equal(z0 + 50 * 9.5f * Step * 0.5f, Dog.Transform.Position.Z, 2);
    }

    /// <summary>
    /// The dog keeps one zone, not a stack. Entering a second replaces the first, leaving the
    /// replaced one must not clear the newer, and leaving the current one clears the transform and
    /// the hazard component together.
    /// </summary>
    [Fact]
    public void Attractor_zones_are_remembered_from_enter_to_leave_and_the_latest_wins()
    {
        Play(Street("""
            "hazards": [ { "kind": "poop", "x": -6, "z": 8, "attractor": 6 }, { "kind": "mud", "x": 6, "z": 8, "attractor": 6 } ]
            """));
        var zones = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(Tags.HazardAttractor, zones);
        Report("OnTriggerEnter", VolumeOf(zones[0]));
        Assert.Same(zones[0].Transform, Dog.dogHazard);
        Report("OnTriggerEnter", VolumeOf(zones[1]));
        Assert.Same(zones[1].Transform, Dog.dogHazard);
        Assert.Same(zones[1].GetComponentInChildren<DogHazard>(), Dog.dogHazardComp);
        Report("OnTriggerExit", VolumeOf(zones[0]));
        Assert.Same(zones[1].Transform, Dog.dogHazard);
        Report("OnTriggerExit", VolumeOf(zones[1]));
        Assert.Null(Dog.dogHazard);
        Assert.Null(Dog.dogHazardComp);
    }

    [Fact]
    public void An_attractor_pulls_the_walking_dog_toward_its_hazard_instead_of_the_finger()
    {
        var dog = Play(Street("""
            "hazards": [ { "kind": "poop", "x": -6, "z": 5, "attractor": 9 } ]
            """));
        HoldOverDog();
        Tick(2); // the volume reports the dog; the handle is right under the finger, ahead of the dog
        Assert.NotNull(Dog.dogHazard);
        // The zone is roughly 7.6 units from the dog, so the handle is moved 9 ahead to make the
        // zone the nearer of the two, which the pull requires.
        Dog.dogLeash!.Position = new Vector3(0f, 10f, dog.Transform.Position.Z + 9f);
        var before = dog.Transform.Position;
        var zone = Dog.dogHazard!.Position;
        HoldOverDog();
        Tick();
        var toZone = Vector3.Normalize(zone - before);
        // Sideways the dog moves by 0.35 of the walking speed times the X part of the unit
        // direction to the zone. With the zone about 6 to the left and 4.7 ahead that part is near
        // -0.79, giving about -0.044 units in one tick.
        Assert.Equal(0.35f * toZone.X * 9.5f * Step, dog.Transform.Position.X - before.X, 4);
    }

    /// <summary>
    /// The zone lies about 11.3 units from the start, inside its radius of 12. A handle 8 to the
    /// side and 20 ahead is about 21.5 away, so the zone wins; at 0.5 ahead it is about 8 away, so
    /// the finger wins. The third case has the distances of the first and differs only in the used
    /// hazard.
    /// </summary>
    [Theory]
    [InlineData(20f, false, true)]  // the handle far ahead: the zone is nearer, so it pulls
    [InlineData(0.5f, false, false)] // the handle beside the dog is nearer than the zone: the finger steers
    [InlineData(20f, true, false)]  // a used hazard no longer pulls
    public void The_pull_replaces_the_steering_only_while_the_zone_is_nearer_than_the_handle_and_its_hazard_is_fresh(
        float handleAhead, bool used, bool pulled)
    {
        var dog = Play(Street("""
            "leashLength": 12, "hazards": [ { "kind": "poop", "x": -8, "z": 8, "attractor": 12 } ]
            """));
        // the finger far to the right: the steering alone would be full speed toward +x
        PointAt(new Vector3(8f, 0f, handleAhead));
        // These ticks let the physics report the zone to the dog; before that dogHazard is null
        // and there is nothing to compare.
        Tick(2);
        Assert.NotNull(Dog.dogHazard);
        if (used) Dog.dogHazardComp!.DogHasInteracted();
        var before = dog.Transform.Position;
        var zone = Dog.dogHazard!.Position;
        PointAt(new Vector3(8f, 0f, before.Z + handleAhead));
        Tick();
        float expected = pulled ? 0.35f * Vector3.Normalize(zone - before).X : 1f;
        Assert.Equal(expected * 9.5f * Step, dog.Transform.Position.X - before.X, 4);
        // The pull changes the sideways movement alone; the forward step stays at full walking
        // speed in the three cases.
        Assert.Equal(9.5f * Step, dog.Transform.Position.Z - before.Z, 4);
    }

    [Fact]
    public void Pressing_again_while_acting_keeps_the_dog_until_the_state_is_left_then_it_walks_at_once()
    {
        var dog = Play(Street("""
            "targets": [ { "kind": "lamp", "x": 3, "z": 0 } ]
            """), afterSave: NoTutorials);
        Release();
        Tick(2);
        Assert.True(Dog.dogDoingAction);
        var at = dog.Transform.Position;
        // The count bounds the loop, so an action that does not end fails at the assert after it
        // rather than hanging the run.
        int frames = 0;
        while (Dog.dogDoingAction && frames++ < 200)
        {
            HoldOverDog();
            Tick();
            // The flag is read again after the tick because the action may end during it, and from
            // then on the dog is free to move.
            if (Dog.dogDoingAction) Assert.Equal(at, dog.Transform.Position);
        }
        Assert.False(Dog.dogDoingAction);
        HoldOverDog();
        float z = dog.Transform.Position.Z;
        Tick();
        Assert.Equal(z + 9.5f * Step, dog.Transform.Position.Z, 4);
    }

    /// <summary>
    /// The side comes from the sign of the target's X relative to the dog, with zero counted as
    /// left. The puddle appears one unit to that side, so a lamp at x 3 gives a puddle at x 1.
    /// </summary>
    [Theory]
    [InlineData(3f, "peeRight", 1f)]
    [InlineData(0f, "peeLeft", -1f)]  // level with the dog: left
    [InlineData(-3f, "peeLeft", -1f)]
    public void Lifting_the_finger_in_a_target_pees_on_its_side_and_pays_once_the_state_ends(float targetX, string state, float side)
    {
        var dog = Play(Street($$"""
            "targets": [ { "kind": "lamp", "x": {{targetX}}, "z": 0 } ]
            """), afterSave: () =>
        {
            NoTutorials();
            GameData.coins = 10;
        });
        var target = Only<DogTarget>(Tags.Target);
        Release();
        Tick(2);
        Assert.True(Dog.dogDoingAction);
        Assert.Equal(state, Dog.animComp!.CurrentStateName);
        TickUntil(() => FindPuddle() != null, 120);
        var puddle = FindPuddle()!;
        Assert.Equal(dog.Transform.Position + new Vector3(side, 0f, 0f), puddle.Transform.Position);
        // The puddle alone pays nothing. The five coins come when the animation state ends,
        // together with the target being used up and dogTargetComp being cleared.
        Assert.Equal(10, GameData.coins);
        Assert.True(TickUntil(() => !Dog.dogDoingAction, 120));
        Assert.Equal(15, GameData.coins);
        Assert.False(target.active);
        Assert.Null(Dog.dogTargetComp);
        Assert.Equal("idle", Dog.animComp.CurrentStateName);
        // used now: lifting the finger there again does nothing
        Tick(30);
        Assert.False(Dog.dogDoingAction);
        Assert.Equal(15, GameData.coins);
        // the puddle dries up
        Tick(6 * 60);
        Assert.Null(FindPuddle());
    }

    private static GameObject? FindPuddle() => FindNamed("Dog Pee");

    /// <summary>
    /// Calls the state behaviour by hand with chosen sample times, as a slow frame rate could
    /// produce. Samples at 0.4 and 0.8 both fall outside the spawning window, yet leaving the state
    /// must still finish the action, or the dog would stay locked in it.
    /// </summary>
    [Fact]
    public void A_pee_whose_sampled_times_skip_the_window_spawns_nothing_but_still_pays()
    {
        Play(Street("""
            "targets": [ { "kind": "bench", "x": 8, "z": 100 } ]
            """), afterSave: () => GameData.coins = 0);
        var target = Only<DogTarget>(Tags.Target);
        // The target is at z 100, out of the dog's reach, so the target and the action flag are
        // set directly, as a real action would have them.
        Dog.dogTargetComp = target;
        Dog.dogDoingAction = true;
        var animator = Dog.animComp!;
        var state = animator.Controller!.States[2];
        var pee = (DogPeeAnim)state.Behaviours[0];
        pee.OnStateUpdate(animator, state, 0.4f);
        pee.OnStateUpdate(animator, state, 0.8f);
        Tick();
        Assert.Null(FindPuddle());
        pee.OnStateExit(animator, state);
        // Leaving the state resets peeCreated; without that the next action could not make a
        // puddle.
        Assert.False(pee.peeCreated);
        Assert.False(target.active);
        Assert.False(Dog.dogDoingAction);
        Assert.Equal(5, GameData.coins);

        // inside the window one puddle is made however often it is sampled
        Dog.dogTargetComp = target;
        // Both samples are inside the window, and the first sets peeCreated, which stops the
        // second from spawning another. The target had to be set again above because leaving the
        // state clears it, and CreatePee makes nothing without one.
        pee.OnStateUpdate(animator, state, 0.41f);
        pee.OnStateUpdate(animator, state, 0.6f);
        Tick();
        Assert.NotNull(FindPuddle());
        Assert.Equal(1, CountNamed("Dog Pee"));
    }

    /// <summary>
    /// Puddles come from a pool, so the same object must return with its colour, mesh and scale
    /// restored and with a new drying time. Targets on opposite sides also show that the position
    /// is worked out again: x +1 the first time, -1 the second.
    /// </summary>
    [Fact]
    public void A_reused_pee_puddle_shows_no_trace_of_its_last_use()
    {
        Play(Street("""
            "targets": [ { "kind": "bench", "x": 8, "z": 10 }, { "kind": "lamp", "x": -8, "z": 10 } ]
            """));
        var targets = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(Tags.Target, targets);
        var right = targets.Find(t => t.Transform.Position.X > 0)!.GetComponent<DogTarget>()!;
        var left = targets.Find(t => t.Transform.Position.X < 0)!.GetComponent<DogTarget>()!;
        Dog.dogPee!.Prewarm(1);
        // Counted after the prewarm, so that the equal count at the end shows the puddle went back
        // to the pool and no additional copy stayed behind.
        int spare = Dog.dogPee.SpareCopies;
        Dog.dogTargetComp = right;
        Dog.CreatePee();
        Tick();
        var first = FindPuddle()!;
        var look = first.GetComponent<MeshRenderer>()!;
        var fresh = (look.Color, look.Mesh, first.Transform.LocalScale);
        // wear a puddle could pick up in use
        look.Color = Color.Black;
        first.Transform.LocalScale = new Vector3(3f);
        Tick(6 * 60);
        Assert.Null(FindPuddle());

        Dog.dogTargetComp = left;
        Dog.CreatePee();
        Tick();
        var second = FindPuddle()!;
        Assert.Same(first, second);
        Assert.Equal(Dog.Transform.Position.X - 1f, second.Transform.Position.X, 3);
        Assert.Equal(fresh, (look.Color, look.Mesh, second.Transform.LocalScale));
        // it dries on its own timer, a full six seconds from now
        Tick(5 * 60);
        Assert.Same(second, FindPuddle());
        // Together with the ticks above this makes 363 since the second puddle was requested, just
        // past six seconds; at 301 it was still there, so no time was carried over from the first
        // use.
        Tick(60 + 2);
        Assert.Null(FindPuddle());
        Assert.Equal(spare, Dog.dogPee.SpareCopies);
    }

    /// <summary>
    /// The target decides the side, so CreatePee has no position to use without one; it logs an
    /// error and returns instead of throwing.
    /// </summary>
    [Fact]
    public void A_pee_without_a_target_logs_and_spawns_nothing()
    {
        Play(Street());
        Dog.CreatePee();
        Assert.True(LogLines.Contains(LogLevel.Error, "Dog target comp not found"));
        Tick();
        Assert.Equal(0, CountNamed("Dog Pee"));
    }

    [Fact]
    public void Grass_makes_the_dog_poop_and_the_poop_lands_behind_it()
    {
        var dog = Play(Street("""
            "grass": [ { "x": 0, "z": 1 } ]
            """), afterSave: NoTutorials);
        Release();
        Tick(2);
        Assert.Equal("poop", Dog.animComp!.CurrentStateName);
        var at = dog.Transform.Position;
        Assert.True(TickUntil(() => !Dog.dogDoingAction, 200));
        Assert.Equal(5, GameData.coins);
        Assert.Equal(1, CountNamed("Dog Poop"));
        // The dog faces +Z, so behind it means 2.5 units less in Z, measured from where it stood
        // when the action began.
        Assert.Equal(at - new Vector3(0f, 0f, 2.5f), FindNamed("Dog Poop")!.Transform.Position);
        Assert.False(Only<DogTarget>(Tags.Target).active);
    }

    [Fact]
    public void Each_tutorial_shows_once_per_save_the_first_time_the_dog_is_dragged_through_a_fresh_target()
    {
        Play(Street("""
            "targets": [ { "kind": "lamp", "x": 0, "z": 6 }, { "kind": "tree", "x": 0, "z": 30 } ],
            "grass": [ { "x": 0, "z": 50 } ]
            """));
        int pauses = 0;
        var shown = new List<string>();
        // At walking speed z 60 takes about 379 ticks, so the cap of 400 leaves room to pass the
        // three targets.
        for (int i = 0; i < 400 && Dog.Transform.Position.Z < 60f; i++)
        {
            // A time scale of zero is the sign that a tutorial is open. It has to be closed before
            // the next tick, or the dog would stand still until the cap runs out.
            if (Time.TimeScale == 0f)
            {
                pauses++;
                shown.Add(VisiblePanels());
                Controller.HideTutorial();
            }
            HoldOverDog();
            Tick();
        }
        // Three fresh targets give two panels: the lamp shows the first, the tree shows none
        // because the flag is already set, and the grass shows the other.
        Assert.Equal(["tutorialPee", "tutorialPoo"], shown);
        Assert.True(GameData.tutorialPeeShown && GameData.tutorialPooShown);
        // walking through left every target fresh
        var targets = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(Tags.Target, targets);
        foreach (var t in targets) Assert.True(t.GetComponent<DogTarget>()!.active);

        // the flags reach the file with the next save, so the next level shows neither
        GameData.SaveGameData();
        // The flags are cleared in memory so that the load has to bring them back from the file.
        GameData.tutorialPeeShown = GameData.tutorialPooShown = false;
        GameData.LoadGameData();
        Assert.True(GameData.tutorialPeeShown && GameData.tutorialPooShown);
    }

    /// <summary>
    /// Three coins from z 4 with a spacing of 3 end at z 10. Ninety ticks carry the dog about 14.25
    /// units, past the last one, for 3 × 5 = 15 coins.
    /// </summary>
    [Fact]
    public void Coins_pay_five_and_vanish()
    {
        var dog = Play(Street("""
            "coins": [ { "x": 0, "z": 4, "count": 3, "spacing": 3 } ]
            """));
        for (int i = 0; i < 90; i++)
        {
            HoldOverDog();
            Tick();
        }
        Assert.Equal(15, GameData.coins);
        Assert.Null(GameObject.FindWithTag(Tags.Coin));
    }

    [Fact]
    public void The_finish_completes_the_level_once_and_the_dog_dances_facing_the_camera()
    {
        var dog = Play(Street(finish: 40f));
        var events = RecordEvents();
        for (int i = 0; i < 400 && !Controller.gameOver; i++)
        {
            HoldOverDog();
            Tick();
        }
        Assert.Equal(["C"], events);
        Assert.Equal(1, GameData.level);
        Assert.False(Dog.active);
        // The finish is reported again and completion is requested directly, so that both routes
        // are shown to be ignored once the level is over; a second pass would raise the level to
        // 2.
        Report("OnTriggerEnter", VolumeOf(GameObject.FindWithTag(Tags.Finish)!));
        Controller.CallGameComplete(5f);
        Assert.Equal(["C"], events);
        Assert.Equal(1, GameData.level);

        var at = dog.Transform.Position;
        PointAt(at + new Vector3(8f, 0f, 5f));
        Tick(30);
        Assert.Equal(at, dog.Transform.Position);
        Assert.Equal("dance", Dog.animComp!.CurrentStateName);
        var (pitch, yaw) = MathQ.PitchYawOf(dog.Transform.Forward);
        // A yaw of 180 turns the dog back against its walking direction.
        Assert.Equal(180f, yaw, 2);
        Assert.Equal(0f, pitch, 2);
        Assert.Equal(GameData.CameraType.dogRunnerComplete, CameraController.instance!.cameraType);
        Assert.Same(dog.Transform, CameraController.instance.target);
    }

    [Fact]
    public void The_finish_ends_the_hurt_flash_at_once_and_throws_the_confetti_at_the_dog()
    {
        var dog = Play(Street("""
            "hazards": [ { "kind": "mud", "x": 8, "z": 40 } ]
            """));
        // The effect is replaced by an empty prefab with a name of its own, so that it can be
        // found, located and counted below.
        Controller.fxConfetti = new Prefab("FX Test", static _ => { });
        HoldOverDog();
        Tick(20);
        Report("OnTriggerEnter", VolumeOf(GameObject.FindWithTag(Tags.Hazard)!));
        Tick(10);
        Assert.True(Dog.dogHurt);
        Assert.NotEqual(Color.White, Dog.dogRenderer!.Color);
        var at = dog.Transform.Position;
        Report("OnTriggerEnter", VolumeOf(GameObject.FindWithTag(Tags.Finish)!));
        Assert.False(Dog.active);
        Assert.False(Dog.dogHurt);
        // The pending call that would end the flash must be cancelled as well as the flag cleared,
        // since the dog's colour is already restored here.
        Assert.False(Dog.IsInvoking("DogStopHit"));
        Assert.Equal(Color.White, Dog.dogRenderer.Color);
        Assert.Equal(at, FindNamed("FX Test")!.Transform.Position);
        Assert.Equal(1, CountNamed("FX Test"));
        Assert.Equal(GameData.CameraType.dogRunnerComplete, CameraController.instance!.cameraType);
        // the flash stays over: nothing turns it back on after the second it was scheduled for
        Tick(90);
        Assert.Equal(Color.White, Dog.dogRenderer.Color);
    }

    /// <summary>
    /// Skips objects already marked as destroyed, which may still be in the world's list, so that
    /// the count covers live ones.
    /// </summary>
    private static int CountNamed(string name)
    {
        int n = 0;
        foreach (var o in World.Current.Objects)
            if (o.Name == name && !o.IsDestroyed) n++;
        return n;
    }

    /// <summary>
    /// Returns the first live match in list order; where a test needs there to be exactly one, it
    /// asks CountNamed as well.
    /// </summary>
    private static GameObject? FindNamed(string name)
    {
        foreach (var o in World.Current.Objects)
            if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }
}
