/*
 * Tests the AdManager against a fake advert service that records the calls it gets and raises its
 * events on demand. The constructor installs the fake, a settable clock and the unit names before
 * a manager exists; Make then creates one and Ready also answers its initialisation. From there a
 * test asks for an advert, raises the service's events by hand and compares the recorded calls,
 * the analytics events, the handler counts and the caller's callbacks. Much of it concerns order:
 * what has already happened at the moment the caller is told.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Services;

public sealed class AdManagerTests : ServiceTest
{
    /// <summary>
    /// The clock's fixed start, which holds until a test moves it. Subtracting the epoch from it
    /// ignores the kinds of both dates, so the expected readings do not depend on the time zone of
    /// the machine.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
    private readonly FakeAdSdk sdk = new();
    private readonly TestClock clock = new(Noon);
    /// <summary>
    /// Count how often the callbacks Success, Fail and Close ran. xUnit builds a new instance for
    /// each case, so they start at zero every time.
    /// </summary>
    private int successes, failures, closes;

    /// <summary>
    /// Runs before any manager is made, which matters because creating one already sends the key
    /// and the initialise call to the service.
    /// </summary>
    public AdManagerTests()
    {
        World.Sdk.Ads = sdk;
        World.Sdk.Clock = clock;
        GameSettings.Current = GameSettings.FromValues(new Dictionary<string, string?>
        {
            ["Ads:SdkKey"] = new string('k', 86),
            ["Ads:AndroidInterstitialUnit"] = "int-unit",
            ["Ads:AndroidRewardedUnit"] = "rv-unit",
            ["Ads:AndroidBannerUnit"] = "banner-unit",
        });
    }

    /// <summary>
    /// The flag is set inside the same batch that adds the component, before the batch closes. The
    /// manager is handed back only after that, so a caller sees the result of its creation.
    /// </summary>
    private AdManager Make(bool auto = true)
    {
        AdManager manager;
        using (World.Batch())
        {
            manager = new GameObject("AdManager").AddComponent<AdManager>();
            manager.autoInitialization = auto;
        }
        return manager;
    }

    /// <summary>
    /// Answers the initialisation and then empties the call record, so the first loads and the
    /// banner's creation do not appear in a test's expected calls. Handlers registered by that
    /// answer stay in place.
    /// </summary>
    private AdManager Ready()
    {
        var m = Make();
        sdk.RaiseInitialized();
        sdk.Calls.Clear();
        return m;
    }

    private void Success() => successes++;
    private void Fail() => failures++;
    private void Close() => closes++;

    /// <summary>
    /// Pins the two stages of the start. Creation sends the key before the initialise call and
    /// listens only for the answer; the eight load handlers, both loads and the banner come after
    /// that answer, in this order. The key must not show up in any log line.
    /// </summary>
    [Fact]
    public void Creation_starts_the_service_and_its_answer_loads_both_kinds_and_makes_the_banner()
    {
        var m = Make();

        Assert.Same(m, AdManager.instance);
        Assert.True(m.initialized);
        Assert.Equal(["key " + new string('k', 86), "initialize"], sdk.Calls);
        Assert.Equal(1, sdk.InitHandlers);
        Assert.Equal(0, sdk.LoadHandlers);

        sdk.RaiseInitialized();

        Assert.Equal(
        [
            "key " + new string('k', 86), "initialize", "load interstitial int-unit", "load rewarded rv-unit",
            "banner create banner-unit BottomCenter", "banner param banner-unit adaptive_banner=false",
            "banner colour banner-unit 0 0 0 1",
        ], sdk.Calls);
        Assert.Equal(8, sdk.LoadHandlers);
        Assert.False(m.canShowRewarded);
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains(new string('k', 86)));
    }

    /// <summary>
    /// Expects a single start in both cases although InitAds runs twice. A manager that started by
    /// itself gets no further start from the boot, and one with the flag off is started once, with
    /// the second call adding nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    public void The_boot_initialises_only_a_manager_that_has_not_started(bool auto, int expectedStarts)
    {
        Make(auto);
        var boot = new Init();

        boot.InitAds();
        boot.InitAds();

        Assert.Equal(expectedStarts, sdk.Count("initialize"));
    }

    /// <summary>
    /// A second manager must leave the instance alone, log one warning and not initialise. The
    /// editor case shows that it also stops before canShowRewarded is set: the first manager has
    /// it, the second does not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_manager_warns_and_the_first_stays_in_charge(bool editor)
    {
        if (editor) World.Platform.Kind = PlatformKind.LinuxEditor;
        var first = Make();
        var second = Make();

        Assert.Same(first, AdManager.instance);
        Assert.Equal(1, LogLines.Count(LogLevel.Warning, "There is already an Ad Manager in the game"));
        Assert.False(second.initialized);
        Assert.Equal(1, sdk.Count("initialize"));
        // the second stops at the warning, before the editor mark, and is left in place
        Assert.Equal((editor, false), (first.canShowRewarded, second.canShowRewarded));
        Assert.False(second.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Load_failures_back_off_2_4_8_16_32_then_64_seconds_and_a_load_starts_over(bool interstitial)
    {
        Ready();
        // Raised far above the half-second steps that WaitForReload takes, so that this limit
        // cannot cut a step short and distort the measured waits.
        World.Time.MaximumDeltaTime = 100f;
        string load = interstitial ? "load interstitial int-unit" : "load rewarded rv-unit";
        Action failed = interstitial ? sdk.RaiseInterstitialLoadFailed : sdk.RaiseRewardedLoadFailed;
        Action loaded = interstitial ? sdk.RaiseInterstitialLoaded : sdk.RaiseRewardedLoaded;

        var waits = new List<double>();
        // Ten failures in a row double the wait from 2 to 64 and then stay there, giving five
        // waits of 64. The success that follows resets the sequence, so the eleventh wait is 2
        // again.
        for (int i = 0; i < 10; i++) waits.Add(WaitForReload(failed, load));
        loaded();
        waits.Add(WaitForReload(failed, load));

        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 64, 64, 64, 2], waits);
    }

    /// <summary>
    /// Raises one failure and steps the world until the load call has been recorded once more, then
    /// returns the game time that took. Time moves in halves, so the result is exact for waits of
    /// whole seconds. The limit of 200 lies well above the longest wait of 64 and keeps a missing
    /// reload from looping forever.
    /// </summary>
    private double WaitForReload(Action fail, string load)
    {
        int before = sdk.Count(load);
        double start = World.Time.Time;
        fail();
        while (sdk.Count(load) == before)
        {
            World.Step(0.5f);
            Assert.True(World.Time.Time - start < 200, "no reload");
        }
        return World.Time.Time - start;
    }

    /// <summary>
    /// The reading drops the fraction toward zero, which shows only before the epoch: half a second
    /// earlier gives 0 and 1.75 seconds earlier gives -1, where rounding down would give -1 and -2.
    /// The first three rows differ only in kind and must read the same.
    /// </summary>
    [Theory]
    [InlineData("2026-06-01T12:00:00.9990000", DateTimeKind.Local, 1780315200)]
    [InlineData("2026-06-01T12:00:00.9990000", DateTimeKind.Utc, 1780315200)]
    [InlineData("2026-06-01T12:00:00.9990000", DateTimeKind.Unspecified, 1780315200)]
    [InlineData("1970-01-01T00:00:00.0000000", DateTimeKind.Local, 0)]
    [InlineData("1969-12-31T23:59:59.5000000", DateTimeKind.Local, 0)]
    [InlineData("1969-12-31T23:59:58.2500000", DateTimeKind.Local, -1)]
    public void The_cooldown_clock_counts_whole_seconds_from_the_epoch_to_local_now_toward_zero(string at, DateTimeKind kind,
        int reading)
    {
        var m = Ready();
        // SpecifyKind changes just the label and leaves the clock face as parsed, so the rows
        // really test that the kind has no influence.
        clock.Now = DateTime.SpecifyKind(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture), kind);

        m.ResetInterstitialTimer();

        Assert.Equal(reading, m.interstitialTimer);
    }

    /// <summary>
    /// The limit is inclusive: with a cooldown of 45, an advert asked for 44 seconds later is
    /// refused and one at 45 is shown. Forcing it skips the wait, as at 10 seconds.
    /// </summary>
    [Theory]
    [InlineData(44, false, false)]
    [InlineData(45, false, true)]
    [InlineData(10, true, true)]
    public void Interstitials_wait_out_the_cooldown_unless_forced(int secondsLater, bool force, bool shown)
    {
        var m = Ready();
        sdk.InterstitialReady = true;
        m.interstitialCooldown = 45;
        m.ShowInterstitial(Close, false); // the first of a run is eligible at once
        Assert.Equal(["design Ads:INT:Start"], Analytics.Events);
        sdk.RaiseInterstitialHidden();
        Assert.Equal(1, closes);
        sdk.Calls.Clear();
        Analytics.Events.Clear();

        clock.Now = Noon.AddSeconds(secondsLater);
        m.ShowInterstitial(Close, force);

        Assert.Equal(shown, sdk.Calls.Contains("show interstitial int-unit"));
        // A refused advert closes the caller at once, which makes the second close. A shown one
        // leaves the count at 1 until it is hidden.
        Assert.Equal(shown ? 1 : 2, closes);
        Assert.Equal(shown ? 2 : 0, sdk.DisplayHandlers);
        if (shown)
        {
            // The repeated event changes nothing, because the first one removed both display
            // handlers.
            sdk.RaiseInterstitialHidden();
            sdk.RaiseInterstitialHidden();
            Assert.Equal(2, closes);
            Assert.Equal(0, sdk.DisplayHandlers);
        }
    }

    /// <summary>
    /// The callback writes down the calls and the timer as they stand when it runs. Its text
    /// therefore proves that the cooldown was restarted and the next load requested before the
    /// caller was told.
    /// </summary>
    [Fact]
    public void A_hidden_interstitial_reports_restarts_the_cooldown_reloads_then_closes()
    {
        var m = Ready();
        sdk.InterstitialReady = true;
        var audio = new RecordingAudio();
        World.Sdk.Audio = audio;
        GameData.soundsActive = true;
        var seen = new List<string>();
        m.ShowInterstitial(() => seen.Add($"close after {string.Join(",", sdk.Calls)} timer {m.interstitialTimer}"), false);
        Assert.Equal([SoundEffect.AdvertStart], audio.Played());
        sdk.RaiseInterstitialHidden();

        // The same whole-second reading the manager should take while the clock stands at Noon,
        // 1780315200.
        int reading = (int)(Noon - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        Assert.Equal(["design Ads:INT:Start", "design Ads:INT:Complete", "ad Show Interstitial MAX none"], Analytics.Events);
        Assert.Equal([$"close after show interstitial int-unit,load interstitial int-unit timer {reading}"], seen);
    }

    /// <summary>
    /// Covers an advert that is not ready and one that fails to display. Both close the caller once
    /// and leave the timer at 0, so neither starts a cooldown. Only the failed display asks for a
    /// new load, and the start event is all it reports.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_not_shown_closes_once_and_sends_nothing(bool displayFails)
    {
        var m = Ready();
        sdk.InterstitialReady = displayFails;
        m.ShowInterstitial(Close, false);
        if (displayFails) sdk.RaiseInterstitialDisplayFailed();
        // In the failing case this is a repeat, in the other an event for an advert that was not
        // shown. Neither may reach the caller again.
        sdk.RaiseInterstitialDisplayFailed();

        Assert.Equal(1, closes);
        Assert.Equal(0, sdk.DisplayHandlers);
        Assert.Equal(0, m.interstitialTimer);
        Assert.Equal(displayFails ? ["design Ads:INT:Start"] : [], Analytics.Events);
        Assert.Equal(displayFails ? ["show interstitial int-unit", "load interstitial int-unit"] : [], sdk.Calls);
    }

    /// <summary>
    /// The ways a rewarded request can end. NotReady and Editor are settled inside the ShowRewarded
    /// call, the other three only once the service raises its events.
    /// </summary>
    public enum RewardedPath { NotReady, DisplayFails, ClosedEarly, Rewarded, Editor }

    [Theory]
    [InlineData(RewardedPath.NotReady, 0, 1)]
    [InlineData(RewardedPath.DisplayFails, 0, 1)]
    [InlineData(RewardedPath.ClosedEarly, 0, 1)]
    [InlineData(RewardedPath.Rewarded, 1, 0)]
    [InlineData(RewardedPath.Editor, 1, 0)]
    public void A_rewarded_call_runs_exactly_one_of_success_and_fail(RewardedPath path, int expectSuccess, int expectFail)
    {
        // The platform is set before the manager is created, since the editor mark,
        // canShowRewarded, is tied to its start-up.
        if (path == RewardedPath.Editor) World.Platform.Kind = PlatformKind.LinuxEditor;
        var m = Ready();
        sdk.RewardedReady = path != RewardedPath.NotReady;

        m.ShowRewarded("UnlockProgression", Success, Fail);
        bool immediate = path is RewardedPath.NotReady or RewardedPath.Editor;
        Assert.Equal(immediate ? 1 : 0, successes + failures);
        switch (path)
        {
            case RewardedPath.DisplayFails:
                sdk.RaiseRewardedDisplayFailed();
                break;
            case RewardedPath.ClosedEarly:
                sdk.RaiseRewardedHidden();
                break;
            case RewardedPath.Rewarded:
                sdk.RaiseRewardedReward();
                sdk.RaiseRewardedHidden();
                break;
        }
        // late or repeated events of the same display reach nobody
        sdk.RaiseRewardedReward();
        sdk.RaiseRewardedHidden();
        sdk.RaiseRewardedDisplayFailed();

        Assert.Equal((expectSuccess, expectFail), (successes, failures));
        Assert.Equal(0, sdk.DisplayHandlers);
        int reading = (int)(Noon - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        // Only an advert that was watched to its reward restarts the interstitial cooldown. The
        // editor's success shows nothing and leaves the timer at 0.
        Assert.Equal(path == RewardedPath.Rewarded ? reading : 0, m.interstitialTimer);
        bool shown = path is RewardedPath.DisplayFails or RewardedPath.ClosedEarly or RewardedPath.Rewarded;
        Assert.Equal(shown ? ["show rewarded rv-unit UnlockProgression", "load rewarded rv-unit"] : [], sdk.Calls);
        Assert.Equal(path == RewardedPath.Editor, m.canShowRewarded);
    }

    /// <summary>
    /// Without a placement the analytics say "none", while the call to the service carries no
    /// placement at all. The two expectations differ for that reason.
    /// </summary>
    [Theory]
    [InlineData("UnlockProgression", "show rewarded rv-unit UnlockProgression")]
    [InlineData(null, "show rewarded rv-unit")]
    public void A_rewarded_advert_reports_its_show_and_reward_in_order(string? placement, string showCall)
    {
        var m = Ready();
        sdk.RewardedReady = true;
        var audio = new RecordingAudio();
        World.Sdk.Audio = audio;
        GameData.soundsActive = true;
        var where = placement ?? "none";
        var order = new List<string>();
        // Stores how many analytics events had been sent when success ran. The expected 4 means
        // that all of them, the completion included, come before the caller is told.
        m.ShowRewarded(placement, () => order.Add("success after " + Analytics.Events.Count), Fail);

        Assert.Equal([$"ad Show RewardedVideo MAX {where}", $"design Ads:RV:Start:{where}"], Analytics.Events);
        Assert.Equal([showCall], sdk.Calls);
        Assert.Equal(3, sdk.DisplayHandlers);

        sdk.RaiseRewardedReward();
        sdk.RaiseRewardedHidden();

        Assert.Equal(
        [
            $"ad Show RewardedVideo MAX {where}", $"design Ads:RV:Start:{where}",
            $"ad RewardReceived RewardedVideo MAX {where}", $"design Ads:RV:Complete:{where}",
        ], Analytics.Events);
        Assert.Equal(["success after 4"], order);
        Assert.Equal(0, failures);
        Assert.Equal([SoundEffect.AdvertStart, SoundEffect.AdvertReward], audio.Played());
    }

    /// <summary>
    /// Fixes the order at the end of a rewarded advert for a reward, an early close and a failed
    /// display. When the caller is told, the three handlers are still registered and no reload has
    /// been requested; both change only afterwards.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_rewarded_ending_tells_the_caller_after_the_cooldown_restart_and_before_the_handlers_go_and_the_reload(
        bool rewarded, bool displayFails)
    {
        var m = Ready();
        sdk.RewardedReady = true;
        var seen = new List<string>();
        // Reads the live state each time it is called, so the text is a snapshot from inside the
        // callback and not from the end of the test.
        void Note(string what) => seen.Add($"{what}: timer {(m.interstitialTimer != 0 ? "reset" : "0")}, handlers {sdk.DisplayHandlers}, calls {string.Join(",", sdk.Calls)}");
        m.ShowRewarded("BugDog", () => Note("success"), () => Note("fail"));

        if (displayFails) sdk.RaiseRewardedDisplayFailed();
        else
        {
            if (rewarded) sdk.RaiseRewardedReward();
            sdk.RaiseRewardedHidden();
        }

        string what = rewarded ? "success: timer reset" : "fail: timer 0";
        Assert.Equal([$"{what}, handlers 3, calls show rewarded rv-unit BugDog"], seen);
        Assert.Equal(["show rewarded rv-unit BugDog", "load rewarded rv-unit"], sdk.Calls);
        Assert.Equal(0, sdk.DisplayHandlers);
    }

    /// <summary>
    /// Here the fake answers from within the initialise call. The manager must therefore be
    /// listening before it makes that call, or the answer would be lost and neither the loads nor
    /// the banner would follow.
    /// </summary>
    [Fact]
    public void The_service_answering_at_once_still_finds_the_initialised_handler()
    {
        sdk.AnswerInitAtOnce = true;
        var m = Make();

        Assert.True(m.initialized);
        Assert.Equal(
        [
            "key " + new string('k', 86), "initialize", "load interstitial int-unit", "load rewarded rv-unit",
            "banner create banner-unit BottomCenter", "banner param banner-unit adaptive_banner=false",
            "banner colour banner-unit 0 0 0 1",
        ], sdk.Calls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_caller_notification_that_throws_still_removes_the_display_and_reloads(bool rewarded, bool displayFails)
    {
        var m = Ready();
        sdk.RewardedReady = true;
        m.ShowRewarded("BugDog", static () => throw new InvalidOperationException("grant failed"),
            static () => throw new InvalidOperationException("fail failed"));

        // The exception from the caller's callback passes through the manager and out of the event
        // that was raised. The clean-up must happen all the same, which the assertions after this
        // block check.
        Assert.Throws<InvalidOperationException>(() =>
        {
            if (displayFails) sdk.RaiseRewardedDisplayFailed();
            else
            {
                if (rewarded) sdk.RaiseRewardedReward();
                sdk.RaiseRewardedHidden();
            }
        });

        Assert.Equal(0, sdk.DisplayHandlers);
        Assert.Equal(["show rewarded rv-unit BugDog", "load rewarded rv-unit"], sdk.Calls);
        // the next display's ending reaches its own caller only
        m.ShowRewarded("BugDog", Success, Fail);
        // Handlers left over from the first display would run its throwing callback here. One
        // success and no failure shows that only the new caller is reached.
        sdk.RaiseRewardedReward();
        sdk.RaiseRewardedHidden();
        Assert.Equal((1, 0), (successes, failures));
    }

    /// <summary>
    /// The advert is ready and the call is forced, yet in the editor the caller is closed at once
    /// and the service gets no call after its initialisation.
    /// </summary>
    [Fact]
    public void In_the_editor_interstitials_close_at_once_and_nothing_is_shown()
    {
        World.Platform.Kind = PlatformKind.OsxEditor;
        var m = Ready();
        sdk.InterstitialReady = true;

        m.ShowInterstitial(Close, true);

        Assert.Equal(1, closes);
        Assert.Empty(sdk.Calls);
        Assert.True(m.canShowRewarded);
    }

    /// <summary>
    /// Needs a manager whose initialisation was answered, because the banner is created only then.
    /// The visible flag and the calls to the service must change together.
    /// </summary>
    [Fact]
    public void The_banner_is_shown_and_hidden()
    {
        var m = Ready();
        m.showBanner();
        Assert.True(m.bannerVisible);
        m.hideBanner();
        Assert.False(m.bannerVisible);
        Assert.Equal(["banner show banner-unit", "banner hide banner-unit"], sdk.Calls);
    }
}
