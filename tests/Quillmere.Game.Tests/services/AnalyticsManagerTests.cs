/*
 * Checks which level starts are reported to analytics and how an end is matched to them.
 * AnalyticsManager keeps the open progression in static state: a reported start opens it, the
 * first end closes it, and the tests read the outcome from the event list.
 */
namespace Quillmere.Game.Tests.Services;

public sealed class AnalyticsManagerTests : ServiceTest
{
    /// <summary>
    /// Levels are passed from zero and reported from one. Up to 50 each sampled start is reported;
    /// above that only those whose reported number is a multiple of ten, so 59 gives "Start 60"
    /// while 58 and 60 give nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "progression Start 1")]
    [InlineData(9, "progression Start 10")]
    [InlineData(50, "progression Start 51")]
    [InlineData(51, null)]
    [InlineData(58, null)]
    [InlineData(59, "progression Start 60")]
    [InlineData(60, null)]
    [InlineData(69, "progression Start 70")]
    [InlineData(109, "progression Start 110")]
    public void Starts_past_level_50_are_reported_only_every_tenth_level(int level, string? expected)
    {
        AnalyticsManager.LevelProgression(level);

        Assert.Equal(expected == null ? [] : [expected], Analytics.Events);
        Assert.Equal(expected != null, AnalyticsManager.progressionActive);
    }

    [Theory]
    [InlineData(true, "progression Complete 1")]
    [InlineData(false, "progression Fail 1")]
    public void The_end_names_the_started_level_once(bool win, string expected)
    {
        GameData.level = 0;
        AnalyticsManager.LevelProgression(GameData.level);
        GameData.level = 1; // the controller has moved on by the time the level ends

        AnalyticsManager.LevelProgression(win, false);
        // The first end has closed the progression, so this one sends nothing.
        AnalyticsManager.LevelProgression(win, true);

        Assert.Equal(["progression Start 1", expected], Analytics.Events);
        Assert.False(AnalyticsManager.progressionActive);
    }

    [Fact]
    public void An_end_without_a_reported_start_sends_nothing()
    {
        AnalyticsManager.LevelProgression(true, false);
        AnalyticsManager.LevelProgression(51);
        AnalyticsManager.LevelProgression(true, false);

        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public void An_unreported_start_leaves_the_open_progression_to_be_ended()
    {
        AnalyticsManager.LevelProgression(3);
        // Would be level 53, which is not reported. It must not replace or close level 4, so the
        // end below still names 4.
        AnalyticsManager.LevelProgression(52);
        AnalyticsManager.LevelProgression(true, false);

        Assert.Equal(["progression Start 4", "progression Complete 4"], Analytics.Events);
        Assert.Equal(1, AnalyticsManager.subLevel);
    }
}
