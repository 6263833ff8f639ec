/*
 * Opens bundle files by name, at once through LoadSync or over several frames through
 * CoroutineLoadBundle, and shares each kept bundle through one map. Loading does not count as a
 * use: callers pair AddBundleCounter with DelBundleCounter themselves. A bundle that never had a
 * release time set stays loaded until ReleaseOneBundle or ReleaseAll. Nothing here runs on a
 * timer, so due bundles go only when CheckRelease is called.
 */
using System.Collections;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The loaded bundles, with a use count per bundle. A bundle whose count falls to zero gets a release time
/// <see cref="flReleaseSpaceTime"/> seconds ahead (real time since start); <see cref="CheckRelease"/> unloads
/// the bundles whose time has come. Main thread only.
/// </summary>
public class CAssetBundleDataManager
{
    private readonly Dictionary<string, Bundle> _dicBundleData = new();
    private readonly Dictionary<string, float> _dicBundleReleaseTime = new();
    private readonly Dictionary<string, int> _dicBundleCounter = new();
    /// <summary>
    /// Names with a coroutine load under way; only the key is tested, the value is not read.
    /// </summary>
    private readonly Dictionary<string, bool> _dicLoadingBundle = new();
    private float _flReleaseSpaceTime = 20f;
    /// <summary>
    /// Scratch list of CheckRelease, empty between calls.
    /// </summary>
    private readonly List<string> _lstTmp = [];
    private BaseFunc<string, string>? _getBundlePath;

    public Dictionary<string, Bundle> dicBundleData => _dicBundleData;
    public Dictionary<string, float> dicBundleReleaseTime => _dicBundleReleaseTime;

    public float flReleaseSpaceTime
    {
        get => _flReleaseSpaceTime;
        set => _flReleaseSpaceTime = value;
    }

    public BaseFunc<string, string>? GetBundlePath
    {
        get => _getBundlePath;
        set => _getBundlePath = value;
    }

    // The hook and the name are the scripts' to set: the file must still be one of the game's.
    private string? BundlePathOf(string strBundleName)
    {
        // Without a hook, or when it returns null, the bundle name itself serves as the path; an
        // empty string instead means there is none.
        string path = _getBundlePath?.Invoke(strBundleName) ?? strBundleName;
        // No path: the bundle has no local row (new, or its download failed); callers report it as not found.
        if (path.Length == 0)
            return null;
        return LocalPathGuard.TryReadPath(path, "bundle load", out string full) ? full : null;
    }

    /// <summary>
    /// With blAddDictionary false a newly opened bundle is not recorded, so the release methods
    /// here do not reach it and the caller must unload it.
    /// </summary>
    public Bundle? LoadSync(string strBundleName, bool blAddDictionary)
    {
        if (_dicBundleData.TryGetValue(strBundleName, out var loaded))
            return loaded;
        string? path = BundlePathOf(strBundleName);
        var bundle = path == null ? null : Bundle.LoadFromFile(path);
        if (bundle != null && blAddDictionary)
            _dicBundleData[strBundleName] = bundle;
        if (bundle == null)
            EngineLog.Error(string.Format("Not Find AssetBundle path({0})", strBundleName));
        return bundle;
    }

    public IEnumerator CoroutineLoadBundle(string strBundleName)
    {
        // A second request waits here instead of opening the same file again. It also leaves once
        // LoadSync has stored the bundle; if the other load failed, it goes on and tries for
        // itself.
        while (_dicLoadingBundle.ContainsKey(strBundleName) && !_dicBundleData.ContainsKey(strBundleName))
            yield return null;
        if (_dicBundleData.ContainsKey(strBundleName))
            yield break;
        _dicLoadingBundle[strBundleName] = true;
        string? path = BundlePathOf(strBundleName);
        if (path == null)
        {
            // The mark must go on this exit too, or later requests for the name would wait
            // forever.
            _dicLoadingBundle.Remove(strBundleName);
            GameDebug.LogWarn?.Invoke(string.Format("AssetBundle not find ={0}", strBundleName));
            yield break;
        }
        var op = Bundle.LoadFromFileAsync(path);
        yield return op;
        // Cleared on success and failure alike; no yield follows before the bundle is stored, so a
        // waiter cannot run in between.
        _dicLoadingBundle.Remove(strBundleName);
        if (op.Bundle == null)
            GameDebug.LogWarn?.Invoke(string.Format("AssetBundle not find ={0}", path));
        else
            _dicBundleData[strBundleName] = op.Bundle;
    }

    public Bundle? GetAssetBundle(string strBundleName) =>
        _dicBundleData.TryGetValue(strBundleName, out var bundle) ? bundle : null;

    public void AddBundleCounter(string strBundleName)
    {
        _dicBundleCounter.TryGetValue(strBundleName, out int count);
        _dicBundleCounter[strBundleName] = count + 1;
        // A new use cancels the pending unload.
        _dicBundleReleaseTime.Remove(strBundleName);
    }

    public void DelBundleCounter(string strBundleName)
    {
        if (!_dicBundleCounter.TryGetValue(strBundleName, out int count))
        {
            EngineLog.Error(string.Format("bundle not find {0}", strBundleName));
            return;
        }
        count--;
        if (count <= 0)
        {
            _dicBundleCounter.Remove(strBundleName);
            // With the default 20 seconds, a last use dropped at 100 sets 120: CheckRelease at 119
            // keeps the bundle, at 120 unloads it.
            _dicBundleReleaseTime[strBundleName] = Clock.RealTimeSinceStartup + _flReleaseSpaceTime;
        }
        else
            _dicBundleCounter[strBundleName] = count;
    }

    /// <summary>
    /// Schedules the unload whatever the count was; a DelBundleCounter after this finds no count
    /// and logs an error.
    /// </summary>
    public void SetBundleRelease(string strBundleName)
    {
        _dicBundleCounter.Remove(strBundleName);
        _dicBundleReleaseTime[strBundleName] = Clock.RealTimeSinceStartup + _flReleaseSpaceTime;
    }

    public int GetBundleCounter(string strBundleName) =>
        _dicBundleCounter.TryGetValue(strBundleName, out int count) ? count : 0;

    public void CheckRelease(bool all)
    {
        float now = Clock.RealTimeSinceStartup;
        foreach (var pair in _dicBundleReleaseTime)
            if (pair.Value <= now)
                _lstTmp.Add(pair.Key);
        // Due names were collected first, so the map is not changed while it is enumerated.
        foreach (string name in _lstTmp)
        {
            // A release time can exist for a name that is not loaded; then only the entry is
            // dropped.
            if (_dicBundleData.TryGetValue(name, out var bundle))
                bundle.Unload(all);
            _dicBundleReleaseTime.Remove(name);
            _dicBundleData.Remove(name);
        }
        _lstTmp.Clear();
    }

    /// <summary>
    /// Unloads at once, without looking at the use count or the release time.
    /// </summary>
    public void ReleaseOneBundle(string strName)
    {
        if (_dicBundleData.TryGetValue(strName, out var bundle))
        {
            bundle.Unload(false);
            _dicBundleData.Remove(strName);
        }
        _dicBundleReleaseTime.Remove(strName);
    }

    /// <summary>Teardown at restart. The maps stay, empty, so a late caller finds nothing instead of failing.</summary>
    public void ReleaseAll(bool unloadAll)
    {
        foreach (var bundle in _dicBundleData.Values)
            bundle.Unload(unloadAll);
        _dicBundleData.Clear();
        _dicBundleReleaseTime.Clear();
    }
}
