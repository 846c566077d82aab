using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Engine.Content;
using Engine.Core;
using Engine.Scene;
using Host;

namespace Script.Bench;

/// <summary>A built content of 1,000 scripts (about 3 MB) whose bundles sit in the cache, and content systems over it on the world's main-thread queue.</summary>
public sealed class ScriptContent : IDisposable
{
    public const int ScriptCount = 1000;

    public readonly string Root = Directory.CreateTempSubdirectory("script-bench").FullName;
    public readonly string[] Addresses = new string[ScriptCount];
    public long TotalBytes;
    private readonly string _publicKey;

    public string Package => Path.Combine(Root, "pkg");
    public string BuiltIn => Path.Combine(Package, ContentSetup.BuiltInCatalogFolder);
    public string UserData => Path.Combine(Root, "user");

    public ScriptContent()
    {
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyPem = k.ExportPkcs8PrivateKeyPem();
        _publicKey = Convert.ToBase64String(k.ExportSubjectPublicKeyInfo());
        string src = Path.Combine(Root, "src");
        for (int i = 0; i < ScriptCount; i++)
        {
            string address = i == 0 ? LuaManager.EntryScript : $"LuaScripts/Game/Module{i:D4}";
            Addresses[i] = address;
            string path = Path.Combine(src, address + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            byte[] text = Encoding.UTF8.GetBytes(i == 0 ? EntryText() : ModuleText(i));
            TotalBytes += text.Length;
            File.WriteAllBytes(path, text);
        }
        var result = ContentBuild.Run(new BuildOptions { Source = src, Output = BuiltIn, PrivateKeyPem = keyPem });
        var cache = new BundleCache(ContentSettings.UnderUserData(UserData, BuiltIn, _publicKey).CacheFolder);
        foreach (var b in result.Catalog.Bundles)
        {
            string target = cache.PathOf(b.Name, b.Sha256.ToLowerInvariant());
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(BuiltIn, b.Name + ".bundle"), target, true);
        }
        LocalResources.Folder = Package;
        ContentSetup.PublicKey = _publicKey;
        Engine.Core.UserData.Root = UserData;
    }

    // A game's entry script: a few modules, the functions the host calls.
    private static string EntryText() => """
        local util = require 'LuaScripts/Game/Module0001'
        local data = require 'LuaScripts/Game/Module0002'
        function main() end
        function onUpdate() end
        function onDestroy() end
        """;

    // About 3 KB of ordinary game code: a module table, functions, a data table.
    private static string ModuleText(int i)
    {
        var sb = new StringBuilder();
        sb.Append("local M = {}\n");
        for (int f = 0; sb.Length < 2400; f++)
            sb.Append($"function M.handler_{f}(panel, value)\n  local t = {{ id = {i * 100 + f}, name = 'item_{f}', count = value or 0 }}\n  if t.count > 10 then t.name = t.name .. '_big' end\n  return t\nend\n");
        sb.Append("M.data = {");
        for (int d = 0; d < 40; d++) sb.Append(d * 7).Append(',');
        sb.Append("}\nreturn M\n");
        return sb.ToString();
    }

    /// <summary>A fresh, initialised content system (bundles not yet open), made current for the host.</summary>
    public ContentSystem NewSystem()
    {
        var settings = ContentSettings.UnderUserData(UserData, BuiltIn, _publicKey);
        var system = new ContentSystem(settings);
        ContentSystem.Current = system;
        var h = system.InitializeAsync();
        Pump(() => h.IsDone);
        if (h.Status != AsyncOperationStatus.Succeeded) throw new InvalidOperationException("initialise failed: " + h.OperationException?.Message);
        return system;
    }

    /// <summary>Runs posted completions until done (bounded).</summary>
    public static void Pump(Func<bool> done, int timeoutMs = 120_000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var queue = World.Current.MainThread;
        while (true)
        {
            queue.Drain();
            if (done()) return;
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("benchmark operation did not finish");
        }
    }

    public void Dispose()
    {
        ContentSystem.Current = null;
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
