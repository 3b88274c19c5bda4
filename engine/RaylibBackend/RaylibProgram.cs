using Brindlow.Engine.Rendering;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>A compiled program with its uniform locations and the values last sent, so unchanged uniforms cost nothing.</summary>
internal sealed class RaylibProgram
{
    public RaylibProgram(RlShader shader) => Shader = shader;

    public RlShader Shader { get; }
    public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    public readonly Dictionary<string, UniformValue> Values = new(StringComparer.Ordinal);

    /// <summary>Extra texture samplers by location; raylib forgets them after every batch flush, so they are bound per draw.</summary>
    public readonly Dictionary<int, uint> Samplers = new();

    public int Location(string name)
    {
        if (!Locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            Locations[name] = loc;
        }
        return loc;
    }
}
