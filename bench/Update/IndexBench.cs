using System.Diagnostics;
using System.Text;
using Corrane;

namespace Brindlow.Bench.Update;

/// <summary>
/// A file index of 100,000 rows: loaded (parsed into rows), merged (10,000 rows appended as an update's merge
/// does) and saved whole, against reading the same file's lines and splitting them at tabs, nothing else.
/// </summary>
internal static class IndexBench
{
    private const int Rows = 100_000;
    private const int MergedRows = 10_000;
    private const int Rounds = 5;

    public static void Run(string root)
    {
        string folder = Path.Combine(root, "index");
        Directory.CreateDirectory(folder);
        string main = Path.Combine(folder, "FileIndex.bytes");
        string update = Path.Combine(folder, "FileIndex_Updated.bytes");
        string saved = Path.Combine(folder, "FileIndex_Saved.bytes");
        Write(main, 0, Rows);
        Write(update, Rows - MergedRows, MergedRows);
        long fileBytes = new FileInfo(main).Length;
        Console.WriteLine();
        Console.WriteLine($"## File index of {Rows:N0} rows ({fileBytes / 1048576.0:0.0} MiB), median of {Rounds} rounds");

        var split = new List<double>();
        var load = new List<double>();
        var merge = new List<double>();
        var save = new List<double>();
        for (int round = 0; round <= Rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            int fields = SplitLines(main);
            double splitSeconds = watch.Elapsed.TotalSeconds;

            watch.Restart();
            var indices = new FileIndices();
            indices.Load(main);
            double loadSeconds = watch.Elapsed.TotalSeconds;
            if (indices.FileList.Count != Rows || fields != Rows * 6) throw new InvalidOperationException("index not read whole");

            // The merge as an update does it: the picked rows read, then appended to a copy of the main index.
            string merged = Path.Combine(folder, "FileIndex_Merged.bytes");
            File.Copy(main, merged, true);
            watch.Restart();
            var picked = new FileIndices();
            picked.Load(update);
            var write = new WriteFileIndicesTask(merged, picked) { Append = true };
            write.Run();
            while (!write.IsDone) Thread.Yield();
            double mergeSeconds = watch.Elapsed.TotalSeconds;
            if (!write.Success) throw new InvalidOperationException("merge failed: " + write.Error);

            watch.Restart();
            if (!indices.Save(saved)) throw new InvalidOperationException("save failed");
            double saveSeconds = watch.Elapsed.TotalSeconds;
            if (round == 0) continue; // warm-up
            split.Add(splitSeconds);
            load.Add(loadSeconds);
            merge.Add(mergeSeconds);
            save.Add(saveSeconds);
        }

        long before = GC.GetTotalMemory(true);
        var held = new FileIndices();
        held.Load(main);
        long after = GC.GetTotalMemory(true);
        GC.KeepAlive(held);

        double s = Median(split), l = Median(load);
        Console.WriteLine($"read lines + split at tabs: {s * 1000:0.0} ms");
        Console.WriteLine($"FileIndices.Load: {l * 1000:0.0} ms ({l / s:0.00}x the split)");
        Console.WriteLine($"merge of {MergedRows:N0} rows (read + append through .tmp/.bak): {Median(merge) * 1000:0.0} ms");
        Console.WriteLine($"FileIndices.Save (whole index, through .tmp): {Median(save) * 1000:0.0} ms");
        Console.WriteLine($"load + merge + save: {(l + Median(merge) + Median(save)) * 1000:0.0} ms ({(l + Median(merge) + Median(save)) / s:0.00}x the split)");
        Console.WriteLine($"memory held by the loaded index: {(after - before) / (double)Rows:0} bytes per row ({(after - before) / 1048576.0:0.0} MiB)");
        RunFresh(main);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The same two reads as a player meets them: each in a fresh process (cold code, empty heap), the split
    /// and the load alternating, timed inside the process around the read alone.
    /// </summary>
    private static void RunFresh(string main)
    {
        var split = new List<double>();
        var load = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            split.Add(Fresh("split", main));
            load.Add(Fresh("load", main));
        }
        double s = Median(split), l = Median(load);
        Console.WriteLine($"fresh process, read lines + split at tabs: {s * 1000:0.0} ms; FileIndices.Load: {l * 1000:0.0} ms ({l / s:0.00}x the split)");
    }

    private static double Fresh(string what, string path)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!Environment.ProcessPath!.EndsWith("Brindlow.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(IndexBench).Assembly.Location);
        // The player's code is precompiled and optimised from its first call; this process is not, so its loops
        // are compiled optimised at once instead of starting as unoptimised first-tier code.
        psi.Environment["DOTNET_TC_QuickJitForLoops"] = "0";
        psi.ArgumentList.Add("index-once");
        psi.ArgumentList.Add(what);
        psi.ArgumentList.Add(path);
        using Process process = Process.Start(psi)!;
        string text = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>One timed read in this process: "split" or "load"; prints the seconds.</summary>
    public static void Once(string what, string path)
    {
        var watch = Stopwatch.StartNew();
        int count;
        if (what == "split") count = SplitLines(path) / 6;
        else
        {
            var indices = new FileIndices();
            indices.Load(path);
            count = indices.FileList.Count;
        }
        double seconds = watch.Elapsed.TotalSeconds;
        if (count != Rows) throw new InvalidOperationException("index not read whole");
        Console.WriteLine(seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Rows as a release writes them: a bundle name, content hash, MD5, size, two asset names, one dependency.</summary>
    private static void Write(string path, int first, int count)
    {
        var text = new StringBuilder("\uFEFF");
        for (int i = first; i < first + count; i++)
        {
            string hash = Convert.ToHexString(BitConverter.GetBytes((long)i * 7919 + 13)).PadLeft(32, '0');
            string md5 = Convert.ToHexString(BitConverter.GetBytes((long)i * 104729 + 7)).PadLeft(32, '0');
            text.Append($"group{i % 100:00}/bundle{i:000000}.qbundle\t{hash}\t{md5}\t{10_000 + i % 5000}\t")
                .Append($"Assets/Brindlow/Group{i % 100:00}/asset{i}a.prefab;Assets/Brindlow/Group{i % 100:00}/asset{i}b.png;\t")
                .Append($"group{i % 100:00}/common.qbundle;\n");
        }
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
    }

    private static int SplitLines(string path)
    {
        int fields = 0;
        using var reader = new StreamReader(path, Encoding.UTF8);
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            if (line.Length > 0) fields += line.Split('\t').Length;
        }
        return fields;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
