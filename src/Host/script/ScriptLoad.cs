using Engine.Content;
using Engine.Core;
using Engine.Scene;

namespace Host;

/// <summary>Loads every script of the label into the host: all requests at once, completions in any order, the progress bar in steps of one script.</summary>
internal sealed class ScriptLoad
{
    private readonly LuaManager host;
    private readonly List<AsyncOperationHandle<TextAsset>> loads = new();
    private IList<IResourceLocation> locations;
    private int counted;
    private bool finished;

    public ScriptLoad(LuaManager host) { this.host = host; }

    /// <summary>Asks for the label's locations; the rest happens in completions on the main thread.</summary>
    public void Begin() => World.Current.MainThread.Post(OnLocations);

    /// <summary>Stops the load: late completions change nothing, held loads are released.</summary>
    public void Cancel()
    {
        finished = true;
        ReleaseAll();
    }

    private void OnLocations()
    {
        if (finished) return;
        ContentSystem content;
        try { content = ContentSetup.System; }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException)
        {
            Fail(LuaManager.ScriptsLabel, e.Message);
            return;
        }
        if (!content.IsInitialized)
        {
            Fail(LuaManager.ScriptsLabel, "the content system is not initialised");
            return;
        }
        if (!content.Locate(LuaManager.ScriptsLabel, null, out locations) || locations.Count == 0)
        {
            Fail(LuaManager.ScriptsLabel, "the label holds no scripts");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var loc in locations)
        {
            if (!seen.Add(loc.PrimaryKey))
            {
                Fail(loc.PrimaryKey, "two scripts have this address");
                return;
            }
        }
        foreach (var loc in locations)
        {
            var location = loc;
            var h = content.LoadAssetAsync<TextAsset>(location);
            loads.Add(h);
            h.Completed += op => OnScript(location, op);
        }
    }

    private void OnScript(IResourceLocation location, AsyncOperationHandle<TextAsset> op)
    {
        if (finished) return;
        if (op.Status != AsyncOperationStatus.Succeeded || op.Result == null)
        {
            Fail(location.PrimaryKey, op.OperationException?.Message ?? "it could not be loaded");
            return;
        }
        byte[] bytes = WithoutByteOrderMark(op.Result.bytes);
        string address = location.PrimaryKey;
        // The loads are released together once the last script is in: a bundle whose last load is released is
        // closed, and the next script from it would open it (and read its whole directory) again.
        if (!host.AddScript(address, bytes))
        {
            Fail(address, "two scripts have this address");
            return;
        }
        counted++;
        Loading.Instance?.SetProgress((float)counted / locations.Count);
        if (counted < locations.Count) return;
        finished = true;
        locations = null;
        ReleaseAll();
        host.OnScriptsLoaded();
    }

    // Lua reads a leading byte-order mark as a syntax error; the map holds the text's UTF-8 bytes.
    private static byte[] WithoutByteOrderMark(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3).ToArray() : b;

    private void Fail(string script, string error)
    {
        finished = true;
        ReleaseAll();
        host.OnLoadFailed(script, error);
    }

    private void ReleaseAll()
    {
        if (loads.Count == 0) return;
        var content = ContentSystem.HasCurrent ? ContentSystem.Current : null;
        foreach (var h in loads) if (h.IsValid()) content?.Release(h);
        loads.Clear();
    }
}
