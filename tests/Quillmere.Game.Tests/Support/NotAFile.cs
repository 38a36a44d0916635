namespace Quillmere.Game.Tests;

/// <summary>A path from outside that is there but is not a regular file the game may read whole.</summary>
public enum NotAFile { Folder, Fifo, TooLarge }

public static class NotAFileExtensions
{
    /// <summary>Puts such a thing at <paramref name="path"/>; a too large file holds <paramref name="tooLarge"/>.</summary>
    public static void MakeAt(this NotAFile kind, string path, byte[] tooLarge)
    {
        switch (kind)
        {
            case NotAFile.Folder: Directory.CreateDirectory(path); break;
            case NotAFile.Fifo: System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit(); break;
            case NotAFile.TooLarge: File.WriteAllBytes(path, tooLarge); break;
        }
    }
}
