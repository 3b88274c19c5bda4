using Brindlow.Engine;
using Brindlow.Engine.UI;
using Brindlow.Platform.Sandbox;
using Tavisk;

namespace Brindlow.Player;

/// <summary>
/// Showcases of the social-login and support stand-ins. "services-login": the login bridge asks the player to
/// log in and the sandbox's login dialog waits. "services-share": a login that goes through by itself, the
/// friends list on the game screen, and the share dialog waiting for the player. "services-support": the
/// support bridge installed, its unread counts delivered to the scene object "HelpshiftSDK" and shown, then the
/// inbox panel open with its unread messages marked.
/// </summary>
public static class SocialServicesScene
{
    public const string ShareUrl = "https://tavisk.example/2048";

    public static void BuildLogin(Scene scene)
    {
        Backdrop("Friends · 好友");
        SandboxSettings.Current = SandboxSettings.Current with { Outcome = SandboxOutcome.Interactive };
        SdkSandboxes.Install();
        new GameObject("Services").AddComponent<LoginShowcase>();
    }

    public static void BuildShare(Scene scene)
    {
        Text status = Backdrop("Friends · 好友");
        // The login goes through by itself; the share dialog (asked for after it) waits for a click.
        SandboxSettings.Current = SandboxSettings.Current with { Outcome = SandboxOutcome.Approve };
        SdkSandboxes.Install();
        new GameObject("Services").AddComponent<ShareShowcase>().Status = status;
    }

    public static void BuildSupport(Scene scene)
    {
        Text status = Backdrop("Support · 客服");
        SandboxSettings.Current = SandboxSettings.Current with { Outcome = SandboxOutcome.Interactive };
        SdkSandboxes.Install();
        new GameObject("Services").AddComponent<SupportShowcase>().Status = status;
    }

    private static Text Backdrop(string heading)
    {
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        RectTransform root = DefaultControls.Stretch(DefaultControls.CreateImage("Backdrop", canvas.Transform, ServicesScene.Backdrop).RectTransform);
        Text title = DefaultControls.CreateText("Title", root, heading, 72, Color.White);
        DefaultControls.Place(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 760), new Vector2(1000, 120));
        Text status = DefaultControls.CreateText("Status", root, "", 44, Color.White);
        DefaultControls.Place(status.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 620), new Vector2(1000, 140));
        return status;
    }

    // The bridges driven once the scene's objects are awake, as the scripts would.
    private sealed class LoginShowcase : Behaviour
    {
        protected override void Start()
        {
            FacebookDelegate facebook = GameObject.AddComponent<FacebookDelegate>();
            facebook.ShowLoginPrompt((id, token, asked, granted) => Debug.Log("logged in as " + id), reason => Debug.Log("login failed: " + reason));
        }
    }

    private sealed class ShareShowcase : Behaviour
    {
        public Text? Status;

        protected override void Start()
        {
            FacebookDelegate facebook = GameObject.AddComponent<FacebookDelegate>();
            facebook.ShowLoginPrompt((id, token, asked, granted) =>
            {
                Debug.Log("logged in as " + id + " with " + string.Join(",", granted));
                facebook.GetAppFriends((ids, names, total) =>
                {
                    if (Status != null) Status!.TextValue = "Playing: " + string.Join(", ", names) + " (" + total + ")";
                    Debug.Log("friends: " + string.Join(",", names) + " of " + total);
                    SandboxSettings.Current = SandboxSettings.Current with { Outcome = SandboxOutcome.Interactive };
                    facebook.ShareLink(ShareUrl, result => Debug.Log("share: " + result));
                });
            }, reason => Debug.Log("login failed: " + reason));
        }
    }

    private sealed class SupportShowcase : Behaviour
    {
        public Text? Status;
        private string? _replies;
        private string? _campaigns;
        private bool _opened;

        protected override void Start()
        {
            HSSdk.Init();
            HSSdk.SetLanguage("en");
            HSSdk.UserLogin("player-1234");
            HSSdk.RegisterHSSdkMessageCountCallback(count => _replies ??= count);
            HSSdk.RegisterCampaignsMessageCountCallback(count => _campaigns ??= count);
        }

        protected override void Update()
        {
            if (_opened) return;
            if (_replies is null || _campaigns is null)
            {
                // The counts come from the service's thread; a loaded machine must not change which frame shows the inbox.
                SdkSandboxes.Install().Support.Thread.WaitIdle(TimeSpan.FromSeconds(10));
                return;
            }
            _opened = true;
            string line = "Unread: " + _replies + " from support, " + _campaigns + " in the inbox";
            if (Status != null) Status!.TextValue = line;
            Debug.Log("support counts: " + line);
            HSSdk.ShowInbox();
        }
    }
}
