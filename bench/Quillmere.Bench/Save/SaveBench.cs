using System.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Bench.Save;

/// <summary>
/// Save and load of a full record in a temporary folder: median microseconds and bytes allocated per call.
/// Saving includes the flush to disk, so its time is mostly the disk's.
/// </summary>
public static class SaveBench
{
    public static int Run(string[] args)
    {
        int iterations = 300;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--iterations" && int.TryParse(args[i + 1], out int n) && n > 0) iterations = n;

        string folder = Path.Combine(Path.GetTempPath(), "quillmere-bench-save-" + Environment.ProcessId);
        Log.SetSinks();
        try
        {
            World.Create(new PlatformInfo { Kind = PlatformKind.LinuxPlayer, PersistentDataPath = folder });
            GameState.Reset();
            GameData.build = 1;
            GameData.saveFilePath = GameData.SaveFilePathFor(World.Current.Platform);
            GameData.LoadGameData();
            FillFullRecord();
            GameData.SaveGameData();
            long fileBytes = new FileInfo(GameData.saveFilePath).Length;

            Console.WriteLine($"save file: {fileBytes} bytes, {iterations} iterations, folder {folder}");
            Report("SaveGameData (write, flush, replace)", iterations, static () => GameData.SaveGameData());
            Report("LoadGameData (read, repair, write back)", iterations, static () => GameData.LoadGameData());
            string path = GameData.saveFilePath;
            Report("read and decode only", iterations, () => SaveFileReader.TryRead(path, out _, out _));
            Report("encode only", iterations, static () => SaveFileWriter.ToBytes(DataQM.FromGameData()));
            return 0;
        }
        finally
        {
            GameState.Reset();
            Log.SetSinks(new ConsoleLogSink());
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void FillFullRecord()
    {
        GameData.currentDog = 14;
        GameData.coins = 1_234_567;
        GameData.level = 42;
        GameData.playTime = 98765.4f;
        GameData.tutorialPeeShown = true;
        for (int i = 0; i < GameData.dogsCommon.Length; i++) GameData.dogsCommon[i] = true;
        for (int i = 0; i < GameData.dogsEpic.Length; i += 2) GameData.dogsEpic[i] = true;
        for (int i = 0; i < GameData.dogCollars.Length; i++) GameData.dogCollars[i] = i % 3 == 0;
    }

    private static void Report(string name, int iterations, Action run)
    {
        for (int i = 0; i < 20; i++) run();
        var micros = new double[iterations];
        var bytes = new long[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            run();
            long end = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            micros[i] = (end - start) * 1_000_000.0 / Stopwatch.Frequency;
        }
        Array.Sort(micros);
        Array.Sort(bytes);
        Console.WriteLine($"  {name,-42} median {micros[iterations / 2],9:F1} us   p90 {micros[iterations * 9 / 10],9:F1} us   {bytes[iterations / 2],7} B allocated");
    }
}
