/*
 * Serves canned or computed answers to tests over real HTTP. The constructor finds a free port,
 * starts listening and launches a background accept loop; each request then runs in its own task,
 * which looks up the handler by path and closes the response. Routes can be added while the server
 * runs, because the table is locked for both writing and lookup.
 */
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A small HTTP server on a free loopback port; each path answers through its own handler.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        // HttpListener needs a definite port in its prefix, so a short-lived TcpListener on port 0
        // obtains one and releases it before the real listener starts.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Counts requests on arrival, before the route lookup, so those answered with 404 are
    /// included.
    /// </summary>
    public int Hits;

    /// <summary>
    /// The path is matched exactly and by case against the URL's AbsolutePath: it needs its leading
    /// slash, and a query string plays no part. Mapping a path again replaces its handler.
    /// </summary>
    public void Map(string path, Func<HttpListenerContext, Task> handler)
    {
        lock (_routes) _routes[path] = handler;
    }

    public void Map(string path, int status, string body, string contentType = "text/plain; charset=utf-8", params (string, string)[] headers)
        => Map(path, async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            foreach (var (k, v) in headers) ctx.Response.Headers[k] = v;
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            await ctx.Response.OutputStream.WriteAsync(bytes);
        });

    public void Map(string path, byte[] body, string contentType)
        => Map(path, async ctx =>
        {
            ctx.Response.ContentType = contentType;
            await ctx.Response.OutputStream.WriteAsync(body);
        });

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a slow handler does not hold up the next request.
            _ = Task.Run(async () =>
            {
                Interlocked.Increment(ref Hits);
                Func<HttpListenerContext, Task>? handler;
                lock (_routes) _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out handler);
                try
                {
                    if (handler is null) ctx.Response.StatusCode = 404;
                    else await handler(ctx);
                }
                catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException) { }
                // Handlers need not close the response; this sends it, and tolerates one already
                // closed or a client gone.
                try { ctx.Response.Close(); } catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        // Waits for the accept loop only, not for handlers still running.
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}
