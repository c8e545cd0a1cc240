/*
 * Wraps single web requests in coroutines. The plain methods start the routine themselves through
 * Run, while the Sync variants return it for the caller to run and do not block. Both end in
 * Request, which sends, waits, and calls either the success or the failure callback.
 */
using System.Collections;
using Engine;

namespace Framework;

/// <summary>Single HTTP GET and POST requests for the game logic; failures go to the log and to <c>failFunc</c>.</summary>
public static class WebTool
{
    public static void HttpGetStr(string url, Action<string>? okFunc, Action? failFunc = null) => Run(HttpGetStrSync(url, okFunc, failFunc));

    public static void HttpGetData(string url, Action<byte[]>? okFunc, Action? failFunc = null) => Run(HttpGetDataSync(url, okFunc, failFunc));

    public static void HttpPostStr(string url, string param, Action<string>? okFunc, Action? failFunc = null) => Run(HttpPostStrSync(url, param, okFunc, failFunc));

    public static IEnumerator HttpGetStrSync(string url, Action<string>? okFunc, Action? failFunc = null) =>
        Request(WebRequest.Get(url), url, w => okFunc?.Invoke(w.Text), failFunc);

    /// <summary>
    /// A response without a body reaches okFunc as an empty array, not null.
    /// </summary>
    public static IEnumerator HttpGetDataSync(string url, Action<byte[]>? okFunc, Action? failFunc = null) =>
        Request(WebRequest.Get(url), url, w => okFunc?.Invoke(w.Data ?? Array.Empty<byte>()), failFunc);

    /// <summary>
    /// The text is sent unchanged and labelled as JSON, so the caller must serialize it first.
    /// </summary>
    public static IEnumerator HttpPostStrSync(string url, string param, Action<string>? okFunc, Action? failFunc = null) =>
        Request(WebRequest.Post(url, param, "application/json;charset=utf-8"), url, w => okFunc?.Invoke(w.Text), failFunc);

    private static void Run(IEnumerator routine)
    {
        // The coroutine needs a live component to run on; without one this throws, since neither
        // callback could ever be called.
        var holder = DelayTool.ins ?? throw new InvalidOperationException("No engine app is running.");
        holder.StartCoroutine(routine);
    }

    private static IEnumerator Request(WebRequest www, string url, Action<WebRequest> ok, Action? failFunc)
    {
        using (www)
        {
            yield return www.SendWebRequest();
            if (www.Result != WebRequestResult.Success)
            {
                Loger.Error("加载出错,path:" + url + " err:" + www.Error);
                failFunc?.Invoke();
                yield break;
            }
            // Called before the using block disposes the request, so the text or data is read
            // while it is still available.
            ok(www);
        }
    }
}
