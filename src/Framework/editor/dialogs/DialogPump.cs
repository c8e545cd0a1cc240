using Engine;

namespace Framework;

/// <summary>
/// Waits for a desktop chooser on a worker thread and hands the answer to the main thread in a
/// later frame, so the editor keeps drawing while the chooser is open.
/// </summary>
public sealed class DialogPump : Component
{
    private readonly List<(Task<string?> Work, Action<string?> Done)> _pending = new();

    public void Run(Func<string?> work, Action<string?> done) =>
        _pending.Add((Task.Run(() =>
        {
            try { return work(); }
            catch (Exception e) { Loger.Error("The file chooser failed: " + e.Message); return null; }
        }), done));

    public bool IsWaiting => _pending.Count > 0;

    protected override void Update()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (work, done) = _pending[i];
            if (!work.IsCompleted) continue;
            _pending.RemoveAt(i--);
            try { done(work.Result); }
            catch (Exception e) { Loger.Error(e); }
        }
    }
}
