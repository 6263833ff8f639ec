using System.Collections;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The bundle downloader: runs up to <see cref="MaxDownLoadCount"/> web requests at once, queues the rest by
/// priority (a higher queue first, at most <see cref="MaxStartPerFrame"/> started per frame), streams each body into a temporary file
/// beside its target and reports each file's end through its callback on the main thread. A file whose body
/// is short or whose digest does not match its server row is reported as failed and its target left as it was.
/// </summary>
public class CFileDownLoad : Component
{
    public sealed class DownLoadData
    {
        public string FileName = "";
        public string WebUrl = "";
        /// <summary>The listed size in bytes, 0 when unknown: the transfer's deadline grows with it.</summary>
        public long Size;
        public BaseAction<string, Bundle?, bool>? CallBack;

        public void Clear()
        {
            FileName = "";
            WebUrl = "";
            Size = 0;
            CallBack = null;
        }
    }

    public sealed class DownLoadEntity
    {
        public WebRequest? Request;
    }

    public int MaxDownLoadCount = 3;

    /// <summary>
    /// Queued downloads started in one frame. 0 or less: no limit, and a download that ends starts the next queued
    /// one at once, so on a fast network the slots never wait for the next frame.
    /// </summary>
    public int MaxStartPerFrame = 1;

    public bool LoadBundle;
    private int _maxLoadLevel = 3;
    private Queue<DownLoadData>[]? _prepareDownLoad;
    private HashSet<string>? _dicDownLoadFile = [];
    private List<DownLoadEntity>? _listDownLoadEntity = [];
    private int _nowCount;
    private int _waitingCount;
    private int _notFinishCount;
    private string? _strWebBasePath;
    private string? _strLocalBasePath;

    public CFileDownLoad()
    {
        _prepareDownLoad = new Queue<DownLoadData>[_maxLoadLevel];
        for (int i = 0; i < _maxLoadLevel; i++)
            _prepareDownLoad[i] = new Queue<DownLoadData>();
    }

    /// <summary>Downloads queued or running.</summary>
    public int DownLoadCount => _notFinishCount;
    public int NowCount => _nowCount;
    public int WaitingCount => _waitingCount;

    public string? WebBasePath
    {
        get => _strWebBasePath;
        set => _strWebBasePath = value;
    }

    public string? DownLoadPath
    {
        get => _strLocalBasePath;
        set => _strLocalBasePath = value;
    }

    /// <summary>Queues one download; false, keeping nothing, when the target is already queued or running.</summary>
    public bool AddDownLoad(string strFileName, string webUrl, int loadLevel, BaseAction<string, Bundle?, bool>? callBack) =>
        AddDownLoad(strFileName, webUrl, loadLevel, 0, callBack);

    /// <summary>As the other form, with the listed size of the file (0 when unknown), which lengthens the transfer's deadline.</summary>
    public bool AddDownLoad(string strFileName, string webUrl, int loadLevel, long size, BaseAction<string, Bundle?, bool>? callBack)
    {
        if (_prepareDownLoad == null || _dicDownLoadFile == null || !LocalPathGuard.TryReadAddress(webUrl, "AddDownLoad", out webUrl)
            || !_dicDownLoadFile.Add(strFileName))
            return false;
        _notFinishCount++;
        var data = new DownLoadData { FileName = strFileName, WebUrl = webUrl, Size = size, CallBack = callBack };
        if (_nowCount < MaxDownLoadCount)
            Begin(data);
        else
        {
            _prepareDownLoad[Math.Max(Math.Min(loadLevel, _maxLoadLevel), 1) - 1].Enqueue(data);
            _waitingCount++;
        }
        return true;
    }

    public bool CheckInDownLoadList(string strFileName) => _dicDownLoadFile?.Contains(strFileName) ?? false;

    protected override void OnFrame() => StartQueued(MaxStartPerFrame);

    // Starts up to `count` queued downloads (no limit for 0 or less) while slots are free, the higher queue first.
    private void StartQueued(int count)
    {
        for (int started = 0; count <= 0 || started < count; started++)
        {
            if (_prepareDownLoad == null || _waitingCount <= 0 || _nowCount >= MaxDownLoadCount)
                return;
            for (int i = _prepareDownLoad.Length - 1; i >= 0; i--)
            {
                if (_prepareDownLoad[i].Count == 0)
                    continue;
                var data = _prepareDownLoad[i].Dequeue();
                _waitingCount--;
                Begin(data);
                break;
            }
        }
    }

    private void Begin(DownLoadData data)
    {
        var entity = _listDownLoadEntity!.FirstOrDefault(e => e.Request == null);
        if (entity == null)
        {
            entity = new DownLoadEntity();
            _listDownLoadEntity!.Add(entity);
        }
        // Counted before the task's first step so that two starts in one call see each other.
        _nowCount++;
        StartTask(LoadBundle ? BundleTask(entity, data) : FileTask(entity, data));
    }

    private IEnumerator FileTask(DownLoadEntity entity, DownLoadData data)
    {
        string path = data.FileName;
        string url = data.WebUrl;
        long size = data.Size;
        var callBack = data.CallBack;
        data.Clear();
        var handler = new CFileDownHandler(path, CFileDownHandler.GetBuffer());
        var request = CDownLoadLimits.Limit(WebRequest.Get(url, handler), size);
        entity.Request = request;
        request.Send();
        yield return request;
        string? failure = request.Result != WebResult.Success ? request.Error ?? request.Result.ToString() : handler.Failure;
        if (failure == null && !handler.Saved)
            failure = "the file was not saved";
        if (failure != null)
            GameDebug.LogFile?.Invoke(string.Format("down load failed file={0} error={1}", request.Url, failure));
        else
            GameDebug.Log?.Invoke(string.Format("down load success file={0}", path));
        Finish(entity, path, callBack, null, failure == null);
    }

    // The bookkeeping is done whatever the callback does, so a throwing callback cannot jam the counts
    // (the update waits for them) or keep its path refused for ever.
    private void Finish(DownLoadEntity entity, string path, BaseAction<string, Bundle?, bool>? callBack, Bundle? bundle, bool success)
    {
        try
        {
            callBack?.Invoke(path, bundle, success);
        }
        catch (Exception e)
        {
            GameDebug.LogException?.Invoke($"the callback of the download {path} failed: {e}");
        }
        finally
        {
            End(entity, path);
        }
    }

    private IEnumerator BundleTask(DownLoadEntity entity, DownLoadData data)
    {
        string path = data.FileName;
        var callBack = data.CallBack;
        var request = CDownLoadLimits.Limit(WebRequest.GetBundle(data.WebUrl), data.Size);
        data.Clear();
        entity.Request = request;
        request.Send();
        yield return request;
        Bundle? bundle = request.OpenBundle();
        if (bundle == null)
            GameDebug.LogError?.Invoke("web down load error " + GetType().Name + "/ERROR/" + (request.Error ?? request.Result.ToString()));
        Finish(entity, path, callBack, bundle, bundle != null);
    }

    private void End(DownLoadEntity entity, string path)
    {
        _dicDownLoadFile?.Remove(path);
        entity.Request?.Dispose();
        entity.Request = null;
        _nowCount--;
        _notFinishCount--;
        if (MaxStartPerFrame <= 0)
            StartQueued(0);
    }

    /// <summary>
    /// Stops the running downloads and frees their requests. Queued records, the counters and the path set stay,
    /// so the paths that were pending stay refused.
    /// </summary>
    public void Stop()
    {
        StopAllTasks();
        if (_listDownLoadEntity == null)
            return;
        foreach (var entity in _listDownLoadEntity)
        {
            entity.Request?.Abort();
            entity.Request?.Dispose();
            entity.Request = null;
        }
    }

    public void Dispose()
    {
        Stop();
        if (_prepareDownLoad != null)
            foreach (var queue in _prepareDownLoad)
            {
                foreach (var data in queue)
                    data.Clear();
                queue.Clear();
            }
        _prepareDownLoad = null;
        _dicDownLoadFile?.Clear();
        _dicDownLoadFile = null;
        _listDownLoadEntity?.Clear();
        _listDownLoadEntity = null;
        _maxLoadLevel = 0;
    }

    protected override void OnDestroyed() => Dispose();
}
