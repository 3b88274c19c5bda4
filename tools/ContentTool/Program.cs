/*
 * Turns a command line into one command and its outcome into an exit code. Main ties Ctrl+C and
 * SIGTERM to one cancellation token and hands over to Run, which picks the command by the first
 * argument and passes it the rest. Expected failures come back as an error line and a code; other
 * exceptions pass through to the caller.
 */
using System.Runtime.InteropServices;
using Brindlow.ContentTool.Build;
using Brindlow.ContentTool.Cli;
using Brindlow.ContentTool.Signing;

namespace Brindlow.ContentTool;

/// <summary>Entry point of the content tool: build, serve and sign content releases.</summary>
public static class Program
{
    /// <summary>Exit code for bad input: a usage error, a bad manifest or name, a missing file.</summary>
    public const int BadInput = 2;

    private const string Usage = """
        usage:
          ContentTool build --source DIR --manifest FILE --version X.Y.Z --out DIR
                            [--resources-out DIR] [--release-out DIR] [--platform NAME]... [--env NAME]...
          ContentTool serve --releases DIR --port N [--https-cert PFX] [--https-key-password-file FILE | --https-key-password PW]
                            [--allow-http-loopback] [--delay-ms N] [--public-url URL]
          ContentTool keygen --out-private FILE --out-public FILE
          ContentTool sign --release DIR --key FILE
          ContentTool verify --release DIR --public-key FILE
          ContentTool testcert --out DIR [--days N]
        """;

    public static int Main(string[] args)
    {
        // Ctrl+C and SIGTERM end "serve" cleanly instead of killing it mid-reply.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime ends the process once the handlers return, and "serve"
            // could not shut down in order.
            e.Cancel = true;
            stop.Cancel();
        };
        // Held until Main returns, since disposing the registration gives SIGTERM back its default
        // effect.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        return Run(args, Console.Out, Console.Error, stop.Token);
    }

    /// <summary>Runs one command in-process and returns its exit code; messages go to the two writers.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, CancellationToken stop = default)
    {
        if (args.Count == 0)
        {
            stderr.WriteLine(Usage);
            return BadInput;
        }
        var rest = args.Skip(1).ToList();
        try
        {
            // Names match exactly, case included: "sign --release DIR --key FILE" calls
            // Commands.Sign with the four words after "sign". Blocking on the "serve" task keeps
            // Run synchronous, and GetResult rethrows the original exception rather than an
            // AggregateException, so the catch clauses below still match.
            return args[0] switch
            {
                "build" => Commands.Build(rest, stdout),
                "serve" => Commands.Serve(rest, stdout, stop).GetAwaiter().GetResult(),
                "sign" => Commands.Sign(rest, stdout),
                "keygen" => Commands.Keygen(rest, stdout),
                "verify" => Commands.Verify(rest, stdout),
                "testcert" => Commands.TestCert(rest, stdout),
                "help" or "--help" or "-h" => Help(stdout),
                _ => throw new UsageException($"unknown command '{args[0]}'"),
            };
        }
        catch (UsageException e)
        {
            stderr.WriteLine("error: " + e.Message);
            stderr.WriteLine(Usage);
            return BadInput;
        }
        catch (Exception e) when (e is ContentBuildException or SigningException)
        {
            // No usage text here: the command line was understood, but its input was rejected.
            stderr.WriteLine("error: " + e.Message);
            return BadInput;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("error: " + e.Message);
            // 1 sets I/O and access failures apart from the 2 of rejected input.
            return 1;
        }
    }

    private static int Help(TextWriter stdout)
    {
        stdout.WriteLine(Usage);
        return 0;
    }
}
