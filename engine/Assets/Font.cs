using Brindlow.Engine.Rendering;
using Brindlow.Engine.TextRendering;

namespace Brindlow.Engine;

/// <summary>
/// A font asset: a chain of faces with fallbacks and the glyph atlas that every text using it shares. Atlas
/// pages go to the graphics device on first draw and again whenever their version moves.
/// </summary>
public class Font : EngineObject
{
    private readonly List<PageTexture> _pages = new();
    private IGraphicsDevice? _device;

    /// <summary>A font over a face chain; texts using it share <paramref name="atlas"/> (a new one when null).</summary>
    public Font(FontFamily family, GlyphAtlas? atlas = null)
    {
        Family = family ?? throw new ArgumentNullException(nameof(family));
        Atlas = atlas ?? new GlyphAtlas();
        Name = family.Primary.Name;
    }

    /// <summary>The font texts use when none is set: the running engine's <see cref="Engine.DefaultFont"/> (the host installs the faces shipped beside the executable).</summary>
    public static Font? Default
    {
        get => Engine.CurrentOrNull?.DefaultFont is Font f && !f.IsDestroyed ? f : null;
        set => Engine.Current.DefaultFont = value;
    }

    /// <summary>Loads the faces of a fallback chain from .ttf files, first file first.</summary>
    public static Font FromFiles(params string[] paths) => new(FontFamily.FromFiles(paths));

    /// <summary>The faces, first choice first.</summary>
    public FontFamily Family { get; }

    /// <summary>The glyphs rasterised so far, shared by every text of this font.</summary>
    public GlyphAtlas Atlas { get; }

    /// <summary>The device texture of an atlas page, created, re-created after growth or refreshed after new glyphs.</summary>
    internal GpuTexture? GetPageTexture(int page, IGraphicsDevice device)
    {
        if ((uint)page >= (uint)Atlas.Pages.Count) return null;
        if (!ReferenceEquals(_device, device))
        {
            // Another device took over (a new engine): the old one owned and freed its textures.
            _pages.Clear();
            _device = device;
        }
        while (_pages.Count <= page) _pages.Add(default);
        AtlasPage p = Atlas.Pages[page];
        PageTexture slot = _pages[page];
        if (slot.Texture is null || slot.Texture.Released || slot.Texture.Width != p.Width || slot.Texture.Height != p.Height)
        {
            if (slot.Texture is not null && !slot.Texture.Released) device.DestroyTexture(slot.Texture);
            slot = new PageTexture(device.CreateTexture(p.Width, p.Height, PixelFormat.Alpha8, p.Pixels), p.Version);
        }
        else if (slot.Version != p.Version)
        {
            device.UpdateTexture(slot.Texture, p.Pixels);
            slot = new PageTexture(slot.Texture, p.Version);
        }
        _pages[page] = slot;
        return slot.Texture;
    }

    /// <summary>True while an atlas page is on the graphics device.</summary>
    internal bool HasDeviceTextures => _pages.Exists(p => p.Texture is { Released: false });

    /// <summary>Frees the atlas pages' device copies; the glyphs stay and upload again on the next draw.</summary>
    internal void ReleaseDeviceTextures() => ReleasePages();

    internal override void DestroyNow()
    {
        ReleasePages();
        base.DestroyNow();
    }

    private void ReleasePages()
    {
        if (_device is not null)
            foreach (PageTexture slot in _pages)
                if (slot.Texture is not null && !slot.Texture.Released) _device.DestroyTexture(slot.Texture);
        _pages.Clear();
        _device = null;
    }

    private readonly record struct PageTexture(GpuTexture? Texture, int Version);
}
