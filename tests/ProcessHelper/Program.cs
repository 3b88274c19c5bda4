using Brindlow.Engine;

namespace Brindlow.ProcessHelper;

/// <summary>
/// Small child-process jobs of the engine for tests that must kill a real process mid-work (the app's are in ProcessHelper.App):
/// <c>prefs-writer FILE COUNT</c> sets keys k0..k(COUNT-1) one by one, printing "set N" after each;
/// <c>deep-tree OP DEPTH</c> runs one walk of the engine over a very deep hierarchy (see <see cref="DeepTrees"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "prefs-writer")
        {
            PreferenceStore store = Preferences.Open(args[1]);
            int count = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            string payload = new('x', 2000);
            for (int i = 0; i < count; i++)
            {
                store.SetString("k" + i, i + payload);
                Console.Out.WriteLine("set " + i);
                Console.Out.Flush();
            }
            return 0;
        }
        if (args.Length == 3 && args[0] == "deep-tree")
            return DeepTrees.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("usage: prefs-writer FILE COUNT | deep-tree OP DEPTH");
        return 2;
    }
}
