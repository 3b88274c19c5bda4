using Brindlow.Engine;
using Brindlow.Engine.TextRendering;
using Brindlow.Engine.UI;

namespace Brindlow.Player;

/// <summary>Installs the engine systems the player runs with: UI layout and rendering, and the shipped fonts.</summary>
public static class PlayerSystems
{
    /// <summary>The fallback chain: Latin first, then the CJK face.</summary>
    public static readonly string[] FontFiles = { "DejaVuSans.ttf", "DroidSansFallbackFull.ttf" };

    public static void Install(Engine.Engine engine, string exeDir) => Install(engine, exeDir, null);

    /// <summary>
    /// The same, taking the faces from <paramref name="loading"/> (from <see cref="StartLoadingFonts"/>) when given:
    /// a font file's failure surfaces here either way, as it was thrown.
    /// </summary>
    public static void Install(Engine.Engine engine, string exeDir, Task<FontFamily?>? loading)
    {
        CanvasRenderSystem ui = CanvasRenderSystem.For(engine);
        FontFamily? family = (loading ?? Task.FromResult(LoadFonts(exeDir))).GetAwaiter().GetResult();
        if (family is null)
        {
            Debug.LogError($"No fonts found in {FontFolder(exeDir)}: texts will not be drawn.");
            return;
        }
        var font = new Font(family) { Name = "Default" };
        engine.DefaultFont = font;
        ui.GuiText = new FontGuiTextPainter(font);
    }

    /// <summary>
    /// Starts reading and parsing the shipped faces on a worker thread (several megabytes), so that the work runs
    /// beside the settings and the engine's set-up; <see cref="Install(Engine.Engine, string, Task{FontFamily?})"/> takes the result.
    /// </summary>
    /// <remarks>
    /// A thread of its own rather than the thread pool: the pool's first use sets the pool up on the calling
    /// thread (several milliseconds at start-up); the loading thread queues a first work item itself, so that
    /// set-up happens beside the main thread too.
    /// </remarks>
    public static Task<FontFamily?> StartLoadingFonts(string exeDir)
    {
        var result = new TaskCompletionSource<FontFamily?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            try
            {
                result.SetResult(LoadFonts(exeDir));
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Font loading",
        };
        thread.Start();
        return result.Task;
    }

    private static string FontFolder(string exeDir) => Path.Combine(exeDir, "Fonts");

    // The faces found, in the chain's order; null when there is none.
    private static FontFamily? LoadFonts(string exeDir)
    {
        string fonts = FontFolder(exeDir);
        string[] files = FontFiles.Select(f => Path.Combine(fonts, f)).Where(File.Exists).ToArray();
        return files.Length == 0 ? null : FontFamily.FromFiles(files);
    }
}
