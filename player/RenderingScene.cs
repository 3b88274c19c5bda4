using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Brindlow.Player;

/// <summary>
/// A showcase of the rendering pipeline, one quarter of the screen each: sorted sprites with a second camera
/// composited over the main one (top left); a camera in its own viewport with a two-pass blur and a grey
/// effect, including a camera-space canvas (top right); a camera rendering into a texture shown by a raw
/// image (bottom left); a stencil mask cutting a square into a circle (bottom right); a perspective camera
/// looking at a turned quad mesh (bottom strip).
/// </summary>
public static class RenderingScene
{
    public const int FxLayer = 9;
    public const int TextureLayer = 10;
    public const int OverlayLayer = 11;
    public const int MeshLayer = 12;

    public static readonly Color Background = new(0.10f, 0.12f, 0.20f, 1f);
    public static readonly Color FxBackground = Color.White;
    public static readonly Color Cyan = new(0f, 0.8f, 0.8f, 1f);
    public static readonly Color MaskContent = new(0.9f, 0.1f, 0.8f, 1f);
    public static readonly Color MeshBackground = new(0.10f, 0.30f, 0.15f, 1f);
    public static readonly Color MeshColor = new(1f, 0.55f, 0.1f, 1f);

    /// <summary>Builds the scene; every world position is in units of 100 logical pixels.</summary>
    public static void Build(Scene scene)
    {
        LayerMask.SetLayerName(FxLayer, "FX");
        LayerMask.SetLayerName(TextureLayer, "RTScene");
        LayerMask.SetLayerName(OverlayLayer, "Overlay");
        LayerMask.SetLayerName(MeshLayer, "Mesh");
        SortingLayer.AddBelow("Background", "Default");
        Sprite square = Sprite.Create(Solid(64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64f);
        Sprite circle = Sprite.Create(Circle(128), new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128f);

        // Main camera: 1 unit = 100 logical pixels over the portrait screen.
        Camera main = MakeCamera("Main Camera", new Vector3(0, 0, -10), 9.6f, 0, 1 << 0, Background);
        main.GameObject.Tag = Camera.MainCameraTag;
        AddSprite("Red", square, new Vector3(-3.5f, 6f), 2f, Color.Red, "Default", 0, 0);
        AddSprite("Green", square, new Vector3(-2.5f, 5f), 2f, Color.Green, "Default", 1, 0);
        // Highest order, but the background sorting layer keeps it below both.
        AddSprite("Blue", square, new Vector3(-3f, 5.5f), 3f, Color.Blue, "Background", 100, 0);

        // A second full-screen camera that only adds to what the main one drew.
        Camera overlay = MakeCamera("Overlay Camera", new Vector3(0, 0, -10), 9.6f, 2, 1 << OverlayLayer, Color.Clear);
        overlay.ClearFlags = CameraClearFlags.Depth;
        SpriteRenderer bar = AddSprite("Bar", square, new Vector3(-2.7f, 2f), 1f, Cyan, "Default", 0, OverlayLayer);
        bar.Transform.LocalScale = new Vector3(4f, 0.8f, 1f);

        // Top right: its own viewport, blurred in two passes and greyed.
        Camera fx = MakeCamera("FX Camera", new Vector3(100, 0, -10), 4.8f, 1, 1 << FxLayer, FxBackground);
        fx.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        fx.GameObject.AddComponent<TwoPassBlur>();
        fx.GameObject.AddComponent<GreyOut>();
        AddSprite("FX Red", square, new Vector3(100, 0), 2.4f, Color.Red, "Default", 0, FxLayer);
        Canvas fxCanvas = DefaultControls.CreateCanvas("FX Canvas", new Vector2(540, 960), 0.5f);
        fxCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        fxCanvas.WorldCamera = fx;
        fxCanvas.PlaneDistance = 5f;
        SetLayer(fxCanvas.GameObject, FxLayer);
        Image fxBar = DefaultControls.CreateImage("FX Bar", fxCanvas.Transform, Color.Blue);
        DefaultControls.Place(fxBar.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.95f), Vector2.Zero, new Vector2(540, 48));

        // Bottom strip: a perspective camera looking at a textured quad mesh turned away from it.
        Camera persp = MakeCamera("Perspective Camera", new Vector3(300, 0, -5), 5f, 3, 1 << MeshLayer, MeshBackground);
        persp.Orthographic = false;
        persp.FieldOfView = 40f;
        persp.Rect = new Rect(0f, 0f, 1f, 0.2f);
        var quad = new GameObject("Quad") { Layer = MeshLayer };
        quad.Transform.Position = new Vector3(300, 0, 0);
        quad.Transform.LocalRotation = Quaternion.Euler(0f, 50f, 0f);
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.Quad(2.5f, 1.2f);
        var unlit = new Material("Unlit/Texture") { MainTexture = square.Texture };
        unlit.Color = MeshColor;
        quad.AddComponent<MeshRenderer>().SharedMaterial = unlit;

        // Bottom left: a camera rendering into a texture (transparent background) shown by a raw image.
        var texture = new RenderTexture(256, 256, 24) { Name = "Stage" };
        Camera stage = MakeCamera("Texture Camera", new Vector3(200, 0, -10), 1.28f, -1, 1 << TextureLayer, Color.Clear);
        stage.TargetTexture = texture;
        AddSprite("Stage Circle", circle, new Vector3(200, 0), 2f, Color.Green, "Default", 0, TextureLayer);
        AddSprite("Stage Marker", square, new Vector3(200, 0.95f), 0.3f, Color.Yellow, "Default", 1, TextureLayer);

        Canvas ui = DefaultControls.CreateCanvas("Overlay Canvas", new Vector2(1080, 1920), 0.5f);
        var rawGo = new GameObject("Stage View", typeof(RectTransform));
        rawGo.Transform.SetParent(ui.Transform, false);
        RawImage raw = rawGo.AddComponent<RawImage>();
        raw.Texture = texture;
        DefaultControls.Place(raw.GetComponent<RectTransform>()!, new Vector2(0.25f, 700f / 1920f), Vector2.Zero, new Vector2(400, 400));

        // Bottom right: a square seen only through a circular stencil mask.
        Image maskShape = DefaultControls.CreateImage("Mask", ui.Transform, Color.White);
        maskShape.Sprite = circle;
        DefaultControls.Place(maskShape.GetComponent<RectTransform>()!, new Vector2(0.75f, 700f / 1920f), Vector2.Zero, new Vector2(400, 400));
        maskShape.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Image content = DefaultControls.CreateImage("Masked", maskShape.Transform, MaskContent);
        DefaultControls.Stretch(content.GetComponent<RectTransform>()!);
    }

    private static Camera MakeCamera(string name, Vector3 position, float size, float depth, int mask, Color background)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        Camera cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.Depth = depth;
        cam.CullingMask = mask;
        cam.BackgroundColor = background;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    private static SpriteRenderer AddSprite(string name, Sprite sprite, Vector3 position, float size, Color color, string sortingLayer, int order, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        r.SortingLayerName = sortingLayer;
        r.SortingOrder = order;
        return r;
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (Transform child in go.Transform.Children()) SetLayer(child.GameObject, layer);
    }

    private static Texture2D Solid(int size)
    {
        var t = new Texture2D(size, size) { Name = "White" };
        t.Fill(new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    private static Texture2D Circle(int size)
    {
        var t = new Texture2D(size, size) { Name = "Circle" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            t.SetPixel(x, y, dx * dx + dy * dy <= r * r ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
        }
        t.Apply();
        return t;
    }

    /// <summary>Blur in two passes (across, then down) through a pooled intermediate target.</summary>
    private sealed class TwoPassBlur : Behaviour, IRenderImageHandler
    {
        private Material? _material;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            _material ??= new Material(Shader.Find("Brindlow/Blur")!);
            _material.SetFloat("_BlurSize", 3f);
            RenderTexture across = RenderTexture.GetTemporary(source.Width, source.Height);
            Graphics.Blit(source, across, _material, 0);
            Graphics.Blit(across, destination, _material, 1);
            RenderTexture.ReleaseTemporary(across);
        }
    }

    /// <summary>Turns the picture grey.</summary>
    private sealed class GreyOut : Behaviour, IRenderImageHandler
    {
        private Material? _material;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            _material ??= new Material(Shader.Find("Brindlow/GrayEffect")!);
            Graphics.Blit(source, destination, _material, -1);
        }
    }
}
