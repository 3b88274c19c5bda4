using Brindlow.Fuzz;
using SharpFuzz;

// Brindlow.Fuzz list                        the target names
// Brindlow.Fuzz fuzz TARGET                 run under afl-fuzz (stdin or afl's shared input), see run.sh
// Brindlow.Fuzz replay TARGET PATH...       run files (or every file of folders) through a target once
const int MaxInputBytes = 1 << 20;

if (args.Length == 0 || args[0] == "list")
{
    foreach ((string name, _) in FuzzTargets.All) Console.WriteLine(name);
    return args.Length == 0 ? 2 : 0;
}
if (args.Length < 2 || FuzzTargets.Find(args[1]) is not { } target)
{
    Console.Error.WriteLine("usage: Brindlow.Fuzz fuzz|replay TARGET [PATH...]; targets: " + string.Join(", ", FuzzTargets.All.Select(t => t.Name)));
    return 2;
}

if (args[0] == "fuzz")
{
    // Instrumented code may run only inside the fuzzing loop, where afl's coverage map is set up.
    bool muted = false;
    Fuzzer.OutOfProcess.Run(stream =>
    {
        if (!muted)
        {
            // Millions of inputs: the parsers' own warnings would only slow the run down.
            Brindlow.Engine.Debug.EchoToConsole = false;
            Corrane.Log.CurLogType = Corrane.Log.LogLevel.None;
            muted = true;
        }
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while (copy.Length < MaxInputBytes && (read = stream.Read(buffer, 0, buffer.Length)) > 0) copy.Write(buffer, 0, read);
        target(copy.ToArray());
    });
    return 0;
}
if (args[0] == "replay")
{
    int count = 0;
    foreach (string path in args.Skip(2))
    {
        IEnumerable<string> files = Directory.Exists(path) ? Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal) : [path];
        foreach (string file in files)
        {
            target(File.ReadAllBytes(file));
            count++;
        }
    }
    FuzzTargets.ReleaseFixtures();
    Console.WriteLine(args[1] + ": " + count + " inputs replayed cleanly");
    return 0;
}
Console.Error.WriteLine("unknown mode " + args[0]);
return 2;
