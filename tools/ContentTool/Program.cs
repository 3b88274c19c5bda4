namespace Brindlow.ContentTool;

/// <summary>Entry point of the content tool: build, serve and sign content releases.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: ContentTool build|serve|sign ...");
        return 2;
    }
}
