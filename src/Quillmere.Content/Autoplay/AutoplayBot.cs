using System.Globalization;
using System.Numerics;
using Quillmere.Content.LevelUi;
using Quillmere.Engine;

namespace Quillmere.Content.Autoplay;

/// <summary>
/// A scripted player that only uses the engine's input: it holds and moves the pointer to walk the dog, lifts it
/// inside fresh targets, steers around hazards and presses the screens' buttons (down and up inside the button
/// over two frames). It reads the scene to plan. The host calls <see cref="Update"/> before every frame.
/// </summary>
public sealed partial class AutoplayBot : IFrameDriver
{
    private const float Lookahead = 30f;
    private const float HazardLookahead = 14f;
    private const float DogRadius = 1.3f;
    private const float SteerTolerance = 0.3f;
    private const float StreetLimit = DogController.StreetHalfWidth - 1f;
    private const float RescanSeconds = 0.5f;
    private const double StuckOutsideLevels = 90.0;
    // room for what a whole level holds, so the lists never grow mid-walk (the longest shipped level has a few hundred)
    private const int ScanRoom = 1024;
    // the z orders only narrow a look: the exact tests follow, so a margin keeps float edges inside it
    private const float ScanSlack = 1f;

    private readonly World world;
    private readonly TextWriter output;
    private readonly List<LevelReport> reports = new();

    // the current level, found once per scene and refreshed as segments stream in
    private Scene? scene;
    private double sceneStart;
    private DogWalkingLevelController? level;
    private DogController? dog;
    private readonly List<GameObject> scratch = new(ScanRoom);
    private readonly List<DogTarget> targets = new(ScanRoom);
    private readonly List<Bounds> targetBounds = new(ScanRoom);
    private readonly List<bool> targetWasActive = new(ScanRoom);
    private readonly List<DogHazard> hazards = new(ScanRoom);
    private readonly List<Bounds> hazardBounds = new(ScanRoom);
    private readonly List<bool> hazardWasActive = new(ScanRoom);
    private readonly List<GameObject> coins = new(ScanRoom);
    // the hazards and coins by z, so a frame's look ahead reads only what lies near the dog
    private readonly StreetOrder hazardsAlong = new(ScanRoom);
    private readonly StreetOrder coinsAlong = new(ScanRoom);
    private readonly List<int> nearHazards = new(ScanRoom);
    private float deepestHazard;
    // what the lists already hold, so a rescan costs one look-up per object instead of a pass over the list
    private readonly HashSet<DogTarget> knownTargets = new(ScanRoom, ReferenceEqualityComparer.Instance);
    private readonly HashSet<DogHazard> knownHazards = new(ScanRoom, ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> knownCoins = new(ScanRoom, ReferenceEqualityComparer.Instance);
    private double nextScan;
    private LevelReport? report;
    private int lastCoins;
    private double walkStart = -1;
    private DogTarget? liftedFor;
    private double liftedAt;
    private readonly HashSet<DogTarget> skipped = new(ScanRoom, ReferenceEqualityComparer.Instance);
    private double resultShownAt = -1;
    private double claimShownAt = -1;
    private int claimAttempts;
    private bool claimPressed;

    // a button press takes frames of its own: the finger lifts first if it was down (so the press is fresh),
    // goes down on the button, then comes up on it
    private enum PressPhase { None, LiftFirst, Down }

    private PressPhase pressPhase;
    private Vector2 pressAt;
    private double waitUntil;

    public AutoplayBot(World world, int levels, TextWriter output)
    {
        this.world = world;
        this.output = output;
        Levels = levels;
        Finished = levels <= 0;
    }

    public int Levels { get; }
    /// <summary>Done (or given up); the world is told to stop, so the host loops end after this frame.</summary>
    public bool Finished
    {
        get => finished;
        private set
        {
            finished = value;
            if (value) world.ShouldStop = true;
        }
    }

    private bool finished;
    public int ExitCode { get; private set; }
    /// <summary>Game seconds a level may take from its load to its result before the run fails.</summary>
    public double LevelTimeLimit { get; set; } = 240.0;
    /// <summary>Claim offered dogs with the rewarded advert (else decline them).</summary>
    public bool ClaimDogs { get; set; } = true;
    public IReadOnlyList<LevelReport> Reports => reports;

    private double Now => world.Time.Time;
    private InputState Pointer => world.Input;

    private bool heldLastFrame;

    public void Update()
    {
        heldLastFrame = held;
        if (Finished) return;
        TrackScene();
        if (Finished) return;
        if (ContinuePress()) return;

        var name = world.Scenes.ActiveSceneName;
        if (name.StartsWith(GameController.LevelScenePrefix, StringComparison.Ordinal)) PlayLevel();
        else if (name == GameController.MainSceneName) AtHome();
        else Release();

        if (Now - sceneStart > (report != null ? LevelTimeLimit : StuckOutsideLevels))
        {
            var where = report != null ? "level " + report.Level.ToString(CultureInfo.InvariantCulture) : "scene \"" + name + "\"";
            output.WriteLine($"autoplay: {where} did not complete within {(report != null ? LevelTimeLimit : StuckOutsideLevels):0} s of game time");
            ExitCode = 1;
            Release();
            Finish();
        }
    }

    // ---- scenes ----

    private void TrackScene()
    {
        var active = world.Scenes.ActiveScene;
        if (ReferenceEquals(active, scene)) return;
        if (report != null) EndLevel();
        scene = active;
        sceneStart = Now;
        level = null;
        dog = null;
        targets.Clear();
        targetBounds.Clear();
        targetWasActive.Clear();
        hazards.Clear();
        hazardBounds.Clear();
        hazardWasActive.Clear();
        coins.Clear();
        hazardsAlong.Clear();
        coinsAlong.Clear();
        deepestHazard = 0f;
        knownTargets.Clear();
        knownHazards.Clear();
        knownCoins.Clear();
        skipped.Clear();
        liftedFor = null;
        walkStart = -1;
        resultShownAt = -1;
        claimShownAt = -1;
        claimAttempts = 0;
        claimPressed = false;
        pressPhase = PressPhase.None;
        waitUntil = Now + 0.3;
        ResetHomeVisit();
        if (active.Name.StartsWith(GameController.LevelScenePrefix, StringComparison.Ordinal))
        {
            report = new LevelReport
            {
                Level = GameData.level == int.MaxValue ? int.MaxValue : GameData.level + 1,
                Scene = active.Name,
                Home = TakeHomeNote(),
            };
            lastCoins = GameData.coins;
        }
    }

    private void EndLevel()
    {
        var r = report!;
        report = null;
        r.SceneSeconds = Now - sceneStart;
        reports.Add(r);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "level {0,3}  {1,-8} walk {2,6:0.0} s  coins +{3} -{4}  targets {5}  hazards {6}  unlock {7}  home {8}",
            r.Level, r.Scene, r.WalkSeconds, r.CoinsGained, r.CoinsLost, r.TargetsUsed, r.HazardsHit, r.Unlock,
            r.Home.Length > 0 ? r.Home : "-"));
        if (reports.Count >= Levels && r.Completed) waitUntil = Now; // the summary follows in "Main"
    }

    private void AtHome()
    {
        if (Now < waitUntil)
        {
            Release();
            return;
        }
        if (reports.Count >= Levels)
        {
            Release();
            Finish();
            return;
        }
        if (GameController.instance is { NoLevelToWalk: true })
        {
            // WALK found no level at all: pressing again would only find none again
            output.WriteLine("autoplay: no level to play (every level file is missing or broken); stopping");
            ExitCode = 1;
            Finished = true;
            return;
        }
        if (ShopAndPet()) return;
        Release();
        var walk = FindButton("WALK");
        if (walk != null) Press(walk);
    }

    private void Finish()
    {
        Finished = true;
        double walk = 0, all = 0;
        int gained = 0, lost = 0, used = 0, hit = 0, claimed = 0;
        foreach (var r in reports)
        {
            walk += r.WalkSeconds;
            all += r.SceneSeconds;
            gained += r.CoinsGained;
            lost += r.CoinsLost;
            used += r.TargetsUsed;
            hit += r.HazardsHit;
            if (r.Unlock.StartsWith("claimed", StringComparison.Ordinal)) claimed++;
        }
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "autoplay: {0} of {1} levels, {2:0.0} s walking, {3:0.0} s in levels, {10:0.0} s of game time in all, coins +{4} -{5}, targets {6}, hazards {7}, epic dogs claimed {8}, exit {9}",
            reports.Count, Levels, walk, all, gained, lost, used, hit, claimed, ExitCode, world.Time.RealtimeSinceStartup));
    }

    // ---- a level ----

    /// <summary>Where a level stands, read from its screens and play flags each frame: the bot's states.</summary>
    private enum LevelScreen { Claim, Result, Start, Walking, Between }

    private LevelScreen ScreenOf(DogWalkingLevelController shown, GameController gc)
    {
        if (Shown(shown.menuClaimDog)) return LevelScreen.Claim;
        if (Shown(shown.menuGameComplete)) return LevelScreen.Result;
        if (Shown(shown.menuMain)) return LevelScreen.Start;
        return gc.gameStarted && !gc.gameOver ? LevelScreen.Walking : LevelScreen.Between;
    }

    private void PlayLevel()
    {
        var r = report!;
        CountCoins(r);
        if (level == null)
        {
            level = FindLevelController(world);
            if (level == null)
            {
                Release();
                return;
            }
        }
        var gc = GameController.instance;
        if (gc == null) return;
        if (Now >= nextScan) Scan(r);

        switch (ScreenOf(level, gc))
        {
            case LevelScreen.Claim:
                Claim(r);
                break;
            case LevelScreen.Result:
                Result(r);
                break;
            case LevelScreen.Start:
                // a finger down on the start screen starts the walk
                if (Now >= waitUntil) Hold(new Vector2(Pointer.ScreenWidth * 0.5f, Pointer.ScreenHeight * 0.35f));
                break;
            case LevelScreen.Walking:
                if (walkStart < 0) walkStart = Now;
                Walk();
                break;
            default:
                // the walk just ended (the finish or a fail): its time is taken once, before the result shows
                if (gc.gameOver && walkStart >= 0 && r.WalkSeconds == 0)
                {
                    r.WalkSeconds = Now - walkStart;
                    Scan(r);
                }
                Release();
                break;
        }
    }

    private void Result(LevelReport r)
    {
        Release();
        if (resultShownAt < 0)
        {
            resultShownAt = Now;
            r.Completed = true;
            r.Unlock = level!.unlockParent is { ActiveSelf: false } ? "all dogs owned" : level.unlockProgress?.Text ?? "";
        }
        // let the unlock bar fill before moving on, as a player would watch it
        if (Now - resultShownAt < 1.6) return;
        var next = FindButton(LevelScreens.ContinueLabel);
        if (next != null) Press(next);
    }

    private void Claim(LevelReport r)
    {
        Release();
        r.Completed = true;
        if (AdvertShowing())
        {
            var close = FindButton(DesktopAdOverlay.CloseLabel);
            if (close != null) Press(close);
            return;
        }
        var claim = level!.progressionUnlockButton;
        if (claim == null || !claim.Interactable) return;
        // a moment to look at the offered dog, as a player would
        if (claimShownAt < 0) claimShownAt = Now;
        if (Now - claimShownAt < 1.0) return;
        int offered = GameData.currentProgressionUnlock;
        if (claimPressed)
        {
            // the advert came back without a reward: the buttons are live again
            claimPressed = false;
            claimAttempts++;
        }
        if (ClaimDogs && claimAttempts < 3)
        {
            r.Unlock = "claimed dog " + offered.ToString(CultureInfo.InvariantCulture);
            claimPressed = true;
            Press(claim);
        }
        else if (level.progressionCancelButton is { } decline)
        {
            r.Unlock = "declined dog " + offered.ToString(CultureInfo.InvariantCulture);
            Press(decline);
        }
    }

    private bool AdvertShowing() => world.Sdk.Ads is { IsShowing: true };

    private void Walk()
    {
        if (dog == null)
        {
            var found = GameObject.FindWithTag(Tags.Dog);
            dog = found?.GetComponent<DogController>();
            if (dog == null)
            {
                Hold(new Vector2(Pointer.ScreenWidth * 0.5f, Pointer.ScreenHeight * 0.35f));
                return;
            }
        }
        // a tutorial freezes time until the finger lifts; an action runs with the finger up
        if (world.Time.TimeScale == 0f || dog.dogDoingAction)
        {
            Release();
            return;
        }
        var p = dog.Transform.Position;
        if (liftedFor != null)
        {
            if (!liftedFor.active || Now - liftedAt > 1.5)
            {
                if (liftedFor.active) skipped.Add(liftedFor);
                liftedFor = null;
            }
            else
            {
                Release();
                return;
            }
        }

        int inside = TargetContaining(p);
        if (inside >= 0)
        {
            liftedFor = targets[inside];
            liftedAt = Now;
            Release();
            return;
        }

        float desired = p.X;
        int next = NextTarget(p);
        if (next >= 0) desired = targetBounds[next].Center.X;
        else if (NearestCoin(p) is { } coinX) desired = coinX;
        desired = AvoidHazards(p, desired);
        desired = Math.Clamp(desired, -StreetLimit, StreetLimit);

        var cam = Camera.Main;
        if (cam == null)
        {
            Hold(new Vector2(Pointer.ScreenWidth * 0.5f, Pointer.ScreenHeight * 0.35f));
            return;
        }
        // the dog turns while the finger is more than the finger offset beside it on screen and goes straight
        // otherwise; turning by just past that keeps the leash handle close, so hazard pulls stay weak
        var dogScreen = cam.WorldToScreenPoint(p);
        float dx = desired - p.X;
        float turn = dx > SteerTolerance ? 1f : dx < -SteerTolerance ? -1f : 0f;
        float x = dogScreen.X + turn * (DogController.DeadZone(Pointer.ScreenWidth) * 1.5f);
        float y = dogScreen.Y + 30f;
        if (dogScreen.Z <= 0f) y = Pointer.ScreenHeight * 0.35f;
        Hold(new Vector2(Math.Clamp(x, 2f, Pointer.ScreenWidth - 2f), Math.Clamp(y, 2f, Pointer.ScreenHeight - 2f)));
    }

    private int TargetContaining(Vector3 p)
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (IsGone(t) || !t.active || skipped.Contains(t)) continue;
            var b = targetBounds[i];
            // well inside, so the trigger still holds the dog when it stops
            float mx = MathF.Max(0f, b.Extents.X - 0.3f), mz = MathF.Max(0f, b.Extents.Z - 0.3f);
            if (MathF.Abs(p.X - b.Center.X) <= mx + DogRadius * 0.5f && MathF.Abs(p.Z - b.Center.Z) <= mz) return i;
        }
        return -1;
    }

    private int NextTarget(Vector3 p)
    {
        int best = -1;
        float bestZ = float.MaxValue;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (IsGone(t) || !t.active || skipped.Contains(t)) continue;
            var b = targetBounds[i];
            float ahead = b.Center.Z + b.Extents.Z - p.Z;
            if (ahead < 0.2f || ahead > Lookahead) continue;
            if (b.Center.Z < bestZ)
            {
                bestZ = b.Center.Z;
                best = i;
            }
        }
        return best;
    }

    private float? NearestCoin(Vector3 p)
    {
        float? best = null;
        float bestZ = float.MaxValue;
        // in z order, so the first coin that counts is the nearest (coins stay where the level put them)
        for (int k = coinsAlong.FirstAtOrAfter(p.Z + 0.5f - ScanSlack); k < coinsAlong.Count; k++)
        {
            float z = coinsAlong.ZAt(k);
            if (z > bestZ || z - p.Z > 15f + ScanSlack) break;
            var c = coins[coinsAlong.IndexAt(k)];
            if (c.IsDestroyed || !c.ActiveInHierarchy) continue;
            var cp = c.Transform.Position;
            float ahead = cp.Z - p.Z;
            if (ahead < 0.5f || ahead > 15f || cp.Z >= bestZ) continue;
            bestZ = cp.Z;
            best = cp.X;
        }
        return best;
    }

    /// <summary>Moves the wanted lane off every fresh hazard just ahead, to the side with more street.</summary>
    private float AvoidHazards(Vector3 p, float desired)
    {
        // the hazards whose stretch can reach the dog's look ahead, in the order they were found: each pass
        // moves the lane off them one after another, so the order is the one the whole list would give
        nearHazards.Clear();
        for (int k = hazardsAlong.FirstAtOrAfter(p.Z - DogRadius - deepestHazard - ScanSlack); k < hazardsAlong.Count; k++)
        {
            if (hazardsAlong.ZAt(k) - p.Z > HazardLookahead + ScanSlack) break;
            // kept in list order as they come (a handful: a short insertion)
            int index = hazardsAlong.IndexAt(k), at = nearHazards.Count;
            while (at > 0 && nearHazards[at - 1] > index) at--;
            nearHazards.Insert(at, index);
        }
        for (int pass = 0; pass < 3; pass++)
        {
            bool moved = false;
            for (int n = 0; n < nearHazards.Count; n++)
            {
                int i = nearHazards[n];
                var h = hazards[i];
                if (IsGone(h) || !h.active) continue;
                var b = hazardBounds[i];
                float near = b.Center.Z - b.Extents.Z - p.Z, far = b.Center.Z + b.Extents.Z - p.Z;
                if (far < -DogRadius || near > HazardLookahead) continue;
                float half = b.Extents.X + DogRadius + 0.4f;
                if (MathF.Abs(desired - b.Center.X) >= half) continue;
                float left = b.Center.X - half - 0.3f, right = b.Center.X + half + 0.3f;
                bool leftOk = left >= -StreetLimit, rightOk = right <= StreetLimit;
                if (leftOk && (!rightOk || MathF.Abs(desired - left) <= MathF.Abs(desired - right))) desired = left;
                else if (rightOk) desired = right;
                else continue;
                moved = true;
            }
            if (!moved) break;
        }
        return desired;
    }

    // ---- what the level holds ----

    private void Scan(LevelReport r)
    {
        nextScan = Now + RescanSeconds;
        scratch.Clear(); // the find appends
        GameObject.FindGameObjectsWithTag(Tags.Target, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var t = scratch[i].GetComponent<DogTarget>();
            if (t == null || !knownTargets.Add(t)) continue;
            targets.Add(t);
            targetBounds.Add(BoundsOf(scratch[i]));
            targetWasActive.Add(t.active); // not yet started when its segment has just come into view
        }
        scratch.Clear(); // the find appends
        GameObject.FindGameObjectsWithTag(Tags.Hazard, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var h = scratch[i].GetComponent<DogHazard>();
            if (h == null || !knownHazards.Add(h)) continue;
            var b = BoundsOf(scratch[i]);
            hazardsAlong.Add(b.Center.Z - b.Extents.Z, hazards.Count);
            deepestHazard = MathF.Max(deepestHazard, 2f * b.Extents.Z);
            hazards.Add(h);
            hazardBounds.Add(b);
            hazardWasActive.Add(h.active);
        }
        scratch.Clear(); // the find appends
        GameObject.FindGameObjectsWithTag(Tags.Coin, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (!knownCoins.Add(c)) continue;
            // picked-up coins stay listed until the level ends: the look ahead skips them, and a pass to drop
            // them would cost a read of every coin the level has shown
            coinsAlong.Add(c.Transform.Position.Z, coins.Count);
            coins.Add(c);
        }

        // a fresh thing that went stale was used (a target) or stepped in (a hazard)
        for (int i = 0; i < targets.Count; i++)
        {
            bool now = !IsGone(targets[i]) && targets[i].active;
            if (targetWasActive[i] && !now && !IsGone(targets[i])) r.TargetsUsed++;
            targetWasActive[i] = now;
        }
        for (int i = 0; i < hazards.Count; i++)
        {
            bool now = !IsGone(hazards[i]) && hazards[i].active;
            if (hazardWasActive[i] && !now && !IsGone(hazards[i])) r.HazardsHit++;
            hazardWasActive[i] = now;
        }
    }

    private static Bounds BoundsOf(GameObject obj)
    {
        var c = obj.GetComponent<Collider>() ?? obj.GetComponentInChildren<Collider>(includeInactive: true);
        return c != null ? c.WorldBounds : new Bounds(obj.Transform.Position, new Vector3(1f, 1f, 1f));
    }

    private static bool IsGone(Behaviour b) => b.IsDestroyed;

    private void CountCoins(LevelReport r)
    {
        int c = GameData.coins;
        if (c > lastCoins) r.CoinsGained += c - lastCoins;
        else if (c < lastCoins) r.CoinsLost += lastCoins - c;
        lastCoins = c;
    }

    /// <summary>The live walking level's controller in <paramref name="world"/>, if a level is loaded.</summary>
    internal static DogWalkingLevelController? FindLevelController(World world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var c = objects[i].GetComponent<DogWalkingLevelController>();
            if (c != null && !c.IsDestroyed) return c;
        }
        return null;
    }

    internal static bool Shown(GameObject? panel) => panel != null && panel.ActiveInHierarchy;

    // ---- input ----

    private UiButton? FindButton(string label)
    {
        var b = world.Ui.FindButton(label);
        return b != null && b.Interactable && b.ReceivesPointer ? b : null;
    }

    private bool held;

    private void Hold(Vector2 at)
    {
        held = true;
        Pointer.SetPointer(true, at);
    }

    private void Release()
    {
        held = false;
        Pointer.SetPointer(false, Pointer.PointerPosition);
    }

    /// <summary>Starts a press of a button: a frame up (if the finger is down), a frame down on it, then up on it.</summary>
    private void Press(UiButton button)
    {
        pressAt = button.ScreenRect.Center;
        // Release() earlier in this update may already have lifted the finger: what counts is the last frame
        pressPhase = heldLastFrame ? PressPhase.LiftFirst : PressPhase.Down;
        held = pressPhase == PressPhase.Down;
        Pointer.SetPointer(held, pressAt);
    }

    private bool ContinuePress()
    {
        switch (pressPhase)
        {
            case PressPhase.LiftFirst:
                pressPhase = PressPhase.Down;
                held = true;
                Pointer.SetPointer(true, pressAt);
                return true;
            case PressPhase.Down:
                pressPhase = PressPhase.None;
                held = false;
                Pointer.SetPointer(false, pressAt);
                // past a double click, or a button that appeared under this one would ignore the next press
                waitUntil = Now + 0.35;
                return true;
            default:
                return false;
        }
    }
}
