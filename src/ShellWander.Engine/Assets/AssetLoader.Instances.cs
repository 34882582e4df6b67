using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;

namespace ShellWander.Engine.Assets;

public sealed partial class AssetLoader
{
    // ---- instances: templates built into the scene and tracked until released ----

    /// <summary>
    /// Loads the template at <paramref name="address"/> (".tmpl" added when the address has no extension) and builds
    /// it under <paramref name="parent"/> (null: a root of the active scene) with its local placement. The object is
    /// tracked: <see cref="ReleaseInstance"/> destroys it and releases the template. When the parent is destroyed
    /// before the template arrives, nothing is built and the handle fails; that is logged as an error only when the
    /// parent was already gone at the call (a window closed while its parts loaded is no fault).
    /// </summary>
    public AssetHandle<GameObject> InstantiateAsync(string address, Transform? parent = null)
    {
        var handle = new AssetHandle<GameObject>(address, Frame);
        bool parentGoneAtRequest = parent is not null && !AliveUpward(parent);
        var template = LoadAsync<Template>(address);
        handle.Template = template;
        template.Completed += t =>
        {
            if (handle.IsReleased) return;
            if (!t.Succeeded)
            {
                Release(t);
                handle.Finish(null, t.Error, _engine.Log);
                return;
            }
            if (parent is not null && !AliveUpward(parent))
            {
                Release(t);
                string why = $"cannot instantiate '{address}': its parent '{parent.Path}' was destroyed";
                // A parent that was gone when asked is a caller's mistake; one destroyed while the template loaded
                // is the usual end of a window closed quickly: the instance is not wanted any more.
                if (parentGoneAtRequest) Fail(handle, why);
                else
                {
                    _engine.Log.Info("asset instance dropped: " + why + " while it loaded");
                    handle.Finish(null, why, _engine.Log);
                }
                return;
            }
            GameObject go;
            try { go = t.Result!.Instantiate(_engine, parent, Components); }
            catch (TemplateException e)
            {
                Release(t);
                Fail(handle, e.Message);
                return;
            }
            _instances[go] = new Instance(t, handle);
            handle.Finish(go, null, _engine.Log);
        };
        return handle;
    }

    // The parent and every object above it are alive (none destroyed or queued for destruction this frame).
    private static bool AliveUpward(Transform t)
    {
        for (var up = t; up is not null; up = up.Parent)
            if (!up.GameObject.IsAlive) return false;
        return true;
    }

    /// <summary>Builds a template already at hand under <paramref name="parent"/> at once; <see cref="ReleaseInstance"/> destroys it.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        var go = template.Instantiate(_engine, parent, Components);
        _instances[go] = new Instance(null, null);
        return go;
    }

    /// <summary>
    /// Destroys an object made by <see cref="InstantiateAsync"/> or <see cref="Instantiate"/> (at the end of the
    /// frame) and releases its template. False, with a warning, for other objects.
    /// </summary>
    public bool ReleaseInstance(GameObject? go)
    {
        if (go is null) return false;
        if (!_instances.Remove(go, out var instance))
        {
            _engine.Log.Warning($"ReleaseInstance: '{go.Transform.Path}' was not made by the asset loader");
            return false;
        }
        GameObject.Destroy(go);
        if (instance.Handle is not null) instance.Handle.IsReleased = true;
        if (instance.Template is not null) Release(instance.Template);
        return true;
    }
}
