namespace Brindlow.Player;

/// <summary>The desktop player: `dotnet run --project player -- [options]`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        // Before anything else of the player runs, so that the first step covers runtime start alone.
        if (options.ExitAfterInit) Tavisk.StartupTimeline.Current = new Tavisk.StartupTimeline();
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        try
        {
            if (options.DumpSettings)
            {
                // Settings alone: no window, no engine, nothing written to the data root.
                (Settings.BrindlowSettings settings, string dataRoot) = Settings.SettingsLoader.Load(AppContext.BaseDirectory, options);
                foreach (string line in settings.Dump()) Console.WriteLine(line);
                Console.WriteLine($"DataRoot = {dataRoot}");
                return 0;
            }
            using var app = new PlayerApp(options, AppContext.BaseDirectory);
            return app.Run();
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or InvalidDataException or ArgumentException or FormatException)
        {
            Console.Error.WriteLine("Brindlow: " + e.Message);
            return 1;
        }
    }
}
