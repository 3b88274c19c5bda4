namespace Brindlow.DevServices;

/// <summary>Local stand-ins for the game's online services (gateway, cloud database, object store).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("DevServices: no service is built yet; see the README.");
        return 2;
    }
}
