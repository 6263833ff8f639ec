/*
 * Runs a queue of file downloads as a small state machine stepped by OnFrame. AddDownLoad queues a
 * name, OnFrame picks the next one and starts Transfer, and OnFinish either reports success or
 * asks for a repeat. The name in _strNowFile, together with _running, _finishCalled and
 * _blRestart, tells OnFrame whether to wait, repeat or move on. A failing file stays current, so
 * the others wait until it succeeds.
 */
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Fetches files one at a time through <see cref="CWebDownLoad"/>, from <c>WebBasePath</c> + name into
/// <c>DownLoadPath</c> + name, the highest priority queue first, and transfers a failed file again until it arrives.
/// </summary>
public class CDownLoadAsset : Component
{
    private int _maxLoadLevel = 3;
    private Queue<string>[]? _prepareDownLoad;
    /// <summary>
    /// Holds a name from queueing until success, including during repeats, which is how duplicates
    /// are refused.
    /// </summary>
    private HashSet<string>? _dicDownLoadFile = [];
    private string _strWebBasePath = "";
    private string _strLocalBasePath = "";
    private string? _strNowFile;
    private bool _blRestart;
    private BaseAction<long, long>? _updateProgress;
    private int _prepareDownLoadCount;
    private Dictionary<string, BaseAction<string, Bundle?>>? _dicLoadCallBack = new();
    private readonly CWebDownLoad _webDownLoad = new();
    /// <summary>
    /// Tells a transfer that reached OnFinish from one that ended without it.
    /// </summary>
    private bool _finishCalled;
    private bool _running;

    public CDownLoadAsset()
    {
        _prepareDownLoad = new Queue<string>[_maxLoadLevel];
        for (int i = 0; i < _maxLoadLevel; i++)
            _prepareDownLoad[i] = new Queue<string>();
    }

    public string WebBasePath { set => _strWebBasePath = value; }
    public string DownLoadPath { set => _strLocalBasePath = value; }
    public BaseAction<long, long>? UpdateProgress { set => _updateProgress = value; }
    public int DownLoadCount => _prepareDownLoadCount;
    public CWebDownLoad WebDownLoad => _webDownLoad;

    /// <summary>Queues a file; a name already queued or running is refused.</summary>
    public bool AddDownLoad(string strFileName, int loadLevel, BaseAction<string, Bundle?>? callBack)
    {
        if (_prepareDownLoad == null || _dicDownLoadFile == null || _dicLoadCallBack == null)
            return false;
        if (!_dicDownLoadFile.Add(strFileName))
            return false;
        // Levels 1 to 3 map to queues 0 to 2; 0 is raised to 1 and 7 is lowered to 3, so the index
        // stays valid.
        _prepareDownLoad[Math.Max(Math.Min(loadLevel, _maxLoadLevel), 1) - 1].Enqueue(strFileName);
        _prepareDownLoadCount++;
        if (callBack != null)
            _dicLoadCallBack[strFileName] = callBack;
        return true;
    }

    public bool CheckInDownLoadList(string name) => _dicDownLoadFile?.Contains(name) ?? false;

    protected override void OnFrame()
    {
        if (_prepareDownLoad == null)
            return;
        if (_running)
            return;
        // A transfer that ended without reaching its finish step (bad address, no response) is tried again.
        if (_strNowFile != null && !_finishCalled && !_blRestart)
        {
            GameDebug.LogFile?.Invoke(string.Format("Asset down load failed name={0} code={1} msg={2}",
                _strNowFile, _webDownLoad.Code, _webDownLoad.ErrorMessage));
            _blRestart = true;
        }
        // On a repeat the current name is kept and the queues are left alone; otherwise the scan
        // runs from the highest queue down.
        if (!_blRestart)
        {
            _strNowFile = null;
            for (int i = _prepareDownLoad.Length - 1; i >= 0 && _strNowFile == null; i--)
                if (_prepareDownLoad[i].Count > 0)
                    _strNowFile = _prepareDownLoad[i].Dequeue();
            if (_strNowFile == null)
                return;
        }
        // The flags are set before the task starts, so nothing the transfer reports is overwritten
        // afterwards.
        _blRestart = false;
        _finishCalled = false;
        _running = true;
        StartTask(Transfer(_strNowFile!));
    }

    private System.Collections.IEnumerator Transfer(string name)
    {
        yield return StartTask(_webDownLoad.StartDownLoad(_strWebBasePath + name, _strLocalBasePath + name, _updateProgress, OnFinish));
        // Cleared only once the download routine has ended, not in OnFinish, because the next file
        // uses the same CWebDownLoad object.
        _running = false;
    }

    private void OnFinish(string strLocalPath)
    {
        _finishCalled = true;
        string name = _strNowFile!;
        if (_webDownLoad.Code != 0)
        {
            GameDebug.LogFile?.Invoke(string.Format("Asset down load failed name={0} code={1} msg={2}",
                name, _webDownLoad.Code, _webDownLoad.ErrorMessage));
            _blRestart = true;
            return;
        }
        // Lowered on success only, so DownLoadCount includes the file in transfer and does not
        // change on repeats.
        _prepareDownLoadCount--;
        _dicDownLoadFile?.Remove(name);
        // The name and its bookkeeping are cleared before the callback runs, so the callback may
        // queue the same file again.
        _strNowFile = null;
        if (_dicLoadCallBack != null && _dicLoadCallBack.Remove(name, out var callBack))
            callBack(name, null);
    }

    public void Stop() => _webDownLoad.Stop();

    public void Dispose()
    {
        if (_prepareDownLoad != null)
            foreach (var q in _prepareDownLoad)
                q.Clear();
        // The null array marks the object as disposed: AddDownLoad then returns false and OnFrame
        // does nothing.
        _prepareDownLoad = null;
        _dicDownLoadFile?.Clear();
        _dicDownLoadFile = null;
        _updateProgress = null;
        _dicLoadCallBack?.Clear();
        _dicLoadCallBack = null;
        _webDownLoad.Clean();
        _maxLoadLevel = 0;
    }

    protected override void OnDestroyed() => Dispose();
}
