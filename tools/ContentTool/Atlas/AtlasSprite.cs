namespace Brindlow.ContentTool.Atlas;

/// <summary>One image of an atlas: where it came from, the asset path it is stored under and its placement.</summary>
/// <param name="Rect">Position in the page in the engine's convention: x from the left, y from the bottom, in pixels.</param>
public sealed record AtlasSprite(string Source, string AssetPath, string Name, (int X, int Y, int Width, int Height) Rect, Build.SpriteBorder Border);
