using ShellWander.Engine.Scene;

/// <summary>For a bootstrap scene that only forwards: loads the scene at <see cref="SceneKey"/> in single mode when its object starts.</summary>
public sealed class LoadSceneForCustomBuild : Component
{
    /// <summary>The address of the scene to load (set in the scene content).</summary>
    public string SceneKey = string.Empty;

    protected override void Start()
    {
        if (string.IsNullOrWhiteSpace(SceneKey))
        {
            Engine.Log.Error($"{Transform.Path}: LoadSceneForCustomBuild has no SceneKey");
            return;
        }
        // Nothing waits for the result; the loader logs a failure itself.
        Engine.Scenes.LoadSceneAsync(SceneKey, LoadSceneMode.Single, 100);
    }
}
