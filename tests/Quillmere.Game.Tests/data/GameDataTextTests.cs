/*
 * Checks GameData's text helpers and epic-dog lock, and the values GameState.Reset leaves in its
 * static fields. The formatting cases only call a helper and compare strings, while the lock and
 * reset cases set static state first. Flags turns a string of T and F into a bool array, and the
 * load tests use it for their tables too.
 */
namespace Quillmere.Game.Tests.Data;

public sealed class GameDataTextTests : SaveTest
{
    [Theory]
    [InlineData(0, "BULLDOG")]
    [InlineData(1, "CHIHUAHUA 1")]
    [InlineData(9, "LABRADOR 3")]
    [InlineData(12, "PUG BLACK")]
    [InlineData(17, "YORKSHIRE")]
    [InlineData(18, "ERROR")]
    [InlineData(-1, "ERROR")]
    [InlineData(int.MinValue, "ERROR")]
    [InlineData(int.MaxValue, "ERROR")]
    public void Dog_names_follow_the_table_and_anything_else_is_an_error(int dog, string name) =>
        Assert.Equal(name, GameData.ReturnDogName(dog));

    /// <summary>
    /// Minutes are not carried into hours: 3661.25 is 61 x 60 + 1.25 and reads 61 : 01.250.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "01 : 15.500")]
    [InlineData(3661.25f, "61 : 01.250")]
    [InlineData(0f, "00 : 00.000")]
    [InlineData(59.999f, "00 : 59.999")]
    [InlineData(60f, "01 : 00.000")]
    [InlineData(6000.125f, "100 : 00.125")]
    [InlineData(0.001f, "00 : 00.001")]
    [InlineData(3000000f, "50000 : 00.000")] // beyond what milliseconds in 32 bits hold
    public void Times_show_minutes_seconds_and_milliseconds_without_wrapping_hours(float seconds, string text) =>
        Assert.Equal(text, GameData.ReturnTime(seconds));

    /// <summary>
    /// The two-digit minimum counts digits and not the sign, so -7 gives -07. int.MinValue has no
    /// positive counterpart, so a helper that negated its input first would overflow on it.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(-7, "-07")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    [InlineData(int.MinValue, "-2,147,483,648")]
    public void Whole_numbers_are_grouped_in_thousands_with_two_digits_at_least(int value, string text) =>
        Assert.Equal(text, GameData.ReturnIntWithCommasStringFormat(value));

    [Fact]
    public void The_group_separator_and_the_minus_sign_are_the_current_cultures()
    {
        // InvariantCulture itself is read-only; only a clone accepts new separators.
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.NegativeSign = "~";
        System.Globalization.CultureInfo.CurrentCulture = culture;

        Assert.Equal("1.234.567", GameData.ReturnIntWithCommasStringFormat(1234567));
        // -75.5 splits into -1 minute, -15 seconds and -500 milliseconds, and each part is
        // formatted with its own sign, so the sign appears three times.
        Assert.Equal("~01 : ~15.~500", GameData.ReturnTime(-75.5f));
    }

    [Theory]
    [InlineData("TTTTTT", false)]
    [InlineData("TTTTTF", true)]
    [InlineData("FTTTTT", true)]
    [InlineData("FFFFFF", true)]
    [InlineData(null, true)]
    public void Epic_dogs_stay_locked_until_all_six_are_owned(string? owned, bool stillLocked)
    {
        // A null array has to count as locked and must not throw.
        GameData.dogsEpic = owned == null ? null! : Flags(owned);
        Assert.Equal(stillLocked, GameData.EpicDogsStillLocked());
    }

    [Fact]
    public void Reset_puts_every_field_back_to_its_start_value()
    {
        // Loading and then setting coins moves fields away from their start values, so the reset
        // has something to undo.
        GameData.LoadGameData();
        GameData.coins = 50;
        GameState.Reset();

        Assert.True(GameData.init);
        Assert.Equal(0, GameData.build);
        Assert.Equal("", GameData.saveFilePath);
        Assert.Equal(0, GameData.currentDog);
        Assert.Equal(0, GameData.screenShake);
        Assert.False(GameData.vibrationsActive);
        Assert.Equal(0, GameData.coins);
        Assert.Equal(0, GameData.progressionNumberOfLevelsUntilNextUnlock);
        Assert.Null(GameData.dogsCommon);
        Assert.Null(GameData.itemsDogCages);
    }

    internal static bool[] Flags(string text)
    {
        var flags = new bool[text.Length];
        for (int i = 0; i < text.Length; i++) flags[i] = text[i] == 'T';
        return flags;
    }
}
