/*
 * Carries the state of one scene load or unload between steps, and gives engine code internal
 * access to the progress and completion that it inherits from AsyncOperation.
 */
namespace Brindlow.Engine;

/// <summary>A scene load or unload in progress.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, bool unload)
    {
        SceneName = sceneName;
        IsUnload = unload;
    }

    public string SceneName { get; }
    internal bool IsUnload { get; }
    internal SceneDefinition? Definition { get; set; }
    internal LoadSceneMode Mode { get; set; }
    internal Scene? Target { get; set; }
    internal int Stage { get; set; }

    internal void SetProgress(float p) => Progress = p;

    internal void Complete() => SetDone();
}
