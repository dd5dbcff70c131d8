namespace Gancho.Platform.Scenes;

/// An asynchronous scene load. Progress rises over several frames and stops at 0.9 until the
/// scene is activated; once done, the new scene's objects have been created and had their
/// first tick.
public sealed class AsyncLoad
{
    public readonly int sceneIndex;
    internal int stage;
    internal string? text;
    internal SceneDescription? description;
    internal Scene? activated;

    internal AsyncLoad(int sceneIndex) => this.sceneIndex = sceneIndex;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    /// Set when the scene file could not be read; the load then ends without a scene change.
    public string? error { get; internal set; }
}
