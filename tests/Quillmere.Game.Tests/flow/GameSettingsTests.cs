/*
 * Checks how GameSettings validates single values, how it merges the settings file, environment
 * variables and overrides, and how it behaves when the file is unusable. Values enter through
 * FromValues, which takes key and value pairs directly, or through Load, which reads the sources
 * in rising priority. A bad value is ignored and listed in Problems, while a bad file gives one
 * warning and the other sources still count. Messages must name the setting or the file but not
 * repeat a secret. Environment variables belong to the whole process, so tests either switch that
 * source off or clean up after themselves.
 */
using Quillmere.Content;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

public sealed class GameSettingsTests : FlowTest
{
    /// <summary>
    /// Adds up to 40 + 20 + 12 + 14 = 86 characters and uses lower case, upper case, digits, hyphen
    /// and underscore, so the whole allowed alphabet passes through the check.
    /// </summary>
    private static readonly string SdkKey = new string('a', 40) + new string('Z', 20) + "0123456789-_" + new string('q', 14);

    /// <summary>
    /// Rows come in near misses around a valid value. The attribution key takes 32 capitals or
    /// digits, so 31 characters or lower case fail. The password takes seven lower case letters or
    /// digits, so a capital, an eighth character or a hyphen fails. The unlock sequence needs three
    /// digits of 0 or 1, with or without commas. Blanks count as missing, which is not a problem to
    /// report.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.AttributionApiKeyKey, "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", SettingStatus.Valid)]
    [InlineData(GameSettings.AttributionApiKeyKey, "ABCDEFGHIJKLMNOPQRSTUVWXYZ01234", SettingStatus.Invalid)]
    [InlineData(GameSettings.AttributionApiKeyKey, "abcdefghijklmnopqrstuvwxyz012345", SettingStatus.Invalid)]
    [InlineData(GameSettings.AttributionApiKeyKey, "   ", SettingStatus.Missing)]
    [InlineData(GameSettings.CheatPasswordKey, "dog2024", SettingStatus.Valid)]
    [InlineData(GameSettings.CheatPasswordKey, "Dog2024", SettingStatus.Invalid)]
    [InlineData(GameSettings.CheatPasswordKey, "dog20245", SettingStatus.Invalid)]
    [InlineData(GameSettings.CheatPasswordKey, "dog-024", SettingStatus.Invalid)]
    [InlineData(GameSettings.CheatUnlockSequenceKey, "0,1,1", SettingStatus.Valid)]
    [InlineData(GameSettings.CheatUnlockSequenceKey, "101", SettingStatus.Valid)]
    [InlineData(GameSettings.CheatUnlockSequenceKey, "0,1,2", SettingStatus.Invalid)]
    [InlineData(GameSettings.CheatUnlockSequenceKey, "0,1", SettingStatus.Invalid)]
    [InlineData(GameSettings.AndroidRewardedUnitKey, "a1b2c3d4e5f6a7b8", SettingStatus.Valid)]
    [InlineData(GameSettings.AndroidRewardedUnitKey, "unit with spaces", SettingStatus.Invalid)]
    [InlineData(GameSettings.AdsSdkKeyKey, "short-key", SettingStatus.Invalid)]
    public void Each_value_is_checked_against_its_format(string key, string value, SettingStatus expected)
    {
        var settings = GameSettings.FromValues([new(key, value)]);
        Assert.Equal(expected, settings.Status(key));
        if (expected == SettingStatus.Invalid)
        {
            var problem = Assert.Single(settings.Problems);
            Assert.Contains(key, problem);
            // Problems end up in the log, so the message may carry the key but not the rejected
            // value, which could be a mistyped secret.
            Assert.DoesNotContain(value.Trim(), problem);
        }
        else
        {
            Assert.Empty(settings.Problems);
        }
    }

    /// <summary>
    /// Values that were not supplied read as null, so callers must handle their absence. Supplied
    /// ones come out in clean form: the password loses its outer blanks, and "1 0 1" becomes three
    /// numbers.
    /// </summary>
    [Fact]
    public void Good_values_are_exposed_and_nothing_is_built_in()
    {
        Assert.Equal(86, SdkKey.Length);
        var empty = GameSettings.FromValues([]);
        Assert.Null(empty.AttributionApiKey);
        Assert.Null(empty.AdsSdkKey);
        Assert.Null(empty.AndroidBannerUnit);
        Assert.Null(empty.CheatPassword);
        Assert.Null(empty.CheatUnlockSequence);

        var settings = GameSettings.FromValues(
        [
            new(GameSettings.AdsSdkKeyKey, SdkKey), new(GameSettings.CheatUnlockSequenceKey, "1 0 1"),
            new(GameSettings.CheatPasswordKey, " abc1234 "),
        ]);
        Assert.Equal(SdkKey, settings.AdsSdkKey);
        Assert.Equal([1, 0, 1], settings.CheatUnlockSequence!);
        Assert.Equal("abc1234", settings.CheatPassword);
    }

    [Fact]
    public void Later_sources_win_file_then_environment_then_overrides()
    {
        var file = Path.Combine(TempDir, "quillmere.settings.json");
        File.WriteAllText(file, """
            {
              // comments are allowed
              "Cheats": { "Password": "fromfil", "UnlockSequence": [1, 1, 0] },
              "Attribution": { "ApiKey": "FILEKEY0000000000000000000000000" },
              "Ads": { "AndroidBannerUnit": "banner-from-file" }
            }
            """);
        // The double underscore stands for the colon between section and name, so this variable
        // overrides the ApiKey under Attribution in the file.
        Environment.SetEnvironmentVariable("QUILLMERE_Attribution__ApiKey", "ENVKEY00000000000000000000000000");
        Environment.SetEnvironmentVariable("QUILLMERE_Ads__AndroidBannerUnit", "banner-from-env");
        try
        {
            // Three outcomes in one load: the password exists just in the file and stays, the API
            // key is replaced by the environment, and the banner unit is set in all three places,
            // where the override wins.
            var settings = GameSettings.Load(file, [new(GameSettings.AndroidBannerUnitKey, "banner-from-line")]);
            Assert.Equal("fromfil", settings.CheatPassword);
            Assert.Equal([1, 1, 0], settings.CheatUnlockSequence!);
            Assert.Equal("ENVKEY00000000000000000000000000", settings.AttributionApiKey);
            Assert.Equal("banner-from-line", settings.AndroidBannerUnit);

            var withoutEnvironment = GameSettings.Load(file, null, readEnvironment: false);
            Assert.Equal("FILEKEY0000000000000000000000000", withoutEnvironment.AttributionApiKey);
        }
        finally
        {
            // Setting null removes the variables. Left in place, they would leak into later tests
            // in the same process that read the environment.
            Environment.SetEnvironmentVariable("QUILLMERE_Attribution__ApiKey", null);
            Environment.SetEnvironmentVariable("QUILLMERE_Ads__AndroidBannerUnit", null);
        }
    }

    /// <summary>
    /// The file is dropped as a whole, with a single warning that gives its path and none of its
    /// content. The override must still arrive, so a broken file cannot stop the start. The last
    /// two rows hold lone surrogate escapes, which pass as JSON syntax but cannot be turned into
    /// text.
    /// </summary>
    [Theory]
    [InlineData("{ \"Cheats\": { \"Password\": \"secret1\" ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"Cheats\"")]
    // sound JSON whose text the reader then refuses: a crash at every start until the file was deleted
    [InlineData("{ \"Cheats\": { \"Password\": \"\\uD800secret1\" } }")]
    [InlineData("{ \"Cheats\": { \"\\uDC00Password\": \"secret1\" } }")]
    public void A_damaged_settings_file_is_named_and_the_game_goes_on_with_the_other_sources(string content)
    {
        var file = Path.Combine(TempDir, "broken.settings.json");
        File.WriteAllText(file, content);
        var settings = GameSettings.Load(file, [new(GameSettings.CheatPasswordKey, "line123")], readEnvironment: false);
        var warning = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(file, warning.Message);
        Assert.DoesNotContain("secret1", warning.Message);
        Assert.Equal("line123", settings.CheatPassword);
    }

    /// <summary>
    /// Two readers depend on the same file, the game settings and the desktop advert settings. One
    /// warning for a damaged file, and not two, shows that it was read once and shared. The fill
    /// rate then falls back to 1, while the countdown of 2 from the overrides holds in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boot_reads_the_settings_once_for_the_game_and_the_advert_stand_in(bool damaged)
    {
        var options = IsolatedBoot();
        File.WriteAllText(options.SettingsFile!, damaged
            ? "{ \"Ads\": { \"Desktop\": { \"FillRate\": \"0.25\" "
            : "{ \"Cheats\": { \"Password\": \"file123\" }, \"Ads\": { \"Desktop\": { \"FillRate\": \"0.25\" } } }");
        options.ConfigOverrides[DesktopAdSettings.CountdownSetting] = "2";

        var world = GameHost.Boot(options);

        var ads = Assert.IsType<DesktopAdSdk>(world.Sdk.Ads).Settings;
        Assert.Equal((damaged ? 1f : 0.25f, 2f), (ads.FillRate, ads.CountdownSeconds));
        Assert.Equal(damaged ? null : "file123", GameSettings.Current.CheatPassword);
        Assert.Equal(damaged ? 1 : 0, LogLines.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(options.SettingsFile!)));
    }

    [SkippableTheory]
    [InlineData(NotAFile.Folder, "is a folder, not a file")]
    [InlineData(NotAFile.Fifo, "is a named pipe (FIFO), not a regular file")]
    [InlineData(NotAFile.TooLarge, "is too large (1048577 bytes; at most 1048576)")]
    public async Task A_settings_file_that_is_not_a_regular_bounded_file_is_named_once_and_never_waited_on(NotAFile kind, string problem)
    {
        Skip.If(kind == NotAFile.Fifo && !OperatingSystem.IsLinux(), "named pipes are made the Linux way");
        var file = Path.Combine(TempDir, "odd.settings.json");
        // The JSON around the filler takes 9 characters, so MaxFileBytes - 8 letters give a file
        // one byte over the limit. The text is well formed, which leaves its size as the one
        // reason to refuse it.
        kind.MakeAt(file, System.Text.Encoding.UTF8.GetBytes("{\"a\": \"" + new string('x', (int)GameSettings.MaxFileBytes - 8) + "\"}"));
        // Opening a named pipe that has no writer can block forever. The load runs on another
        // thread and races a 20 second delay, so a regression fails this test and does not hang
        // the whole run.
        var load = Task.Run(() => GameSettings.Load(file, [new(GameSettings.CheatPasswordKey, "line123")], readEnvironment: false));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));

        Assert.Equal("line123", (await load).CheatPassword);
        var warning = Assert.Single(LogLines.Lines);
        Assert.Equal((LogLevel.Warning, $"Settings file \"{file}\" {problem}; the game goes on with default settings"), (warning.Level, warning.Message));
    }

    /// <summary>
    /// Running without a settings file is a normal case, unlike a damaged or odd one: no log line
    /// and no problem may result.
    /// </summary>
    [Fact]
    public void A_missing_settings_file_is_not_a_problem()
    {
        var settings = GameSettings.Load(Path.Combine(TempDir, "absent.json"), null, readEnvironment: false);
        Assert.Empty(LogLines.Lines);
        Assert.Empty(settings.Problems);
    }

    [Fact]
    public void Reported_problems_name_the_setting_and_never_the_value()
    {
        // Its characters are all allowed, but it has 25 of them where 86 are expected, so length
        // alone makes it malformed. Comparing the full log line below proves that the text does
        // not appear in it.
        const string secret = "not-a-real-key-but-secret";
        var settings = GameSettings.FromValues([new(GameSettings.AdsManagementKeyKey, secret)]);
        settings.ReportProblems();
        var line = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("Setting Ads:ManagementKey is malformed (86 letters, digits, hyphens and underscores expected); it is ignored", line.Message);
    }
}
