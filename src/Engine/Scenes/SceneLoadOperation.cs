using Lantern.Engine.Core;

namespace Lantern.Engine.Scenes;

/// <summary>A requested scene load; done after the scene-load step that performed (or rejected) it.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName, int buildIndex, ISceneSource? source, LoadSceneMode mode)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
        Source = source;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    internal int BuildIndex { get; }
    internal ISceneSource? Source { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 while waiting, 0.9 while held back by <see cref="AllowSceneActivation"/>, 1 when done.</summary>
    public float Progress => IsDone ? 1f : _heldBack ? 0.9f : 0f;

    /// <summary>While false the load waits (and holds back later loads) at the scene-load step.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene once done; null when the load failed.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised when the operation becomes done (after the scene is populated).</summary>
    public event Action<SceneLoadOperation>? Completed;

    private bool _heldBack;

    internal void HoldBack() => _heldBack = true;

    internal void Complete(Scene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
