/*
 * Serves fixed texts to the URL tests through a small ASP.NET Core app on loopback. The
 * constructor returns once the server listens, and one handler then records each request, waits if
 * its path is held, and answers with the text or 404. Tests change the dictionaries from their own
 * thread while requests run on others, so the shared collections are concurrent ones.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Island.Client.Tests.IslandGeneration;

/// <summary>A plain HTTP server on 127.0.0.1 serving layout texts by path; a path can be held until released.</summary>
internal sealed class LayoutHttpServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, string> files = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> holds = new();

    public LayoutHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(async context =>
        {
            var path = context.Request.Path.Value ?? "";
            // Recorded before the wait, so that a test can see a held request arrive.
            Requests.Enqueue(path);
            // WhenAny completes without throwing when the client disconnects, so a dropped request
            // does not hang here. The text is looked up after the wait.
            if (holds.TryGetValue(path, out var hold))
                await Task.WhenAny(hold.Task, Task.Delay(Timeout.Infinite, context.RequestAborted));
            if (files.TryGetValue(path, out var text))
            {
                await context.Response.WriteAsync(text, context.RequestAborted);
                return;
            }
            context.Response.StatusCode = StatusCodes.Status404NotFound;
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Read after the start, because the real port is not known earlier.
        BaseUrl = app.Urls.First();
    }

    /// <summary>"http://127.0.0.1:port", no trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Decoded request paths in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Serve(string path, string text) => files[path] = text;

    /// <summary>Requests for <paramref name="path"/> wait until <see cref="Release"/>.</summary>
    public void Hold(string path) => holds[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        // Removing the hold lets later requests for the path through at once. A path that is not
        // held is ignored.
        if (holds.TryRemove(path, out var hold))
            hold.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        // Frees waiting handlers first, since a graceful stop waits for requests in progress.
        foreach (var path in holds.Keys)
            Release(path);
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
