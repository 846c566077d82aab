using System.Collections.Concurrent;
using System.Diagnostics;
using PuppeteerSharp;

namespace Host.Web;

/// <summary>
/// One page in the system's Chromium in app mode, placed over the game window and driven over its DevTools protocol.
/// The page reaches the game only through the exposed function "gameMessage(text)", whose messages wait in a bounded
/// queue for the main thread. Everything here runs off the main thread except <see cref="TryTake"/> and the flags.
/// </summary>
public sealed class BrowserPage
{
    /// <summary>The browser executable (Debian's chromium).</summary>
    public static string ExecutablePath = "/usr/bin/chromium";

    /// <summary>Runs the browser without a window (tests on machines without a display); the page and its messages work alike.</summary>
    public static bool Headless;

    /// <summary>Most messages waiting for the main thread; a page that sends faster loses the excess (counted).</summary>
    public const int MaxQueuedMessages = 256;

    /// <summary>Longest wait for the browser to start and load the page.</summary>
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly ConcurrentQueue<PageMessage> _messages = new();
    private int _queued, _dropped, _closed;
    private IBrowser _browser;
    private volatile bool _loaded;

    static BrowserPage() => HostState.Join(typeof(BrowserPage));

    /// <summary>Set once the page or the browser is gone (closed by the page, crashed, or failed to start).</summary>
    public bool Closed => Volatile.Read(ref _closed) != 0;

    /// <summary>Why it closed, for the log; null while open.</summary>
    public volatile string CloseReason;

    /// <summary>True once the page's load event fired.</summary>
    public bool Loaded => _loaded;

    /// <summary>Milliseconds from Start to the page's load event (−1 before).</summary>
    public long LoadMilliseconds = -1;

    /// <summary>Messages dropped because the queue was full or they were too long.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    /// <summary>The browser's main process id (0 before it started).</summary>
    public int ProcessId => _browser?.Process?.Id ?? 0;

    /// <summary>True when the executable exists (else Show logs one line and does nothing).</summary>
    public static bool Available => File.Exists(ExecutablePath);

    /// <summary>Launches the browser on url at the given screen rectangle; returns at once, the work goes on in the background.</summary>
    public void Start(string url, int x, int y, int width, int height)
    {
        var clock = Stopwatch.StartNew();
        Task.Run(async () =>
        {
            try { await Launch(url, x, y, width, height, clock); }
            catch (Exception e) when (e is PuppeteerException or IOException or InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception or OperationCanceledException)
            {
                MarkClosed("the browser failed to start: " + e.Message);
                await Kill();
            }
        });
    }

    private async Task Launch(string url, int x, int y, int width, int height, Stopwatch clock)
    {
        // The app window opens blank and the page is loaded only once the message function is attached: an app window
        // that navigated by itself raced the attachment (the page then never had the function, or the step failed).
        var args = new List<string> { "--app=about:blank", $"--window-position={x},{y}", $"--window-size={width},{height}", "--no-first-run", "--no-default-browser-check" };
        // Root cannot use the sandbox; --test-type hides the warning bar that would push the page down.
        if (Environment.UserName == "root") args.AddRange(new[] { "--no-sandbox", "--test-type" });
        var options = new LaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = Headless,
            DefaultViewport = null,
            Args = args.ToArray(),
            IgnoredDefaultArgs = new[] { "--enable-automation" },
            Timeout = (int)StartTimeout.TotalMilliseconds,
        };
        _browser = await Puppeteer.LaunchAsync(options);
        _browser.Disconnected += (_, _) => MarkClosed("the browser ended");
        if (Closed)
        {
            await Kill();
            return;
        }
        var pages = await _browser.PagesAsync();
        var page = pages.FirstOrDefault() ?? await _browser.NewPageAsync();
        page.Close += (_, _) => MarkClosed("the page closed");
        page.Load += (_, _) => MarkLoaded(clock);
        await page.ExposeFunctionAsync<string, bool>("gameMessage", Enqueue);
        // Replacing the blank entry keeps a history of one, so the page may still close its own window.
        try { await page.EvaluateFunctionAsync("u => location.replace(u)", url); }
        catch (Exception e) when (e is PuppeteerException && e.Message.Contains("Execution context was destroyed", StringComparison.Ordinal))
        {
            // The navigation began before the call returned: that is the replace under way.
        }
    }

    private void MarkLoaded(Stopwatch clock)
    {
        if (_loaded) return;
        LoadMilliseconds = clock.ElapsedMilliseconds;
        _loaded = true;
    }

    // Called by the page (DevTools thread): false when the message was dropped.
    private bool Enqueue(string text)
    {
        var m = PageMessage.Parse(text);
        if (m == null || Interlocked.Increment(ref _queued) > MaxQueuedMessages)
        {
            if (m != null) Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return false;
        }
        _messages.Enqueue(m);
        return true;
    }

    /// <summary>The next waiting message (main thread).</summary>
    public bool TryTake(out PageMessage message)
    {
        if (!_messages.TryDequeue(out message)) return false;
        Interlocked.Decrement(ref _queued);
        return true;
    }

    private void MarkClosed(string why)
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0) CloseReason = why;
    }

    /// <summary>Closes the browser (idempotent; from any thread).</summary>
    public void Close()
    {
        MarkClosed("closed by the game");
        _ = Task.Run(Kill);
    }

    private async Task Kill()
    {
        var b = Interlocked.Exchange(ref _browser, null);
        if (b == null) return;
        try { await b.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception e) when (e is PuppeteerException or TimeoutException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            // Teardown: a browser that does not close in time is killed below.
        }
        try { b.Process?.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Teardown: the process is already gone.
        }
        await b.DisposeAsync();
    }
}
