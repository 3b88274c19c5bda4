/*
 * Checks how LoadingView drives the login panel's slider and texts. The view is constructed
 * without any reference to the panel, so BuildPanel has to recreate the object names and nesting
 * in the scene before the view is used. The last test leaves the panel out and passes if no call
 * throws.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk.Game.Tests.App;

[Collection(AppCollection.Name)]
public sealed class LoadingViewTests
{
    /// <summary>The login panel of the first scene, as the app package ships it.</summary>
    private static (Slider Slider, Text Progress, Text Tips) BuildPanel()
    {
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920));
        RectTransform panel = DefaultControls.CreateRect("LoginPanel", canvas.Transform);
        Slider slider = DefaultControls.CreateSlider("LoadingProgress", panel, Color.White, Color.White);
        // The same 5% state that the finishing test expects to see restored.
        slider.Value = 0.05f;
        Text progress = DefaultControls.CreateText("Text", slider.Transform.Find("Fill Area")!, "Loading 5%", 38, Color.White);
        Text tips = DefaultControls.CreateText("Tips", slider.Transform, "tips", 40, Color.White);
        return (slider, progress, tips);
    }

    /// <summary>
    /// The expected values fit percent plus 0.01, clamped to 0.05 to 1: 0 gives 0.05, 0.36 gives
    /// 0.37, and 7 gives 1.
    /// </summary>
    [Theory]
    [InlineData("en", 0f, 0.05f, "Updating 5%")]
    [InlineData("en", 0.36f, 0.37f, "Updating 37%")]
    [InlineData("en", 1f, 1f, "Updating 100%")]
    [InlineData("en", 7f, 1f, "Updating 100%")]
    [InlineData("zh", 0.5f, 0.51f, "更新 51%")]
    public void Progress_shows_a_clamped_whole_percent_in_the_ui_language(string lang, float percent, float value, string text)
    {
        using var host = new AppHost();
        // The language file has to exist before the view produces its text.
        AppHost.WriteFile(Path.Combine(host.DataRoot, "persistent", GameHelper.LangFileName), lang);
        var (slider, progress, _) = BuildPanel();

        new LoadingView().SetProgress(percent);

        Assert.Equal(value, slider.Value, 3);
        Assert.Equal(text, progress.TextValue);
    }

    [Fact]
    public void Info_shows_the_fixed_tips_and_finishing_restores_the_panel()
    {
        using var host = new AppHost();
        var (slider, progress, tips) = BuildPanel();
        var view = new LoadingView();

        view.SetProgress(0.5f);
        view.SetInfo("bytes:1/2, FileCount:1/2");
        // The tip is a fixed sentence; the byte and file counts passed in do not appear.
        Assert.Equal("A few configurations are being updated", tips.TextValue);
        view.SetFinished();

        Assert.Equal(0.05f, slider.Value, 3);
        Assert.Equal("Loading 5%", progress.TextValue);
    }

    [Fact]
    public void A_scene_without_the_panel_is_tolerated()
    {
        using var host = new AppHost();
        var view = new LoadingView();
        view.SetProgress(0.5f);
        view.SetInfo("x");
        view.SetFinished();
    }
}
