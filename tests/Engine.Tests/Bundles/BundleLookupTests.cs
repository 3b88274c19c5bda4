/*
 * Checks how BundleReader turns a query string into an asset. Build writes eight assets whose
 * paths differ in letter case, folder or extension, then opens the bytes from memory as one reader
 * that the tests share. The tests query it by full path, by path in another case and by short
 * name, then check misses and stored order. The expected results depend on the order of the Add
 * calls, because ties go to the asset stored first.
 */
using Brindlow.Engine.Bundles;

namespace Brindlow.Engine.Tests.Bundles;

public sealed class BundleLookupTests
{
    private static readonly BundleReader Reader = Build();

    private static BundleReader Build()
    {
        // The payloads all differ, so the text a query returns shows which entry was chosen, even
        // between two paths that differ just in case.
        var writer = new BundleWriter("art.qbundle");
        writer.Add("Assets/Art/UI/Icon.png", "Texture2D", "ui-icon"u8);
        writer.Add("Assets/Art/Board/icon.png", "Texture2D", "board-icon"u8);
        writer.Add("Assets/Art/Board/ICON.prefab", "Prefab", "board-prefab"u8);
        writer.Add("Assets/Art/board/Tile.png", "Texture2D", "lower-tile"u8);
        writer.Add("Assets/Art/Board/Tile.png", "Texture2D", "upper-tile"u8);
        writer.Add("Assets/Lua/Launcher.lua.bytes", "TextAsset", "launcher"u8);
        writer.Add("Assets/Config/.settings", "TextAsset", "dotfile"u8);
        writer.Add("Readme", "TextAsset", "no folder"u8);
        return BundleReader.FromBytes(writer.ToArray());
    }

    [Theory]
    // Full path wins, exactly, even where a case-folded twin comes first in stored order.
    [InlineData("Assets/Art/Board/Tile.png", "upper-tile")]
    [InlineData("Assets/Art/board/Tile.png", "lower-tile")]
    // Full path ignoring case: the first stored of the twins.
    [InlineData("assets/art/BOARD/tile.PNG", "lower-tile")]
    [InlineData("ASSETS/ART/UI/ICON.PNG", "ui-icon")]
    // Short name: exact match before a case-insensitive one, first stored on a tie.
    [InlineData("icon", "board-icon")]
    [InlineData("ICON", "board-prefab")]
    [InlineData("Icon", "ui-icon")]
    [InlineData("iCoN", "ui-icon")]
    [InlineData("Tile", "lower-tile")]
    // Only the last extension is dropped; a leading dot belongs to the name.
    [InlineData("Launcher.lua", "launcher")]
    [InlineData(".settings", "dotfile")]
    [InlineData("Readme", "no folder")]
    public void Name_resolves_by_path_then_case_then_short_name(string query, string expected)
    {
        var bytes = Reader.ReadAsset(query);
        Assert.NotNull(bytes);
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Launcher")]
    [InlineData("Launcher.lua.bytes")]
    [InlineData("Art/UI/Icon.png")]
    [InlineData("Icon.png")]
    [InlineData("Assets/Art/UI/Icon")]
    public void Partial_paths_and_other_forms_are_not_found(string query)
    {
        // A miss gives null or false, not an exception, even for an empty query. Launcher misses
        // because that asset's short name is Launcher.lua, and Icon.png misses because it is
        // neither a whole path nor a name with its last extension dropped.
        Assert.Null(Reader.FindEntry(query));
        Assert.False(Reader.Contains(query));
        Assert.Null(Reader.ReadAsset(query));
    }

    [Fact]
    public void All_names_come_back_in_stored_order()
    {
        Assert.Equal(
            ["Assets/Art/UI/Icon.png", "Assets/Art/Board/icon.png", "Assets/Art/Board/ICON.prefab", "Assets/Art/board/Tile.png",
             "Assets/Art/Board/Tile.png", "Assets/Lua/Launcher.lua.bytes", "Assets/Config/.settings", "Readme"],
            Reader.GetAllAssetNames());
        // Index is the position in stored order, 0 to 7 here.
        Assert.Equal(Enumerable.Range(0, 8), Reader.Entries.Select(e => e.Index));
    }
}
