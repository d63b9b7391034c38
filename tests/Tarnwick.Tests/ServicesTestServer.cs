using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Menus.App;
using Tarnwick.Services;

namespace Tarnwick.Tests;

/// <summary>A Kestrel server on 127.0.0.1 whose answers each test sets per path.</summary>
public sealed class ServicesTestServer : IAsyncDisposable
{
    public enum Kind { Body, Status, Hang, RedirectLoop, Cut }
    public sealed record Answer(Kind Kind, string Body = "", int Status = 200, string ContentType = "text/plain");

    readonly WebApplication _app;
    readonly CancellationTokenSource _stop = new();
    public readonly ConcurrentDictionary<string, Answer> Answers = new();
    public readonly ConcurrentDictionary<string, int> Hits = new();
    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public ServicesTestServer()
    {
        Port = FreePort();
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, Port));
        _app = b.Build();
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
    }

    public void Serve(string path, string body, string contentType = "text/plain") => Answers[path] = new Answer(Kind.Body, body, 200, contentType);
    public void Fail(string path, int status) => Answers[path] = new Answer(Kind.Status, "error", status);
    public void HangOn(string path) => Answers[path] = new Answer(Kind.Hang);
    public void RedirectLoop(string path) => Answers[path] = new Answer(Kind.RedirectLoop);
    /// <summary>Promises the whole body, sends half of it and drops the connection (a server dying mid-answer).</summary>
    public void CutOff(string path, string body) => Answers[path] = new Answer(Kind.Cut, body);
    public int HitCount(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

    async Task Handle(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "/";
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (!Answers.TryGetValue(path, out var a)) { ctx.Response.StatusCode = 404; return; }
        switch (a.Kind)
        {
            case Kind.Hang:
                try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stop.Token).Token); }
                catch (OperationCanceledException) { }
                return;
            case Kind.RedirectLoop:
                ctx.Response.StatusCode = 302;
                ctx.Response.Headers.Location = path;
                return;
            case Kind.Cut:
                var bytes = System.Text.Encoding.UTF8.GetBytes(a.Body);
                ctx.Response.ContentLength = bytes.Length;
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            case Kind.Status:
                ctx.Response.StatusCode = a.Status;
                await ctx.Response.WriteAsync(a.Body);
                return;
            default:
                ctx.Response.ContentType = a.ContentType;
                await ctx.Response.WriteAsync(a.Body);
                return;
        }
    }

    /// <summary>A port nothing listens on (for "server down").</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2)); await _app.StopAsync(cts.Token); } catch { }
        await _app.DisposeAsync();
    }
}

/// <summary>A fresh headless run: temp data folder, servers.cfg, clean statics, scenes of the shell.</summary>
public sealed class ShellRun
{
    public GameHost Host;
    public string DataDir;

    public static ShellRun Start(string apiHost = null, float timeoutSeconds = 2, bool reachable = true, string extraSettings = "")
    {
        var r = new ShellRun { DataDir = Path.Combine(Path.GetTempPath(), "tarnwick-shell-" + Guid.NewGuid().ToString("N")) };
        Directory.CreateDirectory(r.DataDir);
        var cfg = $"# test servers\ntimeout_seconds = {timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n";
        if (apiHost != null) cfg += $"api_host = {apiHost}\ncountry_host = {apiHost}\nconsent_host = {apiHost}\n";
        File.WriteAllText(Path.Combine(r.DataDir, RemoteEndpoints.SettingsFileName), cfg + extraSettings);
        AppPaths.SetDataDir(r.DataDir);
        Prefs.Reopen();
        RemoteEndpoints.Reload();
        GameHost.ResetWorld();
        SceneManager.ResetAll(keepRegistrations: false);
        ResetServices();
        Util.ReachabilityOverride = () => reachable;
        SplashScene.Register();
        LoadingScreenScene.Register();
        SceneManager.Register("Start", s => new Entity("StartMenuStub"), 1);
        SceneManager.Register("Menu-Main", s => new Entity("MainMenuStub"), 2);
        SceneManager.Register("Game", s => new Entity("GameStub"), 6);
        r.Host = new GameHost(true);
        return r;
    }

    /// <summary>Forgets what an earlier run in this process left in the services (configuration, panels, clocks).</summary>
    public static void ResetServices()
    {
        RemoteEndpoints.Reload();
        ServicesInit.ResetStatics();
        EUValidator._instance = null; CrashReporter.Instance = null;
        ExitConfirmation._instance = null; UpdateCheckerPanel._instance = null;
        AdMediation.ResetForTests();
        AppConfig.ConfigData1 = null;
        UpdateCheckerPanel.AnsweredThisRun = false;
        AppQuit.Reset();
        Util.ReachabilityOverride = null;
        Util.Now = () => DateTime.Now;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(1f / 60f); }

    /// <summary>Runs frames until the condition holds; a background request may take real time, so this also sleeps a little.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        return condition();
    }
}
