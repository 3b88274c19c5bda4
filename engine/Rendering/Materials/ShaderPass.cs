using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>One pass of a built-in shader: GLSL 330 sources and the blending it draws with.</summary>
public sealed class ShaderPass
{
    private GpuShader? _compiled;
    private IGraphicsDevice? _device;

    internal ShaderPass(string shaderName, int index, string vertexSource, string fragmentSource, BlendMode blend)
    {
        Name = $"{shaderName}#{index}";
        Index = index;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Blend = blend;
    }

    /// <summary>"Shader/Name#index", as the device knows the compiled program.</summary>
    public string Name { get; }

    public int Index { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public BlendMode Blend { get; }

    /// <summary>The program for <paramref name="device"/>, compiled on first use; a failed compile is kept so it is not retried every frame.</summary>
    internal GpuShader Compile(IGraphicsDevice device)
    {
        if (_compiled is not null && ReferenceEquals(_device, device) && !_compiled.Released) return _compiled;
        Engine.CurrentOrNull?.RequireCapability(DeviceCapabilities.Shaders, "materials draw with the plain program");
        _compiled = device.CreateShader(Name, VertexSource, FragmentSource);
        _device = device;
        if (_compiled.Failed) Debug.LogError($"Shader pass {Name} did not compile; it draws with the plain program.");
        return _compiled;
    }
}
