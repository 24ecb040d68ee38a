/*
 * Hosts a real HTTP server inside the test process. The constructor returns only once the server
 * has started, so BaseUrl and Url can be used at once. Dispose stops the server and then releases
 * it.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tests.Shared;

/// <summary>A Kestrel server on 127.0.0.1 with a port of its own, answering every request with one handler.</summary>
public sealed class LoopbackKestrel : IDisposable
{
    /// <summary>
    /// Bounds each wait on start, stop and disposal, so a hang becomes a TimeoutException.
    /// </summary>
    private static readonly TimeSpan StartStop = TimeSpan.FromSeconds(10);
    private readonly WebApplication _app;

    public LoopbackKestrel(RequestDelegate handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The number is known only after the start, which
        // is why BaseUrl is read last.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(handler);
        _app.StartAsync().WaitAsync(StartStop).GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public string BaseUrl { get; }

    public string Url(string path = "/file") => BaseUrl + path;

    /// <summary>Serves <paramref name="content"/> with range support, as a static file server does.</summary>
    public static RequestDelegate File(byte[] content) => context =>
        Results.Bytes(content, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);

    public void Dispose()
    {
        // The app is disposed even when stopping fails or times out.
        try
        {
            _app.StopAsync().WaitAsync(StartStop).GetAwaiter().GetResult();
        }
        finally
        {
            _app.DisposeAsync().AsTask().WaitAsync(StartStop).GetAwaiter().GetResult();
        }
    }
}
