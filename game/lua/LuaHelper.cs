using System.Security.Cryptography;
using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.Particles;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

/// <summary>Small operations for scripts that the binding layer does not offer conveniently.</summary>
public static class LuaHelper
{
    public static Sprite? LoadSprite(string spriteName) => Resources.Load<Sprite>(spriteName);

    public static GameObject? LoadGameObj(string path) => Resources.Load<GameObject>(path);

    public static Font? LoadFont(string path) => Resources.Load<Font>(path);

    /// <summary>The animator controller at that path in the built-in resources, or null.</summary>
    public static RuntimeAnimatorController? LoadAnimator(string path) => Resources.Load<RuntimeAnimatorController>(path);

    /// <summary>
    /// Tweens a private float from <paramref name="value"/> to <paramref name="endValue"/> over
    /// <paramref name="duration"/> seconds with the default ease, calling <paramref name="updateCallback"/>
    /// with the value after every update and <paramref name="finishCallback"/> on completion. Scripts keep
    /// the returned tween to kill or adjust it.
    /// </summary>
    public static Tween FloatSmooth(float value, float endValue, float duration, ACTION_FLOAT? updateCallback, ACTION? finishCallback)
    {
        float current = value;
        Tweener<float> tween = Tween.To(() => current, v => current = v, endValue, duration);
        if (updateCallback is not null) tween.OnUpdate(() => updateCallback(current));
        if (finishCallback is not null) tween.OnComplete(() => finishCallback());
        return tween;
    }

    public static GameObject InstantiateGameObj(GameObject obj) => EngineObject.Instantiate(obj);

    /// <summary>Whether the content has the Lua module (a dotted name, as require takes it); asks without a log line.</summary>
    public static bool HasScript(string? moduleName) => LuaScriptLoader.HasModule(moduleName);

    /// <summary>
    /// Draws a skeleton (an asset of kind "skeleton", e.g. from <c>AssetLoaderUtil.GetAsset</c>) on a canvas object:
    /// adds a skeleton graphic to <paramref name="obj"/> at <paramref name="scale"/> rect pixels per skeleton unit,
    /// looping <paramref name="animation"/> when the skeleton has it. False (nothing added) when the asset is not a
    /// skeleton, the scale is not a positive finite number, or the object already draws something.
    /// <c>GameUtil.PlaySinewAnimation</c> then switches its animation.
    /// </summary>
    public static bool AddSkeletonGraphic(GameObject obj, EngineObject? asset, float scale, string? animation)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (asset is not Brindlow.Engine.Skeletal.SkeletonDataAsset data || !data) return false;
        if (!float.IsFinite(scale) || scale <= 0f || obj.GetComponent<Graphic>() is not null) return false;
        if (obj.GetComponent<RectTransform>() is null) return false;
        var graphic = obj.AddComponent<Brindlow.Engine.Skeletal.SkeletonGraphic>();
        graphic.Scale = scale;
        graphic.Loop = true;
        graphic.AnimationName = animation is not null && data.Data.FindAnimation(animation) is not null ? animation : string.Empty;
        graphic.SkeletonDataAsset = data;
        graphic.UpdateSkeleton(0f);
        return true;
    }

    /// <summary>Adds a sprite renderer to the object and returns it.</summary>
    public static SpriteRenderer AddSpriteRenderer(GameObject obj) => obj.AddComponent<SpriteRenderer>();

    /// <summary>The object's sprite renderer, or null.</summary>
    public static SpriteRenderer? GetSpriteRenderer(GameObject obj) => obj.GetComponent<SpriteRenderer>();

    /// <summary>Adds a 2D box collider to the object and returns it.</summary>
    public static BoxCollider2D AddBoxCollider2D(GameObject obj) => obj.AddComponent<BoxCollider2D>();

    public static RectTransform? GetRectTransform(GameObject obj) => obj.GetComponent<RectTransform>();

    public static Canvas? GetCanvas(GameObject obj) => obj.GetComponent<Canvas>();

    /// <summary>True when the engine object is null or already destroyed.</summary>
    public static bool IsNull(EngineObject? o) => o == null;

    /// <summary>Sets the material's shader parameter of that name.</summary>
    public static void SetMaterialFloat(Material mat, string filedName, float value) => mat.SetFloat(filedName, value);

    /// <summary>Sets the material's colour parameter of that name.</summary>
    public static void SetMaterialColor(Material mat, string filedName, Color color) => mat.SetColor(filedName, color);

    /// <summary>MD5 of the string's UTF-8 bytes as 32 upper-case hexadecimal digits; null gives "".</summary>
    public static string MD5(string? str)
    {
        if (str is null) return string.Empty;
        return Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(str)));
    }

    /// <summary>
    /// Copies the files directly in a folder of the persistent data folder to another one there; with
    /// <paramref name="isCut"/> the source files are removed after their copy. Both folders must stay inside
    /// the persistent data folder.
    /// </summary>
    public static void CopyFolder(string from, string to, bool isCut)
    {
        string root = Path.GetFullPath(Application.PersistentDataPath);
        string? source = Inside(root, from), destination = Inside(root, to);
        Debug.Log("CopyFolder: " + (source ?? from) + " -> " + (destination ?? to));
        if (source is null || destination is null)
        {
            XDebug.LogError("LuaHelper.CopyFolder: folders must stay inside the persistent data folder: " + from + " -> " + to);
            return;
        }
        Directory.CreateDirectory(destination);
        if (!Directory.Exists(source)) return;
        foreach (string file in Directory.GetFiles(source))
        {
            string target = Path.Combine(destination, Path.GetFileName(file));
            File.Copy(file, target, overwrite: true);
            if (isCut) File.Delete(file);
        }
    }

    private static string? Inside(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative)) return root;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string withSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full == root || full.StartsWith(withSep, StringComparison.Ordinal) ? full : null;
    }

    public static GameObject? GetSceneRootObjectByName(string sceneName, string objectName)
    {
        Scene? scene = SceneManager.GetSceneByName(sceneName);
        if (scene is null || !scene.IsValid) return null;
        return scene.GetRootGameObjects().FirstOrDefault(g => g.Name == objectName);
    }

    public static GameObject? GetSceneRootObjectByTag(string sceneName, string objectTag)
    {
        Scene? scene = SceneManager.GetSceneByName(sceneName);
        if (scene is null || !scene.IsValid) return null;
        return scene.GetRootGameObjects().FirstOrDefault(g => g.CompareTag(objectTag));
    }

    /// <summary>
    /// The world point, for the game camera, of a point on a UI canvas: <paramref name="position"/> (a world
    /// position in the canvas's space) goes to the screen through the canvas's camera (as it stands for an overlay
    /// canvas, whose space is the screen), then back from the screen at depth 0 through the main camera. Without a
    /// main camera there is no game world to land in: the screen point comes back with z 0.
    /// </summary>
    public static Vector3 UIScreenToWorldPoint(Canvas canvas, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        Camera? uiCamera = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        Vector3 screen = uiCamera != null ? uiCamera!.WorldToScreenPoint(position) : position;
        Camera? main = Camera.Main;
        return main != null ? main!.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f)) : new Vector3(screen.x, screen.y, 0f);
    }

    /// <summary>
    /// Has the main camera draw the canvas (creating a plain camera tagged "MainCamera" when the scene has none), so
    /// the screen effects on that camera (<c>EffectExtension</c>) also act on the canvas. Returns the camera's object.
    /// </summary>
    public static GameObject DrawCanvasWithCamera(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        Camera? cam = Camera.Main;
        if (cam is null)
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            go.Transform.Position = new Vector3(0f, 0f, -10f);
            cam = go.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
        }
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 1f;
        return cam.GameObject;
    }

    /// <summary>Ends the grey-out of the main camera's picture (<c>EffectExtension.AddGrayEffect</c>), if one runs.</summary>
    public static void RemoveGrayEffect()
    {
        GrayEffect? gray = Camera.Main?.GetComponent<GrayEffect>();
        if (gray is not null) EngineObject.Destroy(gray);
    }

    /// <summary>Turns an object in the XY plane so that its local up axis points at a world position.</summary>
    public static void LookAt2D(Transform mTransform, Vector3 targetPos)
    {
        Vector3 d = targetPos - mTransform.Position;
        Vector3 up = mTransform.Up;
        float angle = Vector3.Angle(up, d);
        float s = Vector3.Dot(Vector3.Cross(up, d), Vector3.Forward) < 0f ? -1f : 1f;
        mTransform.Rotate(new Vector3(0f, 0f, angle * s));
    }

    /// <summary>Sets the particle system's start colour (main settings) to the constant <paramref name="c"/>.</summary>
    public static void SetParticleStartColor(ParticleSystem p, Color c)
    {
        if (p == null) return;
        p.Main.StartColor = c;
    }

    /// <summary>Sets the emission rate over time of every particle system on the object and below it to the constant <paramref name="newRate"/>.</summary>
    public static void ModifyParticleRate(GameObject particleObj, float newRate)
    {
        if (particleObj == null) return;
        foreach (ParticleSystem ps in particleObj.GetComponentsInChildren<ParticleSystem>(true)) ps.Emission.RateOverTime = newRate;
    }

    /// <summary>Starts every particle system on the object and below it.</summary>
    public static void PlayParitcleInChildren(GameObject go)
    {
        if (go == null) return;
        foreach (ParticleSystem ps in go.GetComponentsInChildren<ParticleSystem>(true)) ps.Play(false);
    }

    /// <summary>Clears the object's trail; an object without one is an error in the log ("[com]:").</summary>
    public static void ClearTrailRenderer(GameObject obj)
    {
        if (obj == null) return;
        TrailRenderer? trail = obj.GetComponent<TrailRenderer>();
        if (trail == null)
        {
            XDebug.LogError("The obj does not have TrailRenderer component:" + obj.Name, XDebug.CHANNEL_COMMON);
            return;
        }
        trail!.Clear();
    }
}
