using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Brindlow.Engine.Rendering;
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

/// <summary>Everyday scene work for the scripts: transforms, tweens, fades, objects, geometry, the input blocker, number formatting.</summary>
public static partial class GameUtil
{
    public const string BlockCanvasName = "BLOCK_CANVAS";
    public const string BlockMaskName = "BLOCK_MASK";
    public const string BlockSortingLayer = "UI_EFFECT";
    private static readonly string[] s_Units = { "", "K", "M", "G", "T", "P" };

    /// <summary>The blocker's canvas, made on first use and kept across scene loads.</summary>
    public static GameObject? BLOCK_CANVAS { get; private set; }

    // Lock key -> id of its pending timeout, -1 for a lock held until released.
    private static readonly Dictionary<string, int> lockedKeys = new(StringComparer.Ordinal);
    private static Scheduler? s_BlockScheduler;

    // ---- Misc -------------------------------------------------------------------------------------------

    /// <summary>
    /// <paramref name="num"/> divided by 1000 while above 1000, up to the unit "P", rounded half to even to
    /// <paramref name="size"/> decimals, with its unit: 1500 → "1.5K" (size 1), 1000 → "1000". Invariant digits.
    /// </summary>
    public static string FormatNumber(double num, int size)
    {
        int digits = Math.Clamp(size, 0, 15);
        int unit = 0;
        while (num > 1000d && unit < s_Units.Length - 1)
        {
            num /= 1000d;
            unit++;
        }
        if (!double.IsFinite(num) || Math.Abs(num) >= 7.9e27)
            return Math.Round(num, digits, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + s_Units[unit];
        // Decimal rounding: 0.15 is not quite 0.15 in binary, and half to even must see the written half.
        decimal rounded = Math.Round((decimal)num, digits, MidpointRounding.ToEven);
        return rounded.ToString("0.###############", CultureInfo.InvariantCulture) + s_Units[unit];
    }

    /// <summary>
    /// A full-screen transparent blocker of input, shared by keyed locks: <paramref name="duration"/> 0 releases
    /// <paramref name="key"/>, −1 holds it until released, any other value holds it for that many seconds. The
    /// blocker shows while at least one key is held.
    /// </summary>
    public static void BlockAll(float duration, string? key)
    {
        key ??= string.Empty;
        GameObject canvas = EnsureBlockCanvas();
        Scheduler scheduler = BlockScheduler(canvas);
        if (lockedKeys.TryGetValue(key, out int pending) && pending >= 0) scheduler.CancelTimeout(pending);
        if (duration == 0f)
        {
            lockedKeys.Remove(key);
            if (lockedKeys.Count == 0) canvas.SetActive(false);
            return;
        }
        if (duration == -1f)
        {
            lockedKeys[key] = -1;
            canvas.SetActive(true);
            return;
        }
        canvas.SetActive(true);
        string held = key;
        int id = -1;
        id = scheduler.AddTimeout(_ =>
        {
            // Only this lock's own timeout releases it: a later BlockAll for the key replaced the id.
            if (!lockedKeys.TryGetValue(held, out int current) || current != id) return;
            lockedKeys.Remove(held);
            if (lockedKeys.Count == 0 && BLOCK_CANVAS) BLOCK_CANVAS!.SetActive(false);
        }, duration);
        lockedKeys[key] = id;
    }

    /// <summary>The keys the blocker holds now.</summary>
    public static int BlockedKeyCount => lockedKeys.Count;

    /// <summary>The number of user-perceived characters (text elements).</summary>
    public static int GetLocalizationCharCount(string? s) => string.IsNullOrEmpty(s) ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>The framework root's required content version as text.</summary>
    public static string GetResourceVersion() => EngineSystem.Instance?.RequiredVersion?.ToString() ?? string.Empty;

    private static GameObject EnsureBlockCanvas()
    {
        if (!BLOCK_CANVAS)
        {
            // A new engine (or a destroyed canvas) starts with no locks.
            lockedKeys.Clear();
            s_BlockScheduler = null;
            BLOCK_CANVAS = CreateCanvas(BlockCanvasName, BlockSortingLayer);
            EngineObject.DontDestroyOnLoad(BLOCK_CANVAS);
        }
        GameObject canvas = BLOCK_CANVAS!;
        if (canvas.Transform.Find(BlockMaskName) is null)
        {
            var mask = new GameObject(BlockMaskName);
            RectTransform rt = mask.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            Image image = mask.AddComponent<Image>();
            image.Color = new Color(0f, 0f, 0f, 0f);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = new Vector2(100f, 100f);
            rt.LocalPosition = Vector3.Zero;
        }
        return canvas;
    }

    private static Scheduler BlockScheduler(GameObject canvas)
    {
        if (MainApplication.scheduler) return MainApplication.scheduler!;
        if (!s_BlockScheduler) s_BlockScheduler = canvas.GetComponent<Scheduler>() ?? canvas.AddComponent<Scheduler>();
        return s_BlockScheduler!;
    }

    /// <summary>Forgets the blocker (tests start from no locks).</summary>
    internal static void ResetForTests()
    {
        lockedKeys.Clear();
        BLOCK_CANVAS = null;
        s_BlockScheduler = null;
    }

    // ---- Canvases and objects ----------------------------------------------------------------------------

    /// <summary>The object of that name, or a new canvas (scaler, raycaster) drawn by the main camera at a plane distance of 1 on the sorting layer.</summary>
    public static GameObject CreateCanvas(string name, string? sortingLayerName)
    {
        GameObject? found = GameObject.Find(name);
        if (found is not null) return found;
        var go = new GameObject(name);
        Canvas canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Camera.Main;
        canvas.PlaneDistance = 1f;
        if (!string.IsNullOrEmpty(sortingLayerName)) canvas.SortingLayerName = sortingLayerName;
        return go;
    }

    /// <summary>As <see cref="CreateCanvas"/>; with <paramref name="setScaleWithScreen"/> the scaler scales from 1280 × 720; the object and its descendants go to the layer "UI".</summary>
    public static GameObject FindOrAddCanvas(string name, string? sortingLayer, bool setScaleWithScreen)
    {
        GameObject go = CreateCanvas(name, sortingLayer);
        if (setScaleWithScreen)
        {
            CanvasScaler scaler = go.GetComponent<CanvasScaler>() ?? go.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1280f, 720f);
            scaler.MatchWidthOrHeight = Screen.Height > 0 && Screen.Width / Screen.Height > 1 ? 1f : 0f;
        }
        ModifyGameObjectLayer(go, "UI");
        return go;
    }

    public static GameObject? InstantiateFromAssetName(string? assetName, object? parent = null, bool instantiateInWorldSpace = false)
    {
        EngineObject? asset = !string.IsNullOrEmpty(assetName) && AssetLoaderUtil.HasAsset(assetName) ? AssetLoaderUtil.GetAsset(assetName) : null;
        if (asset is null)
        {
            XDebug.LogError("GameUtil.InstantiateFromAssetName: Can not get asset: " + assetName, XDebug.CHANNEL_COMMON);
            asset = string.IsNullOrEmpty(assetName) ? null : Resources.Load<GameObject>(assetName);
            if (asset is null)
            {
                XDebug.LogError("GameUtil.InstantiateFromAssetName: Can not get asset: " + assetName, XDebug.CHANNEL_COMMON);
                return null;
            }
        }
        return InstantiateFromAsset(asset, parent, instantiateInWorldSpace);
    }

    public static GameObject? InstantiateFromAsset(EngineObject? asset, object? parent = null, bool instantiateInWorldSpace = false)
    {
        if (asset is null)
        {
            XDebug.LogError("GameUtil.InstantiateFromAsset: Asset object is null !", XDebug.CHANNEL_COMMON);
            return null;
        }
        if (asset is not GameObject template)
        {
            XDebug.LogError("GameUtil.Instantiate: Can not instantiate asset: " + asset.Name, XDebug.CHANNEL_COMMON);
            return null;
        }
        try
        {
            return EngineObject.Instantiate(template, TransformOf(parent), instantiateInWorldSpace);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            XDebug.LogError("GameUtil.Instantiate: Can not instantiate asset: " + asset.Name, XDebug.CHANNEL_COMMON);
            return null;
        }
    }

    public static GameObject? InstantiateFromGO(GameObject? go)
    {
        if (go is null)
        {
            XDebug.LogError("GameUtil.InstantiateFromGO: Go is null !", XDebug.CHANNEL_COMMON);
            return null;
        }
        return EngineObject.Instantiate(go);
    }

    public static Sprite? GetSpriteAsset(string? name) =>
        !string.IsNullOrEmpty(name) && AssetLoaderUtil.HasAsset(name) ? AssetLoaderUtil.GetAsset(name) as Sprite : null;

    public static void DestroyGameObject(EngineObject? obj)
    {
        if (obj is Component c) obj = c.GameObject;
        if (obj) EngineObject.DestroyImmediate(obj);
    }

    /// <summary>Destroys a loaded asset at once; skipped in development mode, where assets are the project's own files.</summary>
    public static void DestroyAssetObject(EngineObject? asset)
    {
        if (EngineSystem.Instance is { DevelopMode: true }) return;
        if (asset) EngineObject.DestroyImmediate(asset);
    }

    public static GameObject? FindGOByTag(string? tag)
    {
        GameObject? go = string.IsNullOrEmpty(tag) ? null : GameObject.FindWithTag(tag);
        if (go is null) XDebug.LogError("GameUtil.FindGOByTag: Can not find gameobject by tag: " + tag, XDebug.CHANNEL_COMMON);
        return go;
    }

    /// <summary>The descendant of that name (deep search), or a new empty object of that name under <paramref name="parent"/>.</summary>
    public static GameObject FindorCreateGO(GameObject? parent, string name)
    {
        GameObject? found = parent.FindDeep(name, true);
        if (found is not null) return found;
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    // ---- Rendering switches ------------------------------------------------------------------------------

    /// <summary>Graphics below <paramref name="go"/> on the default material get one shared "UI/Button" material; then "_Gray" is 0 when enabled, 1 when not.</summary>
    public static void SetButtonGray(GameObject? go, bool enable)
    {
        if (go is null) return;
        Material? shared = null;
        foreach (Graphic g in go.GetComponentsInChildren<Graphic>(true))
        {
            if (g.Material is null) g.Material = shared ??= new Material(UIAssets.ButtonShader);
            Material? m = g.MaterialForRendering;
            if (m is not null) m.SetFloat(ButtonComponent.GrayProperty, enable ? 0f : 1f);
        }
    }

    public static void SetOutLine(GameObject? go, bool enable)
    {
        Renderer? r = go is null ? null : go.GetComponentInChildren<Renderer>(true);
        if (r is not null) r.Material.SetFloat("_Outline", enable ? 1f : 0f);
    }

    public static void ResetCullMode(GameObject? go)
    {
        Animator? a = go is null ? null : go.GetComponent<Animator>();
        if (a is not null) a.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
    }

    /// <summary>Puts the object and all its descendants on the named layer.</summary>
    public static void ModifyGameObjectLayer(GameObject? go, string layerName)
    {
        if (go is null) return;
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0) return;
        var stack = new Stack<Transform>();
        stack.Push(go.Transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            t.GameObject.Layer = layer;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
    }

    public static void SetCanvasRenderMode(Canvas? canvas, RenderMode mode)
    {
        if (canvas is not null) canvas.RenderMode = mode;
    }

    // ---- Animation ---------------------------------------------------------------------------------------

    /// <summary>
    /// Plays <paramref name="name"/> on track 0 of the first skeleton below <paramref name="go"/> (a scene skeleton
    /// before a skeleton UI graphic); <paramref name="cb"/> gets true when the track completes, false when there is no
    /// skeleton or playing failed (the result is then false too).
    /// </summary>
    public static bool PlaySinewAnimation(GameObject? go, string? name, bool loop, ACTION_BOOL? cb, bool instantFinish)
    {
        if (go is null || string.IsNullOrEmpty(name))
        {
            cb?.Invoke(false);
            return false;
        }
        SkeletonAnimation? scene = go.GetComponentInChildren<SkeletonAnimation>(true);
        SkeletonGraphic? ui = scene is null ? go.GetComponentInChildren<SkeletonGraphic>(true) : null;
        ISinewAnimation? other = null;
        if (scene is null && ui is null)
        {
            ISinewAnimation[] found = go.GetComponentsInChildren<ISinewAnimation>(true);
            foreach (ISinewAnimation s in found) if (!s.IsGraphic) { other = s; break; }
            if (other is null && found.Length > 0) other = found[0];
        }
        if (scene is null && ui is null && other is null)
        {
            cb?.Invoke(false);
            return false;
        }
        try
        {
            if (scene is not null)
            {
                scene.Enabled = true;
                Play(scene.AnimationState, name, loop, cb);
                scene.UpdateSkeleton(instantFinish ? 999f : 0f);
            }
            else if (ui is not null)
            {
                ui.Enabled = true;
                Play(ui.AnimationState, name, loop, cb);
                ui.UpdateSkeleton(instantFinish ? 999f : 0f);
            }
            else other!.PlayOnTrack0(name, loop, instantFinish, () => cb?.Invoke(true));
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failure is reported as one: the caller must not go on as if the animation had played.
            XDebug.LogError("PlaySinewAnimation:[" + go.Name + "]:\n" + e.Message, XDebug.CHANNEL_COMMON);
            cb?.Invoke(false);
            return false;
        }
    }

    private static void Play(AnimationState? state, string name, bool loop, ACTION_BOOL? cb)
    {
        if (state is null) throw new InvalidOperationException("the skeleton has no data");
        TrackEntry entry = state.SetAnimation(0, name, loop);
        if (cb is not null) entry.Complete += _ => cb(true);
    }

    /// <summary>Plays the named clip on the first plain animation component below the object.</summary>
    public static void PlayVoskAnimation(GameObject? go, string? clip)
    {
        Brindlow.Engine.Animations.Animation? a = go is null ? null : go.GetComponentInChildren<Brindlow.Engine.Animations.Animation>(true);
        if (a is not null && !string.IsNullOrEmpty(clip)) a.Play(clip);
    }

    internal static Transform? TransformOf(object? o) => o switch
    {
        GameObject g when g => g.Transform,
        Component c when c => c.Transform,
        _ => null,
    };
}
