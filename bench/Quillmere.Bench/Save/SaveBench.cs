/*
 * Times saving and loading of one filled game record against the cost of writing the same bytes
 * with nothing around them. Run points the static GameData at a folder under the temp path, fills
 * it and saves once, then hands each operation to Report as a delegate. The goal ratio comes from
 * Interleaved, not from the separate Report medians. The lambdas share GameData and the files on
 * disk, so the setup has to finish before the first measurement.
 */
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
        // Stopping one short of the end keeps args[i + 1] in range. A value that is not a positive
        // integer leaves the count as it was, so the sample arrays are never empty; if the option
        // is repeated, the last valid value wins.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--iterations" && int.TryParse(args[i + 1], out int n) && n > 0) iterations = n;

        // The process id keeps two benches running at once out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "quillmere-bench-save-" + Environment.ProcessId);
        Log.SetSinks();
        try
        {
            World.Create(new PlatformInfo { Kind = PlatformKind.LinuxPlayer, PersistentDataPath = folder });
            GameState.Reset();
            GameData.build = 1;
            GameData.saveFilePath = GameData.SaveFilePathFor(World.Current.Platform);
            // The save path must be set before this call, and the record is filled after it, so
            // that loading cannot replace the values about to be saved.
            GameData.LoadGameData();
            FillFullRecord();
            GameData.SaveGameData();
            long fileBytes = new FileInfo(GameData.saveFilePath).Length;

            Console.WriteLine($"save file: {fileBytes} bytes ({fileBytes - SaveChecksum.Length} of record, {SaveChecksum.Length} of check trailer), {iterations} iterations, folder {folder}");
            double save = Report("SaveGameData (encode, write, flush, replace)", iterations, static () => GameData.SaveGameData());
            string path = GameData.saveFilePath;
            byte[] bytes = File.ReadAllBytes(path);
            // Kept beside the real save so that both writes go to the same file system.
            string bare = Path.Combine(Path.GetDirectoryName(path)!, "bare.dat");
            double bareWrite = Report("bare durable write of the same bytes", iterations, () => BareDurableWrite(bare, bytes));
            double load = Report("LoadGameData (read, repair, write back)", iterations, static () => GameData.LoadGameData());
            Report("read and decode only", iterations, () => SaveFileReader.TryRead(path, out _, out _));

            // the check trailer beside the plain record the file held before it
            byte[] plain = bytes[..^SaveChecksum.Length];
            // The work from here to the decode runs is in memory and short, so it gets ten times
            // the calls: 3000 by default.
            double encodePlain = Report("encode, plain record", iterations * 10, static () => PlainRecord(DataQM.FromGameData()));
            double encodeChecked = Report("encode, record + check trailer", iterations * 10, static () => SaveFileWriter.ToBytes(DataQM.FromGameData()));
            double decodePlain = Report("decode, plain record", iterations * 10, () => SaveFileReader.TryDecode(plain, out _, out _));
            double decodeChecked = Report("decode, record + check trailer", iterations * 10, () => SaveFileReader.TryDecode(bytes, out _, out _));
            // Encode and decode overheads are summed because a save plus a load pays both. With +2
            // us and +3 us against 400 us and 100 us, the share printed is 1%.
            double extra = encodeChecked - encodePlain + decodeChecked - decodePlain;
            Console.WriteLine(FormattableString.Invariant(
                $"  check trailer: encode +{encodeChecked - encodePlain:F2} us, decode +{decodeChecked - decodePlain:F2} us, {100 * extra / (save + load):F2}% of a save plus a load"));
            // the goal from the two taking turns call by call: a disk that slows for a while slows both alike
            var (turnSave, turnBare) = Interleaved(iterations, static () => GameData.SaveGameData(), () => BareDurableWrite(bare, bytes));
            Console.WriteLine(FormattableString.Invariant(
                $"  interleaved, save and bare write in turn: save median {turnSave:F2} us, bare {turnBare:F2} us (apart: {save:F2} and {bareWrite:F2} us)"));
            Console.WriteLine(FormattableString.Invariant($"goal: save vs bare durable write {turnSave / turnBare:F2}x (target 1.2x)"));
            // A missed target only shows in the printed ratio; the exit code stays 0.
            return 0;
        }
        finally
        {
            GameState.Reset();
            Log.SetSinks(new ConsoleLogSink());
            // A folder that was never created also raises an IOException, so a failed setup keeps
            // its own exception.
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

    /// <summary>What a save without the game around it costs: temporary file, flush, rename, folder flush.</summary>
    private static void BareDurableWrite(string path, byte[] bytes)
    {
        string temporary = path + ".tmp";
        // A buffer size of 1 turns off FileStream's own buffering, so the bytes go to the system
        // in a single write.
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        // The rename comes after the flush, so the final name never points at contents not yet
        // flushed.
        File.Move(temporary, path, overwrite: true);
        SaveFileStore.FlushDirectory(Path.GetDirectoryName(path)!);
    }

    private static byte[] PlainRecord(DataQM data)
    {
        using var buffer = new MemoryStream(1024);
        SaveFileWriter.Write(buffer, data);
        return buffer.ToArray();
    }

    /// <summary>Median microseconds of each of two bodies called in turn.</summary>
    private static (double A, double B) Interleaved(int iterations, Action a, Action b)
    {
        for (int i = 0; i < 20; i++)
        {
            a();
            b();
        }
        var ta = new double[iterations];
        var tb = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            // The middle timestamp both ends a and starts b, so three readings time the pair.
            long t0 = Stopwatch.GetTimestamp();
            a();
            long t1 = Stopwatch.GetTimestamp();
            b();
            long t2 = Stopwatch.GetTimestamp();
            ta[i] = (t1 - t0) * 1_000_000.0 / Stopwatch.Frequency;
            tb[i] = (t2 - t1) * 1_000_000.0 / Stopwatch.Frequency;
        }
        Array.Sort(ta);
        Array.Sort(tb);
        // For an even count this is the upper of the two middle values: index 150 of 300.
        return (ta[iterations / 2], tb[iterations / 2]);
    }

    private static double Report(string name, int iterations, Action run)
    {
        // Twenty untimed calls let JIT compilation and first-use costs pass before sampling.
        for (int i = 0; i < 20; i++) run();
        var micros = new double[iterations];
        var bytes = new long[iterations];
        for (int i = 0; i < iterations; i++)
        {
            // Read outside the two timestamps so that its cost is not timed. Allocations on other
            // threads are not counted.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            run();
            long end = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            micros[i] = (end - start) * 1_000_000.0 / Stopwatch.Frequency;
        }
        // Times and bytes are sorted separately, so the medians on one line may come from
        // different calls.
        Array.Sort(micros);
        Array.Sort(bytes);
        Console.WriteLine($"  {name,-44} median {micros[iterations / 2],9:F2} us   p90 {micros[iterations * 9 / 10],9:F2} us   {bytes[iterations / 2],7} B allocated");
        return micros[iterations / 2];
    }
}
