namespace Quillmere.Desktop.Cli;

/// <summary>"quillmere save show": the save file of the chosen platform and data folder, printed as JSON.</summary>
internal static class SaveShow
{
    public static int Run(RunOptions options, TextWriter output)
    {
        var path = GameData.SaveFilePathFor(options.ToPlatformInfo());
        return SaveInspector.Show(path, output);
    }
}
