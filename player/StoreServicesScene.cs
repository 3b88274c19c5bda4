using Brindlow.Engine;
using Brindlow.Engine.UI;
using Brindlow.Platform.Sandbox;

namespace Brindlow.Player;

/// <summary>
/// A showcase of the purchase and notification stand-ins: the purchase bridge starts a purchase and the
/// sandbox store's buy dialog waits for the player, while a local notification that came due shows its toast
/// at the top of the window above it.
/// </summary>
public static class StoreServicesScene
{
    public const string ProductId = "com.tavisk.coins.small";

    public static void Build(Scene scene)
    {
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        RectTransform root = DefaultControls.Stretch(DefaultControls.CreateImage("Backdrop", canvas.Transform, ServicesScene.Backdrop).RectTransform);
        Text title = DefaultControls.CreateText("Title", root, "Shop · 商店", 72, Color.White);
        DefaultControls.Place(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 560), new Vector2(1000, 120));

        SandboxSettings.Current = SandboxSettings.Current with { Outcome = SandboxOutcome.Interactive };
        SdkSandboxes.Install();
        new GameObject("Services").AddComponent<Showcase>();
    }

    // Drives the bridges once the scene's objects are awake, as the scripts would.
    private sealed class Showcase : Behaviour
    {
        private PaymentManager? _pay;
        private bool _asked;

        protected override void Start()
        {
            _pay = GameObject.AddComponent<PaymentManager>();
            _pay.Initialize(args => Debug.Log("delivered " + args.purchasedProduct.definition.id));
            NotificationAndroid notifications = GameObject.AddComponent<NotificationAndroid>();
            notifications.Schedule("Your energy is full", "Come back and beat your best tile", DateTimeOffset.UtcNow.ToUnixTimeSeconds(), "energy:1");
        }

        protected override void Update()
        {
            if (_asked || _pay is null || !_pay.IsInited()) return;
            _asked = true;
            _pay.InitiatePurchase(ProductId, "showcase", null, (p, reason) => Debug.Log("purchase failed: " + reason));
        }
    }
}
