namespace Quillmere.Desktop.Cli;

/// <summary>What the reading commands say when a game is running on the folder they read, which they do without its lock.</summary>
internal static class RunningGame
{
    public static void Tell(string folder, TextWriter error)
    {
        if (!Quillmere.Engine.DataFolderLock.IsHeld(folder, out int holder)) return;
        error.WriteLine($"quillmere: a game{Quillmere.Engine.DataFolderLock.Describe(holder)} is running on the data folder {folder}; this shows its files as it last wrote them");
    }
}
