namespace Brindlow.Engine;

/// <summary>
/// A recorded list of draws a camera runs at one of its <see cref="CameraEvent"/> points: clearing depth and
/// stencil and drawing chosen renderers with a chosen material.
/// </summary>
public sealed class CommandBuffer
{
    internal readonly List<Command> Commands = new();

    public string Name { get; set; } = "Unnamed command buffer";

    public int Count => Commands.Count;

    /// <summary>Clears depth (and stencil) and, when asked, the colour of the camera's current target.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        Commands.Add(new Command(null, null, clearDepth, clearColor, backgroundColor));

    /// <summary>Draws a renderer (with its own material when <paramref name="material"/> is null).</summary>
    public void DrawRenderer(Renderer renderer, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Commands.Add(new Command(renderer, material, false, false, default));
    }

    public void Clear() => Commands.Clear();

    internal readonly record struct Command(Renderer? Renderer, Material? Material, bool ClearDepth, bool ClearColor, Color Background);
}
