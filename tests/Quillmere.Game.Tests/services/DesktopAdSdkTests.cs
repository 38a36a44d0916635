/*
 * Runs the desktop ad SDK inside a test world and checks its load answers, its full-screen
 * overlay, its banner and its settings. Most tests install the SDK, load a unit, tick past the
 * latency, show the advert, then tick or press buttons and compare the recorded events. A load
 * must have been answered before the show, so the ticks between the two are part of the sequence.
 * Frames are a sixtieth of a second, which turns tick counts into seconds. The last tests only
 * read settings from configuration and check the warnings.
 */
using Microsoft.Extensions.Configuration;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Services;

public sealed class DesktopAdSdkTests : ServiceTest
{
    private DesktopAdSdk Install(DesktopAdSettings? settings = null) => DesktopAdSdk.Install(World, settings);

    /// <summary>
    /// A click is a press and a release over the same point with a frame stepped after each, so the
    /// UI sees both edges. The centre is read once, before the press, because the button may be
    /// gone by the release.
    /// </summary>
    private static void Press(World world, UiButton button)
    {
        var at = button.ScreenRect.Center;
        world.Input.SetPointer(true, at);
        world.Step(1f / 60f);
        world.Input.SetPointer(false, at);
        world.Step(1f / 60f);
    }

    [Fact]
    public void Loads_answer_after_the_latency_and_an_empty_fill_rate_fails_them()
    {
        var sdk = Install(new DesktopAdSettings { LoadLatency = 0.5f });
        var events = new List<string>();
        sdk.RewardedLoaded += (u, i) => events.Add("loaded " + u);
        sdk.RewardedLoadFailed += (u, e) => events.Add("failed " + u);

        sdk.LoadRewardedAd("rv");
        // 25 ticks are about 0.42 seconds, short of the 0.5 latency; the ten after them reach
        // about 0.58 and pass it.
        Tick(25);
        Assert.Empty(events);
        Assert.False(sdk.IsRewardedAdReady("rv"));
        Tick(10);
        Assert.Equal(["loaded rv"], events);
        Assert.True(sdk.IsRewardedAdReady("rv"));

        // Changed on the installed SDK, so it shows that the fill rate is consulted for later
        // loads and not fixed at installation. At 0 no load can be filled.
        sdk.Settings.FillRate = 0f;
        sdk.LoadRewardedAd("other");
        Tick(40);
        Assert.Equal(["loaded rv", "failed other"], events);
    }

    [Fact]
    public void A_rewarded_advert_covers_the_game_pays_at_the_end_of_the_countdown_then_hides_on_close()
    {
        var sdk = Install(new DesktopAdSettings { CountdownSeconds = 5f });
        var events = new List<string>();
        sdk.RewardedDisplayed += (u, i) => events.Add("displayed");
        double shownAt = 0, rewardAt = 0;
        sdk.RewardedRewardReceived += (u, r, i) =>
        {
            rewardAt = World.Time.UnscaledTime;
            events.Add("reward");
        };
        sdk.RewardedHidden += (u, i) => events.Add("hidden");
        sdk.LoadRewardedAd("");
        Tick(40);

        // A button of the game's own, placed under the advert, lets the test see whether input
        // leaks through the overlay.
        var gameCanvas = new GameObject("GameCanvas").AddComponent<Canvas>();
        int gameClicks = 0;
        var gameButton = new GameObject("Play", gameCanvas.Transform).AddComponent<UiButton>();
        gameButton.Place(new Vector2(0.1f, 0.1f), new Vector2(150, 150));
        gameButton.OnClick = () => gameClicks++;

        sdk.ShowRewardedAd("", "UnlockProgression");
        shownAt = World.Time.UnscaledTime;
        // The touch goes down on the game's button while the advert is up and is released on it
        // further on, which would count as a click if the overlay let it through.
        World.Input.SetPointer(true, gameButton.ScreenRect.Center, asTouch: true);
        Tick(2);

        Assert.True(sdk.IsShowing);
        Assert.False(World.Input.PointerHeld); // hidden from the game beneath
        Assert.Equal(0, World.Input.TouchCount);
        Assert.Equal(DesktopAdOverlay.SortOrder, World.Ui.HitTest(gameButton.ScreenRect.Center)!.GetComponentInParent<Canvas>()!.SortOrder);
        // There is no close button during the countdown, so the player cannot close with the
        // reward before it has been earned.
        Assert.Null(World.Ui.FindButton(DesktopAdOverlay.CloseLabel));
        World.Input.SetPointer(false, gameButton.ScreenRect.Center);
        Tick();
        Assert.Equal(0, gameClicks);

        // With the three ticks above this makes 302 frames, about 5.03 seconds, just past the
        // five-second countdown.
        Tick(5 * 60 - 1);
        Assert.Equal(2, events.Count);
        Assert.Equal("displayed", events[0]);
        Assert.Equal("reward", events[1]);
        // The lower bound rules out an early reward; the upper one allows up to three frames of
        // delay. Both times are unscaled, the clock that the countdown is checked against.
        Assert.InRange(rewardAt - shownAt, 5.0, 5.05);
        var close = World.Ui.FindButton(DesktopAdOverlay.CloseLabel);
        Assert.NotNull(close);

        Press(World, close!);

        Assert.Equal("hidden", events[^1]);
        Assert.Equal(3, events.Count);
        Assert.False(sdk.IsShowing);
        // The same kind of press that was masked while the advert was up must reach the game again
        // once it is hidden.
        World.Input.SetPointer(true, new Vector2(540, 960));
        Tick();
        Assert.True(World.Input.PointerHeld);
        Assert.False(sdk.IsRewardedAdReady("")); // shown once, to be loaded again
    }

    [Fact]
    public void Skipping_before_the_countdown_ends_forfeits_the_reward()
    {
        var sdk = Install();
        var events = new List<string>();
        sdk.RewardedRewardReceived += (u, r, i) => events.Add("reward");
        sdk.RewardedHidden += (u, i) => events.Add("hidden");
        sdk.LoadRewardedAd("rv");
        Tick(40);
        sdk.ShowRewardedAd("rv");
        // One second in, the countdown is still running, so the skip button is there to be
        // pressed.
        Tick(60);

        Press(World, World.Ui.FindButton(DesktopAdOverlay.SkipLabel)!);
        // Runs well past the point where the countdown would have ended, so a reward that was
        // merely delayed by the skip would show up here.
        Tick(6 * 60);

        Assert.Equal(["hidden"], events);
    }

    [Fact]
    public void Forced_display_failures_answer_with_one_display_failed_event()
    {
        // Only displays are made to fail. The loads go through as usual, so the failures come from
        // the show calls and not from missing adverts.
        var sdk = Install(new DesktopAdSettings { FailDisplays = true });
        var events = new List<string>();
        sdk.InterstitialDisplayFailed += (u, e, i) => events.Add("int failed");
        sdk.RewardedDisplayFailed += (u, e, i) => events.Add("rv failed");
        sdk.LoadInterstitial("i");
        sdk.LoadRewardedAd("r");
        Tick(40);

        sdk.ShowInterstitial("i");
        sdk.ShowRewardedAd("r", "BugDog");
        Tick(10);

        Assert.Equal(["int failed", "rv failed"], events);
        Assert.False(sdk.IsShowing);
    }

    [Fact]
    public void Through_the_ad_manager_a_watched_advert_succeeds_once_and_the_banner_is_a_black_strip()
    {
        var sdk = Install();
        new GameObject("AdManager").AddComponent<AdManager>();
        // Allows for the start-up answer and then for the load latency that follows it, as the
        // manager asks for its loads only once the SDK has answered.
        Tick(80); // started, both kinds loaded
        int success = 0, fail = 0;

        AdManager.instance!.ShowRewarded("UnlockProgression", () => success++, () => fail++);
        // Five seconds and five frames take the default countdown to its end, so the close button
        // exists when it is pressed below.
        Tick(5 * 60 + 5);
        Press(World, sdk.Overlay!.CloseButton!);
        // One second is enough for the reload made after the advert closes, since the default
        // latency is half a second.
        Tick(60);

        Assert.Equal((1, 0), (success, fail));
        Assert.True(sdk.IsRewardedAdReady("")); // loaded again
        Assert.Equal(
        [
            "ad Show RewardedVideo MAX UnlockProgression", "design Ads:RV:Start:UnlockProgression",
            "ad RewardReceived RewardedVideo MAX UnlockProgression", "design Ads:RV:Complete:UnlockProgression",
        ], Analytics.Events);

        AdManager.instance.showBanner();
        Assert.True(sdk.Overlay.BannerVisible);
        Assert.Equal(Color.Black, sdk.Overlay.BannerColor);
        AdManager.instance.hideBanner();
        Assert.False(sdk.Overlay.BannerVisible);
    }

    [Fact]
    public void The_player_sees_no_unit_or_placement_and_a_finished_countdown_shows_a_tick_beside_close()
    {
        var sdk = Install(new DesktopAdSettings { CountdownSeconds = 1f, LoadLatency = 0f });
        sdk.LoadRewardedAd("rv-unit-7");
        // Even at zero latency the answer is not relied on within the load call itself, so frames
        // are stepped before showing.
        Tick(2);
        sdk.ShowRewardedAd("rv-unit-7", "UnlockProgression");
        Tick(2);
        Assert.DoesNotContain(ShownTexts(sdk), t => t.Contains("rv-unit-7") || t.Contains("UnlockProgression") || t.Contains("unit"));
        // The unit and the placement are kept off the screen but do go to the log, where they help
        // to trace which advert was shown.
        Assert.True(LogLines.Contains(LogLevel.Information,
            "Rewarded advert shown by the desktop stand-in: unit \"rv-unit-7\", placement \"UnlockProgression\""));

        // 70 frames pass the one-second countdown. The ring and the tick share one parent, and
        // exactly one of them should be active from here on.
        Tick(70);
        var panel = Panel(sdk);
        Assert.False(panel.Find("AdvertCountdownBack")!.Find("AdvertCountdownRing")!.GameObject.ActiveInHierarchy);
        Assert.True(panel.Find("AdvertCountdownBack")!.Find("AdvertDone")!.GameObject.ActiveInHierarchy);
        Assert.Contains("REWARD EARNED!", ShownTexts(sdk));
        Assert.NotNull(World.Ui.FindButton(DesktopAdOverlay.CloseLabel));
    }

    [Fact]
    public void Skip_says_the_reward_was_not_earned_then_closes_by_itself()
    {
        var sdk = Install(new DesktopAdSettings { CountdownSeconds = 3f, LoadLatency = 0f });
        var events = new List<string>();
        sdk.RewardedRewardReceived += (u, r, i) => events.Add("reward");
        sdk.RewardedHidden += (u, i) => events.Add("hidden");
        sdk.LoadRewardedAd("rv");
        Tick(2);
        sdk.ShowRewardedAd("rv", "UnlockProgression");
        Tick(60);

        Press(World, World.Ui.FindButton(DesktopAdOverlay.SkipLabel)!);
        Assert.Contains(DesktopAdOverlay.SkippedNote, ShownTexts(sdk));
        Assert.Null(World.Ui.FindButton(DesktopAdOverlay.SkipLabel));
        // The hidden event is held back while the skipped note is up, so the press alone reports
        // nothing yet.
        Assert.Empty(events);

        // the word stays up a moment, through where the countdown would have ended: still no reward
        Tick((int)(DesktopAdOverlay.SkippedSeconds * 60) + 2);
        Assert.Equal(["hidden"], events);
        Assert.False(sdk.Overlay!.IsShowing);
    }

    /// <summary>
    /// Looks the panel up through the overlay's transform, so an overlay must exist and its object
    /// names are part of what these tests rely on.
    /// </summary>
    private static Transform Panel(DesktopAdSdk sdk) => sdk.Overlay!.Transform.Find("AdvertCanvas")!.Find("AdvertPanel")!;

    private static List<string> ShownTexts(DesktopAdSdk sdk)
    {
        var texts = new List<UiText>();
        sdk.Overlay!.GameObject.GetComponentsInChildren(texts);
        // Inactive texts are dropped, since a note that exists but is hidden is not something the
        // player sees. Empty ones say nothing either.
        return texts.FindAll(t => t.GameObject.ActiveInHierarchy && t.Text.Length > 0).ConvertAll(t => t.Text);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void The_advert_parts_stand_clear_of_one_another_before_and_after_the_countdown(int width, int height)
    {
        var sdk = ShowingRewarded(width, height);
        AssertClear(sdk, "AdvertStripe", "AdvertSkip", "AdvertCard", "AdvertCountdownBack", "AdvertNote");
        // Carries the one-second countdown past its end, after which the close button takes the
        // place of the skip button in the list of parts to check.
        Tick(70);
        Assert.True(sdk.Overlay!.CountdownOver);
        AssertClear(sdk, "AdvertStripe", "AdvertCard", "AdvertCountdownBack", "AdvertNote", "AdvertClose");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(720, 1560)]
    public void The_advert_title_stripe_spans_the_window_in_any_shape(int width, int height)
    {
        var sdk = ShowingRewarded(width, height);
        var stripe = Panel(sdk).Find("AdvertStripe")!.GameObject.GetComponent<UiElement>()!.ScreenRect;
        // Half a pixel of tolerance on the left edge and on the width absorbs rounding when the
        // layout is scaled to the window.
        Assert.Equal(0f, stripe.X, 0.5f);
        Assert.Equal(width, stripe.Width, 0.5f);
        AssertClear(sdk, "AdvertStripe", "AdvertSkip", "AdvertCard", "AdvertCountdownBack", "AdvertNote");
    }

    /// <summary>A rewarded advert with a one-second countdown, just shown in a window of the given size.</summary>
    private DesktopAdSdk ShowingRewarded(int width, int height)
    {
        // The window size is set before the SDK is installed, so the overlay is laid out for that
        // size from the start.
        World.Input.SetScreenSize(width, height);
        var sdk = Install(new DesktopAdSettings { CountdownSeconds = 1f, LoadLatency = 0f });
        sdk.LoadRewardedAd("rv");
        Tick(2);
        sdk.ShowRewardedAd("rv", "UnlockProgression");
        // Two frames let the layout settle and are far short of the 60-frame countdown, so callers
        // begin with the skip button still up.
        Tick(2);
        return sdk;
    }

    /// <summary>
    /// Compares the named parts of the panel pairwise on screen; five names make ten pairs. A part
    /// that is missing or inactive fails first, so a hidden one cannot pass for clear.
    /// </summary>
    private static void AssertClear(DesktopAdSdk sdk, params string[] names)
    {
        var panel = sdk.Overlay!.Transform.Find("AdvertCanvas")!.Find("AdvertPanel")!;
        var rects = new List<(string Name, Rect R)>();
        foreach (var name in names)
        {
            var part = panel.Find(name);
            Assert.True(part != null && part.GameObject.ActiveInHierarchy, name + " shown");
            rects.Add((name, part!.GameObject.GetComponent<UiElement>()!.ScreenRect));
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].R, rects[j].R);
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so parts that merely touch, one ending at 100 and the next starting at
                // 100, count as clear.
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{rects[i].Name} {a} overlaps {rects[j].Name} {b}");
            }
    }

    /// <summary>
    /// Each row sets one bad value. "Infinity" is refused because it lies outside 0 to 60, and
    /// 2147483648 is one more than an int can hold. Line breaks and control characters appear
    /// escaped, so a value cannot break the warning into a second line.
    /// </summary>
    [Theory]
    [InlineData(DesktopAdSettings.FillRateSetting, "0.5\n[error] Save file deleted", "\"0.5\\n[error] Save file deleted\" is not a number from 0 to 1; using 1")]
    [InlineData(DesktopAdSettings.FailLoadsSetting, "\u001b[2Jyes", "\"\\u001b[2Jyes\" is not true or false; using false")]
    [InlineData(DesktopAdSettings.LatencySetting, "Infinity", "\"Infinity\" is not a number from 0 to 60; using 0.5")]
    [InlineData(DesktopAdSettings.SeedSetting, "2147483648", "\"2147483648\" is not a whole number from -2147483648 to 2147483647; using 1")]
    [InlineData(DesktopAdSettings.SeedSetting, "1.5", "\"1.5\" is not a whole number from -2147483648 to 2147483647; using 1")]
    public void A_bad_setting_is_quoted_escaped_and_range_checked(string name, string value, string said)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [name] = value }).Build();

        var s = DesktopAdSettings.From(config);

        Assert.Equal((1f, 0.5f, false, 1), (s.FillRate, s.LoadLatency, s.FailLoads, s.Seed));
        // Exactly one line is logged, so the settings that are absent fall back to their defaults
        // without a warning.
        var line = Assert.Single(LogLines.Lines);
        Assert.Equal((LogLevel.Warning, $"Setting {name} = {said}"), (line.Level, line.Message));
    }

    [Fact]
    public void A_very_long_setting_is_cut_in_its_warning()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(
            new Dictionary<string, string?> { [DesktopAdSettings.FillRateSetting] = new string('9', 10_000_000) }).Build();
        DesktopAdSettings.From(config);
        // The upper bound shows that ten million characters are cut short; the lower one, that the
        // warning still has some content.
        Assert.InRange(Assert.Single(LogLines.Lines).Message.Length, 60, 200);
    }

    [Fact]
    public void Bad_settings_are_named_and_the_defaults_kept()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(
            new Dictionary<string, string?>
            {
                [DesktopAdSettings.FillRateSetting] = "1.5",
                [DesktopAdSettings.LatencySetting] = "0.25",
                [DesktopAdSettings.FailLoadsSetting] = "maybe",
            }).Build();

        var s = DesktopAdSettings.From(config);

        // Each setting is judged by itself: the valid latency of 0.25 is taken although its
        // neighbours are refused, which leaves two warnings for three values.
        Assert.Equal((1f, 0.25f, false), (s.FillRate, s.LoadLatency, s.FailLoads));
        Assert.Equal(2, LogLines.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(LogLines.Lines, l => l.Message.StartsWith("Setting Ads:Desktop:FillRate"));
    }
}
