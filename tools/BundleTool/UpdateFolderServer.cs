using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace BundleTool;

/// <summary>Serves the files of an update folder over HTTP on 127.0.0.1, with byte ranges, as the update server does.</summary>
public static class UpdateFolderServer
{
    /// <summary>
    /// Starts serving <paramref name="folder"/> on <paramref name="port"/> (0 picks a free one), writing one line per
    /// request (method, path with query, status) to <paramref name="requestLog"/> when given; dispose the result to stop.
    /// </summary>
    public static WebApplication Start(string folder, int port, TextWriter? requestLog = null)
    {
        if (!Directory.Exists(folder))
            throw new ArgumentException("no such folder: " + folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        if (requestLog != null)
        {
            var log = TextWriter.Synchronized(requestLog);
            app.Use(async (context, next) =>
            {
                try
                {
                    await next(context);
                }
                finally
                {
                    var request = context.Request;
                    log.WriteLine(request.Method + " " + request.Path + request.QueryString + " " + context.Response.StatusCode);
                }
            });
        }
        // Bundle names carry no extension, so every file is served, as plain bytes when its type is unknown.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(folder)),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        return app;
    }

    /// <summary>"http://127.0.0.1:port" of a started server, the host to give the code bundle manager.</summary>
    public static string BaseUrl(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
}
