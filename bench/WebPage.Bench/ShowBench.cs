using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using DevServer;
using Host.Web;

namespace WebPage.Bench;

/// <summary>
/// The in-app page: from Show's browser start to the page's load event (the page drawn in its window), against an HTTP
/// GET of the same page from the same server as the baseline; the browser's memory (all its processes) is printed at
/// the end. Run under a display: xvfb-run -a dotnet run -c Release -- --filter '*'.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class ShowBench
{
    private DevServerApp _server;
    private readonly HttpClient _http = new();
    private readonly List<long> _rssBytes = new();
    private string _url;

    [GlobalSetup]
    public void Setup()
    {
        DevServerApp.LogRequests = false;
        _server = DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0 }).GetAwaiter().GetResult();
        _url = _server.BaseUrl + "web/bind-phone";
        BrowserPage.Headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_rssBytes.Count > 0)
            Console.WriteLine($"// browser memory after load: median {_rssBytes.Order().ElementAt(_rssBytes.Count / 2) / (1024 * 1024)} MiB over {_rssBytes.Count} runs (all its processes, PSS)");
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, Description = "HTTP GET of the page")]
    public int Get() => _http.GetStringAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark(Description = "Show: browser start to page loaded")]
    public long ShowToLoaded()
    {
        var page = new BrowserPage();
        page.Start(_url, 0, 0, 1280, 720);
        var clock = Stopwatch.StartNew();
        while (!page.Loaded)
        {
            if (page.Closed || clock.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("the page did not load: " + page.CloseReason);
            Thread.Sleep(2);
        }
        _rssBytes.Add(TreeRss(page.ProcessId));
        page.Close();
        while (page.ProcessId != 0 && Process.GetProcesses().Any(p => p.Id == page.ProcessId)) Thread.Sleep(10);
        return page.LoadMilliseconds;
    }

    // Memory of a process and every descendant (proportional set size), from /proc.
    private static long TreeRss(int root)
    {
        var parent = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parent[pid] = int.Parse(fields[1]);
            }
            catch (IOException)
            {
                // The process ended while the folder was read: it holds nothing.
            }
        }
        long total = 0;
        foreach (var pid in parent.Keys.Where(p => IsUnder(p, root, parent)))
        {
            try
            {
                // Proportional set size: pages the browser's processes share are counted once, not once per process.
                var line = File.ReadLines($"/proc/{pid}/smaps_rollup").FirstOrDefault(l => l.StartsWith("Pss:", StringComparison.Ordinal));
                if (line != null) total += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
            catch (IOException)
            {
                // Ended meanwhile: nothing to count.
            }
        }
        return total;
    }

    private static bool IsUnder(int pid, int root, Dictionary<int, int> parent)
    {
        for (int p = pid, n = 0; n < 64; n++)
        {
            if (p == root) return true;
            if (!parent.TryGetValue(p, out p) || p <= 1) return false;
        }
        return false;
    }
}
