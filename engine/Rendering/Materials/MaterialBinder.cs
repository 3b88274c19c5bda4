/*
 * Prepares the graphics device for one draw with a chosen shader pass. Apply resolves the shader
 * through ShaderOf, compiles the pass, sets blending and program, then writes uniforms in layers,
 * where a default or material value is normally skipped if a later layer holds the same name.
 * Textures pass through TextureValue, which turns them into device textures. No state is kept here
 * between calls.
 */
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>
/// Turns a material (and a renderer's property block) into device state: the pass's program and blending,
/// then one uniform per property — shader defaults first, the material over them, the block over both.
/// The main texture is the draw's own texture, not a uniform.
/// </summary>
internal static class MaterialBinder
{
    /// <summary>Binds pass <paramref name="pass"/> of the material's shader (or of <paramref name="fallback"/>).</summary>
    public static void Apply(IGraphicsDevice device, Material? material, Shader fallback, MaterialPropertyBlock? block, int pass, GpuTexture? mainTexture)
    {
        Shader shader = ShaderOf(material, fallback);
        // The unsigned cast turns a negative pass into a huge number, so one test covers both
        // ends: -1, or 3 on a one-pass shader, becomes pass 0.
        if ((uint)pass >= (uint)shader.PassCount) pass = 0;
        ShaderPass p = shader.Passes[pass];
        GpuShader gpu = p.Compile(device);
        device.SetBlendMode(p.Blend);
        // After a failed compile there is no program to receive uniforms, so the method stops
        // here; the blend mode set above stays in force.
        if (gpu.Failed)
        {
            device.SetShader(null);
            return;
        }
        device.SetShader(gpu);
        if (block is { IsEmpty: true }) block = null;

        ShaderProperty[] props = shader.PropertyArray;
        for (int i = 0; i < props.Length; i++)
        {
            ShaderProperty prop = props[i];
            if (prop.Name == ShaderProperties.MainTexTexelSize)
            {
                // A 256 by 128 texture gives (1/256, 1/128, 256, 128), so shaders can convert
                // texels to coordinates and back.
                Vector4 size = mainTexture is null ? new Vector4(1f, 1f, 1f, 1f)
                    : new Vector4(1f / mainTexture.Width, 1f / mainTexture.Height, mainTexture.Width, mainTexture.Height);
                device.SetUniform(prop.Name, UniformValue.Of(size));
                continue;
            }
            // The default is skipped when the loops below will supply the value.
            if ((block is not null && block.Has(prop.Name)) || (material is not null && material.HasOwnProperty(prop.Name))) continue;
            device.SetUniform(prop.Name, prop.Kind switch
            {
                UniformKind.Float => UniformValue.Of(prop.Default.x),
                UniformKind.Vector => UniformValue.Of(prop.Default),
                _ => UniformValue.Of((GpuTexture?)null),
            });
        }

        if (material is not null)
        {
            foreach (KeyValuePair<string, float> kv in material.FloatMap)
                if (block is null || !block.Has(kv.Key)) device.SetUniform(kv.Key, UniformValue.Of(kv.Value));
            foreach (KeyValuePair<string, Vector4> kv in material.VectorMap)
                if (block is null || !block.Has(kv.Key)) device.SetUniform(kv.Key, UniformValue.Of(kv.Value));
            foreach (KeyValuePair<string, Color> kv in material.ColorMap)
                if (block is null || !block.Has(kv.Key)) device.SetUniform(kv.Key, UniformValue.Of((Vector4)kv.Value));
            // The main texture is left out because the draw supplies it.
            foreach (KeyValuePair<string, Texture?> kv in material.TextureMap)
                if (kv.Key != ShaderProperties.MainTex && (block is null || !block.Has(kv.Key))) device.SetUniform(kv.Key, TextureValue(device, kv.Value));
        }

        if (block is not null)
        {
            foreach (KeyValuePair<string, float> kv in block.Floats) device.SetUniform(kv.Key, UniformValue.Of(kv.Value));
            foreach (KeyValuePair<string, Vector4> kv in block.Vectors) device.SetUniform(kv.Key, UniformValue.Of(kv.Value));
            foreach (KeyValuePair<string, Texture?> kv in block.Textures)
                if (kv.Key != ShaderProperties.MainTex) device.SetUniform(kv.Key, TextureValue(device, kv.Value));
        }
    }

    public static Shader ShaderOf(Material? material, Shader fallback)
    {
        // The second test uses the object's own truth operator, so a non-null reference can still
        // count as absent and select the fallback.
        if (material is null || !material) return fallback;
        return material.Shader ?? fallback;
    }

    private static UniformValue TextureValue(IGraphicsDevice device, Texture? t) =>
        UniformValue.Of(t is not null && t ? t.GetGpuTexture(device) : null);
}
