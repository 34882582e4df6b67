using System.Collections;
using System.Globalization;
using ShellWander.Engine.Scene;

/// <summary>
/// Loads one scene asset as a routine on the start-up object, reporting progress on the global bus:
/// <see cref="eGameEvent.SceneLoaderProgress"/> every frame while loading, then <see cref="eGameEvent.SceneLoadComplete"/>
/// and the scene's own completion, in that order, in the frame the scene became active.
/// </summary>
public class SceneLoader
{
    /// <summary>The scene being loaded.</summary>
    public string sceneName = string.Empty;

    /// <summary>Starts loading <paramref name="scName"/>; <paramref name="loadedCallBack"/> runs after the load-complete event.</summary>
    public void LoadScene(string scName, object? sceneHandle, Action? loadedCallBack, LoadSceneMode mode)
    {
        sceneName = scName;
        GameManager.inst.StartRoutine(LoadNormalScene(mode, sceneHandle, 0, loadedCallBack));
    }

    /// <summary>
    /// The loading routine. Progress is <paramref name="startPercent"/> + (100 − start) × the completed fraction. A load
    /// that fails is logged and the routine ends without the completion events: the loading screen stays where it was.
    /// </summary>
    public IEnumerator LoadNormalScene(LoadSceneMode mode, object? sceneHandle, float startPercent, Action? loadedCallBack)
    {
        var log = App.Log;
        double t0 = App.Time.TimeSinceStart;
        log.Info("开始加载场景" + t0.ToString(CultureInfo.InvariantCulture) + "   need:");
        // The effects kept for quick replay belong to the scene being left.
        if (SoundManager.Exists) SoundManager.Inst.ReleaseEffects();
        var op = App.Engine.Scenes.LoadSceneAsync(sceneName, mode, 100);
        while (op.Progress < 1f)
        {
            if (op.IsDone && op.Error is not null)
            {
                log.Error($"scene '{sceneName}' did not load: {op.Error}");
                if (GameManager.Exists) GameManager.inst.FailStartup(LanguageId.ID_2405, op.Error);
                yield break;
            }
            float fraction = Math.Clamp(op.Progress, 0f, 1f);
            GlobalEvent.dispatch(eGameEvent.SceneLoaderProgress, new List<object?> { startPercent + (100f - startPercent) * fraction });
            yield return null;
        }
        GlobalEvent.dispatch(eGameEvent.SceneLoadComplete, new List<object?>());
        loadedCallBack?.Invoke();
        log.Info("场景加载完" + (App.Time.TimeSinceStart - t0).ToString(CultureInfo.InvariantCulture));
    }
}
