using System.Collections;
using Engine;

namespace Framework;

/// <summary>
/// One background job: a function (or a download and then a function on its bytes) run off the
/// main thread, with a completion callback on the main thread in the first frame after it ended.
/// Each job has its own node under "Manager", destroyed when the job is done.
/// </summary>
public sealed class SyncTool : Component
{
    public Action? run;
    public Action<byte[]>? loadok;
    public byte[]? data;
    public Action? callback;
    public bool isAutoClear = true;
    public bool isDestory;

    // Published by the worker with release semantics; read by the main thread with acquire.
    private volatile bool _isComplete;
    private Thread? _thread;

    public bool isComplete => _isComplete;

    /// <summary>Runs <paramref name="run"/> on a background thread, then <paramref name="finish"/> on the main thread.</summary>
    public static SyncTool Run(Action? run, Action? finish)
    {
        var job = Create("SyncTool");
        job.run = run;
        job.callback = finish;
        job.StartWorker();
        return job;
    }

    /// <summary>As <see cref="Run(Action?, Action?)"/>; on completion the routine made by <paramref name="finish"/> runs to its end on the job, then the node goes.</summary>
    public static SyncTool Run(Action? run, Func<IEnumerator> finish)
    {
        var job = Create("SyncTool");
        job.run = run;
        job.callback = job.RoutineCompletion(finish);
        job.StartWorker();
        return job;
    }

    /// <summary>A routine that starts a job and waits frame by frame until its completion has run.</summary>
    public static IEnumerator RunSync(Action? run, Action? finish)
    {
        bool done = false;
        Run(run, () => { done = true; finish?.Invoke(); });
        while (!done) yield return null;
    }

    /// <summary>Downloads <paramref name="url"/>, runs <paramref name="loadok"/> on its bytes off the main thread, then <paramref name="finish"/> on it.</summary>
    public static SyncTool Load(string url, Action<byte[]>? loadok, Action? finish)
    {
        var job = Create("SyncLoad:" + url);
        job.loadok = loadok;
        job.callback = finish;
        job.StartCoroutine(job.Download(url));
        return job;
    }

    public static SyncTool Load(string url, Action<byte[]>? loadok, Func<IEnumerator> finish)
    {
        var job = Create("SyncLoad:" + url);
        job.loadok = loadok;
        job.callback = job.RoutineCompletion(finish);
        job.StartCoroutine(job.Download(url));
        return job;
    }

    public static IEnumerator LoadSync(string url, Action<byte[]>? loadok, Action? finish)
    {
        bool done = false;
        Load(url, loadok, () => { done = true; finish?.Invoke(); });
        while (!done) yield return null;
    }

    /// <summary>Runs the routine made by <paramref name="finish"/> on the timer service's node.</summary>
    public static Routine? StartCoroutine(Func<IEnumerator> finish) => DelayTool.ins?.StartCoroutine(finish());

    /// <summary>Destroys the job's node (abandoning the job) unless already destroyed.</summary>
    public void Close()
    {
        if (isDestory || !IsAlive) return;
        Node.Destroy(Node);
    }

    private static SyncTool Create(string name)
    {
        var node = new Node(name);
        node.SetParent(InstanceTool.GetManager(), false);
        return node.AddComponent<SyncTool>();
    }

    // A factory that throws leaves isAutoClear set, so the failure (logged by Update) still closes the node.
    private Action RoutineCompletion(Func<IEnumerator> finish) => () =>
    {
        var routine = finish();
        isAutoClear = false;
        StartCoroutine(RunThenClose(routine));
    };

    // The routine runs as a routine of its own and this one waits for it to be done: a routine that
    // throws is ended by the runner (and logged), which ends the wait too, so the node goes either way.
    private IEnumerator RunThenClose(IEnumerator routine)
    {
        yield return StartCoroutine(routine);
        Close();
    }

    private IEnumerator Download(string url)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (isDestory) yield break;
        if (request.Result != WebRequestResult.Success)
        {
            Loger.Error("load error >>" + url + " >>err:" + request.Error);
            loadok = null;
            _isComplete = true;
            yield break;
        }
        data = request.Data ?? Array.Empty<byte>();
        StartWorker();
    }

    private void StartWorker()
    {
        // Only the job's own fields are touched off the main thread; see Update for the hand-back.
        _thread = new Thread(Work) { IsBackground = true, Name = "SyncTool " + Node.Name };
        _thread.Start();
    }

    private void Work()
    {
        try
        {
            var r = run;
            run = null;
            r?.Invoke();
            var l = loadok;
            if (l != null)
            {
                l(data ?? Array.Empty<byte>());
                loadok = null;
                data = null;
            }
        }
        catch (Exception e)
        {
            if (!e.ToString().Contains("ThreadAbortException")) Loger.Error(e);
        }
        _isComplete = true;
    }

    protected override void Update()
    {
        if (!_isComplete) return;
        var c = callback;
        callback = null;
        if (c != null)
        {
            try { c(); }
            catch (Exception e) { Loger.Error(e); }
        }
        if (isAutoClear) Close();
        // Completed without auto-clear: stop polling; the routine closes the node.
        _isComplete = false;
    }

    protected override void OnDestroy()
    {
        isDestory = true;
        callback = null;
        data = null;
        run = null;
    }
}
