/*
 * Turns the command line into options, starts the host and keeps it running until Ctrl+C or
 * SIGTERM. The host must be started before the settings are written or printed, because the
 * addresses in them contain the port that was bound. Both signals complete one shared task, after
 * which Main returns and the host is disposed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Brindlow.DevServices;

/// <summary>
/// Local stand-ins for the game's online services (RPC gateways, cloud database, object store) on one
/// loopback port: <c>DevServices --data DIR [--port N] [--rpc-replies FILE] [--latency-ms N]
/// [--failure-rate F] [--db-token T]</c>. Prints the address and the player settings that point at it, and
/// writes them to DIR/player/settings.json, so that <c>--data-dir DIR/player</c> plays against it.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 after a requested stop and 2, through Usage, for a bad command line or a missing
    /// --data.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        string? data = null, replies = null, token = null;
        int port = 0, latency = 0;
        double failures = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own increment then steps past it: for "--port
            // 5000", i goes from 0 to 1 here and to 2 in the loop. If nothing follows, i is
            // unchanged and the message still names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--data": data = Value(); break;
                    case "--port": port = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--rpc-replies": replies = Value(); break;
                    case "--latency-ms": latency = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--failure-rate": failures = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--db-token": token = Value(); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine("DevServices: " + e.Message);
                return Usage();
            }
        }
        if (data is null) return Usage();
        var options = new DevServicesOptions
        {
            DataDir = Path.GetFullPath(data),
            Port = port,
            RpcRepliesFile = replies ?? string.Empty,
            RpcLatencyMs = latency,
            RpcFailureRate = failures,
            DatabaseToken = token ?? string.Empty,
            Log = line => Console.Error.WriteLine("DevServices: " + line),
        };
        await using var host = new DevServicesHost(options);
        await host.StartAsync();
        string playerData = Path.Combine(options.DataDir, "player");
        WritePlayerSettings(Path.Combine(playerData, "settings.json"), host);
        Console.WriteLine("DevServices listening on " + host.BaseUrl);
        Console.WriteLine("  RPC replies: " + host.RpcRepliesFile);
        Console.WriteLine("  database:    " + host.Store.File);
        Console.WriteLine("  objects:     " + host.ObjectsDir);
        Console.WriteLine("Player settings (written to " + Path.Combine(playerData, "settings.json") + "; a local development key pair):");
        // Secrets go only into the settings file, never onto the console.
        foreach (KeyValuePair<string, string> s in host.PlayerSettings())
            Console.WriteLine("  " + s.Key + "=" + (IsSecret(s.Key) && s.Value.Length > 0 ? "(in the settings file)" : s.Value));
        Console.WriteLine("Play against it: dotnet run --project player -- --data-dir " + playerData);
        Console.Out.Flush();

        // Completed by either handler below. They use TrySetResult because a second signal may
        // arrive during shutdown, and SetResult would throw then.
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so that Main can return normally
            // and dispose the host. The SIGTERM handler does the same.
            e.Cancel = true;
            done.TrySetResult();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            done.TrySetResult();
        });
        await done.Task;
        return 0;
    }

    /// <summary>
    /// Matches the end of the key, so "Online:StorageSecretKey" and "Online:DatabaseAuthToken" are
    /// hidden, while "Online:StorageSecretId" is printed.
    /// </summary>
    private static bool IsSecret(string key) => key.EndsWith("SecretKey", StringComparison.Ordinal) || key.EndsWith("AuthToken", StringComparison.Ordinal);

    private static void WritePlayerSettings(string file, DevServicesHost host)
    {
        // Starts from the existing file when its root is an object, so settings that
        // PlayerSettings does not list survive a restart.
        JsonObject root = File.Exists(file) && JsonNode.Parse(File.ReadAllText(file)) is JsonObject existing ? existing : new JsonObject();
        foreach (KeyValuePair<string, string> s in host.PlayerSettings())
        {
            string[] parts = s.Key.Split(':');
            // A section that is missing or not an object is replaced by a new one.
            // "Online:StorageUrl" is thus stored as member "StorageUrl" of the object "Online".
            if (root[parts[0]] is not JsonObject section) root[parts[0]] = section = new JsonObject();
            // The text "true" is written as a JSON boolean, other values as strings.
            section[parts[1]] = s.Value is "true" ? JsonValue.Create(true) : JsonValue.Create(s.Value);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }), new UTF8Encoding(false));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite); // holds the secret key
    }

    /// <summary>
    /// Writes to the error stream and returns the exit code, so callers can end with "return
    /// Usage()".
    /// </summary>
    private static int Usage()
    {
        Console.Error.WriteLine("usage: DevServices --data DIR [--port N] [--rpc-replies FILE] [--latency-ms N] [--failure-rate F] [--db-token T]");
        return 2;
    }
}
