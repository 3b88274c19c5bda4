/*
 * Checks which files RecentLogProcessor.PruneOldLogs deletes from the log folder when there are
 * more than the limit.
 */
using Corrane;

namespace Tavisk.Game.Tests.App;

[Collection(GameHostCollection.Name)]
public class RecentLogPruneTests
{
    [Theory]
    // files, kept, -> files left (the previous run's log, the oldest, always among them)
    [InlineData(25, 20, 21)]
    [InlineData(5, 20, 5)]
    [InlineData(6, 2, 3)]
    public void Old_logs_beyond_the_limit_go_and_the_previous_runs_log_stays(int files, int keep, int left)
    {
        using var host = new GameTestHost();
        string folder = LogManager.LogFolder;
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var paths = new List<string>();
        for (int i = 0; i < files; i++)
        {
            string path = Path.Combine(folder, $"Log_2026-01-01_00-00-{i:00}");
            File.WriteAllText(path, "x");
            // Write times one minute apart give a definite age order, with paths[0] the oldest and
            // paths[^1] the newest.
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
            paths.Add(path);
        }
        string other = Path.Combine(folder, "notes.txt");
        File.WriteAllText(other, "not a log");
        // The limit is static, so it is put back in the finally block even if pruning throws.
        int before = RecentLogProcessor.KeepLogFiles;
        RecentLogProcessor.KeepLogFiles = keep;
        try
        {
            RecentLogProcessor.PruneOldLogs(previous: paths[0], current: paths[^1]);
        }
        finally { RecentLogProcessor.KeepLogFiles = before; }

        // The pattern leaves notes.txt out of the count.
        Assert.Equal(left, Directory.GetFiles(folder, "Log_*").Length);
        Assert.True(File.Exists(paths[0]), "the previous run's log waits for its upload");
        Assert.True(File.Exists(paths[^1]));
        Assert.True(File.Exists(other), "only log files are removed");
        // The ones removed are the oldest after the spared one.
        if (files > keep) Assert.False(File.Exists(paths[1]));
    }
}
