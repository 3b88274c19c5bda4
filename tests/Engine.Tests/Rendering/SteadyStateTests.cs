/*
 * Guards the render path against per-frame garbage by measuring allocated bytes over many frames
 * of a mixed scene. The scene combines two cameras, sprites, a mesh, a camera canvas and an image
 * effect. A few full engine steps come first, then only the camera render system runs inside the
 * measured loop.
 */
using Brindlow.Engine.Rendering;
using Brindlow.Engine.Tests.UI;
using Brindlow.Engine.UI;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Render;

public class SteadyStateTests
{
    [Fact]
    public void Camera_pass_with_effects_renderers_and_a_camera_canvas_allocates_nothing_per_frame()
    {
        using var f = new RenderFixture();
        Camera main = RenderFixture.MakeCamera("main");
        // Mask 1 << 9 limits this camera to layer 9, where the "fx sprite" and the canvas are
        // placed.
        Camera fx = RenderFixture.MakeCamera("fx", depth: 1, mask: 1 << 9);
        fx.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        fx.GameObject.AddComponent<Blur>();
        for (int i = 0; i < 20; i++) RenderFixture.MakeSprite("s" + i, position: new Vector3(i % 5, i / 5, 0)).SortingOrder = i % 3;
        RenderFixture.MakeSprite("fx sprite", layer: 9);
        var quad = new GameObject("quad");
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.Quad();
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture");
        var canvasGo = new GameObject("camera canvas") { Layer = 9 };
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = fx;
        UIFixture.Add<Image>(canvas.Transform, "panel", new Vector2(40, 40));
        // Recording is switched off before measuring, so that the test's own bookkeeping does not
        // count as allocation.
        f.Device.Record = false;
        f.Step(3);
        CameraRenderSystem system = f.Engine.Systems.Get<CameraRenderSystem>();
        Assert.Equal(2, system.CamerasRendered);
        _ = main;

        ScreenState screen = f.Engine.Screen;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                f.Device.BeginFrame(screen);
                system.Run(f.Engine);
                f.Device.EndFrame();
            }
        }
        long allocated = SteadyState.AllocatedBytes(Frames, warmup: 300, round: 100);

        Assert.Equal(0, allocated);
        // Zero textures in use shows that the temporaries taken during the frames went back to the
        // pool.
        Assert.Equal(0, f.State.Pool.InUse);
    }

    private sealed class Blur : Behaviour, IRenderImageHandler
    {
        private readonly Material _material = new("Brindlow/Blur");

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            RenderTexture across = RenderTexture.GetTemporary(source.Width, source.Height);
            Graphics.Blit(source, across, _material, 0);
            Graphics.Blit(across, destination, _material, 1);
            // Released only after the second blit, which still reads it. Without the release the
            // pool's in-use count would not return to zero.
            RenderTexture.ReleaseTemporary(across);
        }
    }
}
