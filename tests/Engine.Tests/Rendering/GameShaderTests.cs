/*
 * Looks up built-in shaders by name and checks that each has two given properties and uniforms in
 * its fragment sources.
 */
using Brindlow.Engine;

namespace Brindlow.Engine.Tests.Render;

public class GameShaderTests
{
    [Theory]
    [InlineData("UI/Button", "_Gray", "_HighLight")]
    [InlineData("Brindlow/Default-UI-Gray", "_Color", "_Color")]
    [InlineData("Brindlow/Sprite-AtlasPosition", "_AtlasPosition", "_Packed")]
    public void The_game_shaders_are_built_in_with_their_parameters(string name, string a, string b)
    {
        Shader? shader = Shader.Find(name);
        Assert.NotNull(shader);
        // The row with one property to check passes it twice.
        Assert.True(shader!.HasProperty(a) && shader.HasProperty(b));
        Assert.All(shader.Passes, p => Assert.Contains("uniform", p.FragmentSource));
    }
}
