using System.Globalization;
using System.Net.Http;
using System.Text;

namespace PBPROTO;

/// <summary>
/// Posts URL-encoded forms and hands the response text back on the main thread (the synchronization context
/// of the caller, which in a frame is the engine's dispatcher). The callback always gets the body, whatever the status; a failed or
/// timed-out request gives the empty text, and the log tells the cases apart.
/// </summary>
public sealed class XWWebClient
{
    /// <summary>Time-out of one request in seconds.</summary>
    public int Timeout { get; set; } = 20;

    public void DoPost(string url, IDictionary<string, string> fields, IDictionary<string, string>? headers, Action<string>? callback)
    {
        _ = PostAsync(url, new List<KeyValuePair<string, string>>(fields), headers == null ? null : new Dictionary<string, string>(headers), callback);
    }

    /// <summary>The same request as a task that completes after the callback ran.</summary>
    internal Task PostAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, IDictionary<string, string>? headers, Action<string>? callback)
    {
        var context = SynchronizationContext.Current;
        var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(fields),
        };
        request.Headers.ExpectContinue = false;
        if (headers != null)
        {
            foreach (var header in headers)
                request.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        int timeout = Timeout;
        return Task.Run(async () =>
        {
            string text = await SendAsync(request, timeout).ConfigureAwait(false);
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void Complete()
            {
                try
                {
                    callback?.Invoke(text);
                }
                catch (Exception e)
                {
                    // The dispatcher that runs this logs it; the task reports it too.
                    done.TrySetException(e);
                    throw;
                }
                done.TrySetResult();
            }
            // Back on the thread that started the request: its context, else the engine's main-thread queue.
            if (context != null)
                context.Post(_ => Complete(), null);
            else
                Engine.MainThread.Post(Complete);
            await done.Task.ConfigureAwait(false);
        });
    }

    private static async Task<string> SendAsync(HttpRequestMessage request, int timeoutSeconds)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        string address = request.RequestUri?.GetLeftPart(UriPartial.Path) ?? "";
        try
        {
            using (request)
            using (var response = await BasicLib.SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false))
            {
                byte[] body = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
                if (body.Length == 0)
                    NetLog.Warning(string.Format(CultureInfo.InvariantCulture, "SDK请求返回空内容 {0} 状态码:{1}", address, (int)response.StatusCode));
                return Encoding.UTF8.GetString(body);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            NetLog.Error(string.Format(CultureInfo.InvariantCulture, "SDK请求超时 {0} 超时:{1}秒", address, timeoutSeconds));
            return "";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            NetLog.Error(string.Format(CultureInfo.InvariantCulture, "SDK请求网络错误 {0}：{1}", address, e.Message));
            return "";
        }
    }
}
