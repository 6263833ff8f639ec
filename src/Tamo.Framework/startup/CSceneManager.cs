using System.Collections;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Scene switching: by build index, and by name from a downloaded scene bundle with the progress reported to a
/// callback as (now, 100, ""). Every failure reports (-1, -1, "").
/// </summary>
public class CSceneManager : Component
{
    /// <summary>Progress points added per frame when reporting a scene load.</summary>
    public int IntFrameAdd = 10;

    /// <summary>The scene manager of the loaded scenes, or a new one kept across scene loads.</summary>
    public static CSceneManager getInstance() => CGoSingleton<CSceneManager>.Instance(null);

    /// <summary>Loads the scene of that build index in place of all loaded scenes.</summary>
    public void LoadSceneSingle(int index) => Scenes.Load(index, SceneLoadMode.Single);

    public void LoadSceneAdditive(int index) => Scenes.Load(index, SceneLoadMode.Additive);

    public void UnloadScene(string strSceneName) => Scenes.Unload(strSceneName);

    /// <summary>Brings the scene's bundle up to date, then loads the scene in place of all loaded scenes,
    /// reporting the progress once a frame and (100, 100, "") at the end.</summary>
    public void LoadSceneAsync(string strSceneName, BaseAction<int, int, string>? callBack) =>
        StartTask(LoadByName(strSceneName, callBack));

    private IEnumerator LoadByName(string name, BaseAction<int, int, string>? callBack)
    {
        var loader = CAssetLoadManager.Instance;
        var path = CGamePath.GetScenePath(name);
        if (loader == null)
        {
            Fail(callBack);
            yield break;
        }

        // The load manager answers false at once while it downloads, and again when the download ends:
        // only a false that no download follows, or the download's own answer, is final.
        bool? ready = null;
        bool asked = false;
        yield return StartTask(loader.DownLoad(path, ok =>
        {
            if (ok) ready = true;
            else if (asked) ready ??= false;
        }, null));
        asked = true;
        if (ready == null && !loader.IsAssetDownLoading(path))
            ready = false;
        while (ready == null)
            yield return null;
        if (ready == false)
        {
            Fail(callBack);
            yield break;
        }
        yield return StartTask(Load(loader, name, path, callBack));
    }

    private IEnumerator Load(CAssetLoadManager loader, string name, string path, BaseAction<int, int, string>? callBack)
    {
        var row = loader.AssetDependBundle?.GetData(path);
        var bundles = CAssetManager.Instance?.BundleDataManager;
        // A bundle the bundle manager holds for others stays loaded; only one loaded for the scene is let go.
        bool held = row != null && bundles?.GetAssetBundle(row.BundleName) != null;
        var bundle = row == null ? null : bundles?.LoadSync(row.BundleName, false);
        if (bundle == null)
        {
            Fail(callBack);
            yield break;
        }

        SceneLoadOp op;
        try
        {
            op = Scenes.LoadAsync(name, SceneLoadMode.Single);
        }
        catch (ArgumentException e)
        {
            // The bundle holds no scene of that name.
            GameDebug.LogError?.Invoke(e.Message);
            if (!held) bundle.Unload(false);
            Fail(callBack);
            yield break;
        }
        op.AllowActivation = false;
        while (op.Progress < 0.9f && !op.IsDone)
            yield return null;
        op.AllowActivation = true;
        while (!op.IsDone)
            yield return null;
        if (op.Scene == null)
        {
            if (!held) bundle.Unload(false);
            Fail(callBack);
            yield break;
        }

        // Counted up a step a frame, and never past the target, so the reports end 90, 100.
        // A step of zero or less would never get there: the count goes straight to the end.
        int target = 100;
        int step = IntFrameAdd > 0 ? IntFrameAdd : target;
        int shown = 0;
        while (shown < target)
        {
            shown = Math.Min(shown + step, target);
            if (shown != 100)
                callBack?.Invoke(shown, 100, "");
            yield return null;
        }
        if (!held) bundle.Unload(false);
        callBack?.Invoke(100, 100, "");
    }

    private static void Fail(BaseAction<int, int, string>? callBack) => callBack?.Invoke(-1, -1, "");
}
