/*
 * Switches the active scene, either on request or from a queue of background loads, and keeps
 * chosen objects across the switch. Requests only record a build index or queue an operation;
 * RunSceneSwitch picks one and SwitchTo tears down the old scene, then builds and wakes the new
 * one. The persistent scene is never torn down here, so roots moved into it survive.
 */
namespace Pictavo.Engine;

public sealed partial class EngineHost
{
    /// <summary>Replaces the active scene at the end of this frame (at once when called between frames).</summary>
    public void LoadScene(string name)
    {
        int index = SceneRegistry.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }
        LoadScene(index);
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneRegistry.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered.");
            return;
        }
        // One slot, so the last request wins: asking for 2 and then 3 in the same frame loads only
        // 3.
        _pendingScene = buildIndex;
        if (InFrame) return;
        Hosting.LiveResources.EnterEngine(Id);
        RunSceneSwitch();
    }

    /// <summary>Loads a scene in the background: it replaces the active scene in a later frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        int index = SceneRegistry.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            var failed = new SceneLoadOperation(-1);
            // Completed at once and never queued, so a caller waiting on the operation isn't left
            // waiting.
            failed.Complete();
            return failed;
        }
        return LoadSceneAsync(index);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex) { RequestFrame = Time.FrameCount };
        if (buildIndex < 0 || buildIndex >= SceneRegistry.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered.");
            op.Complete();
            return op;
        }
        _backgroundLoads.Add(op);
        return op;
    }

    /// <summary>Marks a root object (or the root of an object) to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Root;
        // Templates belong to no scene, and a root that is already persistent would be listed
        // twice.
        if (root.IsTemplate || root.Scene == PersistentScene) return;
        // Must precede SetScene, while the root still refers to the scene that lists it.
        root.Scene?.RemoveRoot(root);
        root.SetScene(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    /// <summary>The active scene and the persistent scene.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    /// <summary>
    /// Makes at most one switch per call; a ready background load goes before the pending index,
    /// which then stays for a later call.
    /// </summary>
    private void RunSceneSwitch()
    {
        // A background load becomes ready the frame after it was asked for, at the earliest.
        for (int i = 0; i < _backgroundLoads.Count; i++)
        {
            var op = _backgroundLoads[i];
            // Requested in frame 10, it is skipped in frame 10 and taken in frame 11; outside a
            // frame there is no wait.
            if (op.RequestFrame >= Time.FrameCount && InFrame) continue;
            _backgroundLoads.RemoveAt(i);
            SwitchTo(op.BuildIndex);
            op.Complete();
            return;
        }
        if (_pendingScene is not { } index) return;
        // Cleared before the switch, so a LoadScene call made by a hook during it isn't wiped
        // afterwards.
        _pendingScene = null;
        SwitchTo(index);
    }

    private void SwitchTo(int buildIndex)
    {
        var old = ActiveScene;
        // Modules hear of the unload while the old scene's objects still exist.
        foreach (var m in _modules.ToArray()) Guard(() => m.SceneUnloading(old));
        foreach (var root in old.RootObjects.ToArray()) Lifecycle.DestroyObjectNow(root);
        old.IsLoaded = false;
        _delayedDestroys.RemoveAll(d => d.Target is SceneObject { IsAlive: false } or Component { IsAlive: false });

        var builder = SceneRegistry.Get(buildIndex);
        var scene = new Scene(this, builder.Name, buildIndex);
        // Set before building, so parentless objects the builder creates through the engine land
        // in the new scene.
        ActiveScene = scene;
        try
        {
            builder.Build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error($"Scene '{builder.Name}' failed while it was built; it runs with what was made.");
        }
        scene.IsRunning = true;
        // Wakes the objects only after the whole scene is built, even if the build stopped
        // partway.
        foreach (var root in scene.RootObjects.ToArray()) Lifecycle.RefreshSubtree(root);
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e); }
    }
}
