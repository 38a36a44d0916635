namespace Quillmere.Desktop.Cli;

/// <summary>"quillmere save show": the save file of the chosen platform and data folder, printed as JSON.</summary>
internal static class SaveShow
{
    /// <summary>The JSON goes to <paramref name="output"/>; why there is none goes to <paramref name="error"/>, so a script reading the JSON never reads a message.</summary>
    public static int Run(RunOptions options, TextWriter output, TextWriter error)
    {
        var platform = options.ToPlatformInfo();
        RunningGame.Tell(platform.PersistentDataPath, error);
        var path = GameData.SaveFilePathFor(platform);
        var text = new StringWriter();
        // a note that the backup is shown goes with the messages, so the output stays plain JSON
        int code = SaveInspector.Show(path, text, notes: error);
        (code == SaveInspector.ExitOk ? output : error).Write(text.ToString());
        return code;
    }
}
