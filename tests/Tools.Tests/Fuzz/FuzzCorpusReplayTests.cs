using Brindlow.Fuzz;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.Fuzz;

/// <summary>
/// Every input of the fuzzing corpus, and every crash or hang the fuzzer ever found, goes through its target
/// again: each parser must end with its own clean error, never another exception, a hang or the process dying.
/// No fuzzing happens here; bench/Fuzz/run.sh does that.
/// </summary>
[Collection(nameof(FuzzCorpusCollection))]
public sealed class FuzzCorpusReplayTests : IDisposable
{
    private static readonly string s_root = RepoPaths.Combine("bench", "Fuzz");

    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach ((string name, _) in FuzzTargets.All) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_corpus_and_every_kept_crash_replay_with_clean_errors_only(string target)
    {
        Action<byte[]> run = FuzzTargets.Find(target)!;
        string corpus = Path.Combine(s_root, "corpus", target);
        Assert.True(Directory.Exists(corpus) && Directory.EnumerateFiles(corpus).Any(), "no seed corpus for " + target + " in " + corpus);
        IEnumerable<string> inputs = Directory.EnumerateFiles(corpus, "*", SearchOption.AllDirectories);
        // Kept crashes and hangs, and the hand-made edge cases too large to seed the fuzzer with (depth bombs).
        foreach (string kept in new[] { "crashes", "edge" })
        {
            string folder = Path.Combine(s_root, kept, target);
            if (Directory.Exists(folder)) inputs = inputs.Concat(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories));
        }
        foreach (string file in inputs.Order(StringComparer.Ordinal))
        {
            // On this thread: the targets' engine belongs to the thread that made it.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            run(File.ReadAllBytes(file));
            // A hang the fuzzer kept must now end quickly; a generous bound for a loaded machine.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), target + " took " + clock.Elapsed + " on " + file);
        }
    }

    [Fact]
    public void Every_kept_input_belongs_to_a_known_target()
    {
        foreach (string kept in new[] { "corpus", "crashes", "edge" })
        {
            string root = Path.Combine(s_root, kept);
            if (!Directory.Exists(root)) continue;
            foreach (string folder in Directory.EnumerateDirectories(root))
                Assert.True(FuzzTargets.Find(Path.GetFileName(folder)) is not null, "no target for " + folder);
        }
    }

    public void Dispose() => FuzzTargets.ReleaseFixtures();
}

/// <summary>The targets share one engine and one Lua state: one test at a time.</summary>
[CollectionDefinition(nameof(FuzzCorpusCollection), DisableParallelization = true)]
public sealed class FuzzCorpusCollection;
