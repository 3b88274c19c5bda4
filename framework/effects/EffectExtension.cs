using Brindlow.Engine;

namespace Corrane;

/// <summary>Entry points the scripts use to switch the screen effects on; without the camera they need they do nothing.</summary>
public static partial class EffectExtension
{
    public const string SceneCameraName = "SceneCamera";

    /// <summary>The first camera named "SceneCamera", otherwise the main camera.</summary>
    public static Camera? GetSceneCamera()
    {
        foreach (Camera c in Camera.AllCameras)
            if (c && c.Name == SceneCameraName) return c;
        return Camera.Main;
    }

    private static T? GetOrAdd<T>(Camera? cam) where T : Component
    {
        if (cam is null || !cam) return null;
        return cam.GetComponent<T>() ?? cam.GameObject.AddComponent<T>();
    }

    public static void AddBloomEffect() => GetOrAdd<BloomEffect>(Camera.Main);

    public static void AddGrayEffect() => GetOrAdd<GrayEffect>(Camera.Main);

    public static void AddBlurEffect()
    {
        Camera? cam = GetSceneCamera();
        if (cam is not null) cam.GameObject.AddComponent<BlurEffect>();
    }

    public static void AddDistortEffect() => GetOrAdd<DistortEffect>(GetSceneCamera());

    /// <summary>Kept for the scripts that still call it; there is no twist effect of its own.</summary>
    public static void AddScreenTwistEffect() { }

    /// <summary>On the scene camera: plays the twist again on a running dream, otherwise starts one.</summary>
    public static void BeginDreamEffect()
    {
        Camera? cam = GetSceneCamera();
        if (cam is null) return;
        if (cam.GetComponent<DreamEffect>() is DreamEffect dream) dream.ResetTwist();
        else cam.GameObject.AddComponent<DreamEffect>();
    }

    /// <summary>On the scene camera: fades a running dream out.</summary>
    public static void EndDreamEffect() => GetSceneCamera()?.GetComponent<DreamEffect>()?.Rewind();

    public static void AddCircleWipe(float duration) => AddCircleWipe(duration, new Vector2(0.5f, 0.5f));

    public static void AddCircleWipeWithPosition(float duration, Vector3 position) =>
        AddCircleWipe(duration, PostEffectsBase.ViewportOf(position));

    private static void AddCircleWipe(float duration, Vector2 focus)
    {
        Camera? cam = Camera.Main;
        if (cam is null) return;
        CircleWipe wipe = cam.GameObject.AddComponent<CircleWipe>();
        wipe.TimeScale = 1f / duration;
        wipe.SetFocus(focus);
    }

    public static void AddCircleWipeCircleWithPosition(float duration, Vector3 posLhs, Vector3 posRhs, string? htmlStringRGBA)
    {
        Camera? cam = Camera.Main;
        if (cam is null) return;
        CircleWipeCircle wipe = cam.GameObject.AddComponent<CircleWipeCircle>();
        wipe.TimeScale = 1f / duration;
        wipe.SetFocus(PostEffectsBase.ViewportOf(posLhs), PostEffectsBase.ViewportOf(posRhs));
        if (Color.TryParseHtml(htmlStringRGBA, out Color color)) wipe.SetColor(color);
        else Debug.LogWarning($"AddCircleWipeCircleWithPosition: '{htmlStringRGBA}' is not a colour; the wipe stays black.");
    }

    public static DissolveWipe? AddDissolveWipe(Texture? tex)
    {
        Camera? cam = Camera.Main;
        if (cam is null || tex is null || !tex) return null;
        DissolveWipe wipe = cam.GameObject.AddComponent<DissolveWipe>();
        wipe.SetTarget(tex);
        return wipe;
    }

    public static void RemoveDissolveWipe()
    {
        DissolveWipe? wipe = Camera.Main?.GetComponent<DissolveWipe>();
        if (wipe is not null) EngineObject.Destroy(wipe);
    }

    public static void AddBombWaveEffect(Vector3 bombPoint, float strength, float width, float size, float speed, ACTION? finshCallback)
    {
        Camera? cam = Camera.Main;
        if (cam is null) return;
        BombWaveEffect wave = cam.GameObject.AddComponent<BombWaveEffect>();
        wave.Enabled = true;
        wave.InitBomb(bombPoint, strength, width, size, speed);
        wave.SetFinishCallback(finshCallback);
    }

    public static LineEffect? AddLineEffect(Vector3 startPos, float width, float height)
    {
        Camera? cam = Camera.Main;
        if (cam is null) return null;
        LineEffect line = cam.GameObject.AddComponent<LineEffect>();
        line.StartEffect(startPos, width, height);
        return line;
    }

    /// <summary>Gradient width of the dig board: a forty-fifth of the screen.</summary>
    public const float DigBoardGradientWidth = 0.022222223f;

    /// <summary>Makes the camera a dig board cut at (2·cameraSize − 9·boardScale) / (4·cameraSize), clearing to transparent black.</summary>
    public static void AddDigBoardEffect(Camera? camera, float cameraSize, float boardScale)
    {
        if (camera is null || !camera) return;
        BoardCameraProcessing p = GetOrAdd<BoardCameraProcessing>(camera)!;
        float start = cameraSize == 0f ? 0f : (2f * cameraSize - 9f * boardScale) / (4f * cameraSize);
        p.StartDigBoardEffect(start, DigBoardGradientWidth);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
    }

    /// <summary>Fades the camera's board out over <paramref name="duration"/> seconds (nothing without a camera).</summary>
    public static void StartBoardFadeOut(Camera? camera, float duration)
    {
        if (camera is null || !camera) return;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        GetOrAdd<BoardCameraProcessing>(camera)!.StartFadeOut(duration);
    }
}
