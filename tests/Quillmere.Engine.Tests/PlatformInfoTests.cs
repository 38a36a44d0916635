/*
 * Checks where a Linux player keeps its files and how platform names are turned into a kind with
 * its group flags. The folder test changes an environment variable of the whole process, so it
 * saves the old value first and restores it whatever the outcome. The name tests parse a text and
 * read the flags from an info object built with the parsed kind.
 */
namespace Quillmere.Engine.Tests;

public sealed class PlatformInfoTests : EngineTest
{
    [SkippableTheory]
    [InlineData("/srv/data", "/srv/data/Quillmere")]
    [InlineData("", "~/.local/share/Quillmere")]
    [InlineData("relative/dir", "~/.local/share/Quillmere")] // not a place: ignored, as the convention says
    public void A_linux_player_keeps_its_files_where_the_desktop_convention_says(string xdgDataHome, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux folder convention is what this covers");
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgDataHome);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The ~ in the rows stands for the home folder and is filled in here, because it
            // differs between machines.
            Assert.Equal(expected.Replace("~", home), PlatformInfo.DefaultPersistentDataPath("Quillmere"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, and a bare "windows" means the player. An editor on
    /// a desktop system does not count as a desktop player.
    /// </summary>
    [Theory]
    [InlineData("linux-player", PlatformKind.LinuxPlayer, false, false, true)]
    [InlineData(" OSX-Editor ", PlatformKind.OsxEditor, true, false, false)]
    [InlineData("windows", PlatformKind.WindowsPlayer, false, false, true)]
    [InlineData("android", PlatformKind.Android, false, true, false)]
    [InlineData("ios", PlatformKind.IPhonePlayer, false, true, false)]
    public void Platform_names_map_to_their_kind_and_group(string name, PlatformKind kind, bool editor, bool phone, bool desktop)
    {
        Assert.True(PlatformInfo.TryParseKind(name, out var parsed));
        var info = new PlatformInfo { Kind = parsed };
        Assert.Equal((kind, editor, phone, desktop), (parsed, info.IsEditor, info.IsPhone, info.IsDesktopPlayer));
    }

    [Fact]
    public void An_unknown_platform_name_is_refused()
    {
        Assert.False(PlatformInfo.TryParseKind("playstation", out _));
        Assert.Equal("Quillmere", new PlatformInfo().ProductName);
    }
}
