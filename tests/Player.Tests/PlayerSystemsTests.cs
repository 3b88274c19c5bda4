/*
 * Installs the default font family into a test engine, first from the built player's files and
 * then from a folder with a broken one. Both cases run with and without a read-ahead task, and
 * must end the same way.
 */
using Brindlow.Engine;
using Brindlow.Engine.TextRendering;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>The shipped faces, read on a worker thread while the player sets up or at once when installed.</summary>
[Collection(InProcessPlayerCollection.Name)]
public class PlayerSystemsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shipped_faces_install_as_the_default_font_and_a_broken_file_fails_with_its_name(bool readAhead)
    {
        using (var host = new TestHost())
        {
            // With null, Install gets no started task and has to read the files itself.
            Task<FontFamily?>? loading = readAhead ? PlayerSystems.StartLoadingFonts(RepoPaths.PlayerBin) : null;
            PlayerSystems.Install(host.Engine, RepoPaths.PlayerBin, loading);
            Font font = Assert.IsType<Font>(host.Engine.DefaultFont);
            Assert.Equal("Default", font.Name);
            // Compares names in sequence, so the faces must keep the order of FontFiles.
            Assert.Equal(PlayerSystems.FontFiles, font.Family.Faces.Select(f => f.Name));
        }

        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Combine("Fonts"));
        File.WriteAllBytes(dir.Combine("Fonts", PlayerSystems.FontFiles[0]), [0, 1, 0, 0, 9, 9, 9]);
        using (var host = new TestHost())
        {
            Task<FontFamily?>? loading = readAhead ? PlayerSystems.StartLoadingFonts(dir.Path) : null;
            // A failure inside the read-ahead task must surface from Install as
            // FontFormatException itself, not wrapped in an AggregateException.
            var e = Assert.Throws<FontFormatException>(() => PlayerSystems.Install(host.Engine, dir.Path, loading));
            Assert.Contains(PlayerSystems.FontFiles[0], e.Message);
            Assert.Null(host.Engine.DefaultFont);
        }
    }
}
