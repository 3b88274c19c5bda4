using Brindlow.Engine;
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.UI;
using Tavisk;

namespace Brindlow.Player;

/// <summary>
/// The skeletal cartoon as a cut-scene (`--scene cartoon`): a green scene with a title; on the first frame the
/// <see cref="CartoonCtrl"/> moves the cartoon onto its off-screen stage and the main camera dissolves from the
/// scene to that stage (about a second), where "idle_1" loops.
/// </summary>
public static class CartoonScene
{
    public static readonly Color Background = new(0.25f, 0.6f, 0.3f, 1f);

    public static void Build(Scene scene)
    {
        SceneCamera.Create(Background);

        Canvas ui = DefaultControls.CreateCanvas("Title Canvas", new Vector2(1080, 1920), 0.5f);
        Text title = DefaultControls.CreateText("Title", ui.Transform, "Cartoon", 64, Color.White);
        DefaultControls.Place(title.GetComponent<RectTransform>()!, new Vector2(0.5f, 1700f / 1920f), Vector2.Zero, new Vector2(1000, 100));

        // The holder is what the cartoon moves onto its stage; the graphic sits at its centre.
        var holder = new GameObject("Cartoon Holder");
        holder.AddComponent<RectTransform>();
        RectTransform rt = DefaultControls.CreateRect("Cartoon", holder.Transform);
        DefaultControls.Place(rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
        SkeletonGraphic graphic = rt.GameObject.AddComponent<SkeletonGraphic>();
        string dir = Path.Combine(AppContext.BaseDirectory, "Skeletons");
        graphic.SkeletonDataAsset = SkeletonDataAsset.Load(File.ReadAllBytes(Path.Combine(dir, "cartoon.skeleton")),
            File.ReadAllBytes(Path.Combine(dir, "cartoon.png")), "cartoon.skeleton");
        rt.GameObject.AddComponent<CartoonCtrl>();
        new GameObject("Cartoon Director").AddComponent<CartoonDirector>().Cartoon = rt.GameObject.GetComponent<CartoonCtrl>();
    }

    private sealed class CartoonDirector : Behaviour
    {
        public CartoonCtrl? Cartoon;

        protected override void Start()
        {
            if (Cartoon is not null && Cartoon) Cartoon.Play(null);
        }
    }
}
