using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>Immediate drawing outside the renderers: copying one texture into a render target through a material.</summary>
public static class Graphics
{
    private static readonly Vertex[] s_quad = new Vertex[4];

    /// <summary>True: every graphics device here renders into targets and runs the built-in effect shaders.</summary>
    public static bool SupportsImageEffects => true;

    /// <summary>True when the running engine's device has a stencil buffer (masks otherwise clip to their rect).</summary>
    public static bool SupportsStencil => Engine.CurrentOrNull is Engine e && e.Graphics.SupportsStencil;
    private static readonly ushort[] s_indices = { 0, 1, 2, 2, 3, 0 };

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen, or the rendering camera's part of it) unchanged.</summary>
    public static void Blit(Texture? source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> as the main texture of
    /// <paramref name="material"/>: pass <paramref name="pass"/>, or every pass in order when it is -1.
    /// Without a material the copy replaces the destination, alpha included.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        Engine engine = Engine.Current;
        RenderingState state = RenderingState.For(engine);
        IGraphicsDevice device = engine.Graphics;
        if (destination is not null && ReferenceEquals(source, destination))
        {
            Debug.LogWarning($"Blit of {destination.Name} onto itself is skipped.");
            return;
        }
        Rect area = SetTarget(engine, state, destination);
        device.SetScissor(destination is null ? area : null);
        GpuTexture? main = source is not null && source ? source.GetGpuTexture(device) : null;
        Shader shader = MaterialBinder.ShaderOf(material, ShaderLibrary.BlitCopy);
        int first = pass < 0 ? 0 : Math.Min(pass, shader.PassCount - 1);
        int last = pass < 0 ? shader.PassCount - 1 : first;
        FillQuad(area);
        for (int p = first; p <= last; p++)
        {
            MaterialBinder.Apply(device, material, ShaderLibrary.BlitCopy, null, p, main);
            device.DrawTriangles(main, s_quad, s_indices);
        }
        device.SetShader(null);
        device.SetBlendMode(BlendMode.Alpha);
        device.SetScissor(null);
        destination?.MarkDrawn();
    }

    /// <summary>The render texture draws go to (null: the screen).</summary>
    internal static RenderTexture? ActiveTarget => RenderingState.Current?.ActiveTarget;

    internal static void SetActiveTarget(RenderTexture? target)
    {
        Engine engine = Engine.Current;
        SetTarget(engine, RenderingState.For(engine), target);
    }

    /// <summary>Makes <paramref name="target"/> current and returns the area a full-target draw covers.</summary>
    internal static Rect SetTarget(Engine engine, RenderingState state, RenderTexture? target)
    {
        IGraphicsDevice device = engine.Graphics;
        state.ActiveTarget = target is not null && target ? target : null;
        if (state.ActiveTarget is null)
        {
            device.SetRenderTarget(null);
            return state.ScreenBlitRect ?? new Rect(0f, 0f, engine.Screen.Width, engine.Screen.Height);
        }
        device.SetRenderTarget(state.ActiveTarget.GetTarget(device));
        return new Rect(0f, 0f, state.ActiveTarget.Width, state.ActiveTarget.Height);
    }

    private static void FillQuad(Rect r)
    {
        var white = new Color32(255, 255, 255, 255);
        s_quad[0] = new Vertex(r.XMin, r.YMin, 0f, 1f, white);
        s_quad[1] = new Vertex(r.XMin, r.YMax, 0f, 0f, white);
        s_quad[2] = new Vertex(r.XMax, r.YMax, 1f, 0f, white);
        s_quad[3] = new Vertex(r.XMax, r.YMin, 1f, 1f, white);
    }
}
