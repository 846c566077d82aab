using Engine.Content;
using Engine.Scene;
using Xunit;

namespace Host.Tests.script;

public sealed class ScriptHostFailureTests : IDisposable
{
    private readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const string GoodMain = "function main() started = true end function onDestroy() end";

    // Each case: scripts of the label, what the box must name.
    public static TheoryData<string, string, string> BrokenScripts => new()
    {
        { "LuaScripts/Main", "function main( end", "LuaScripts/Main: LuaScripts/Main:1:" },
        { "LuaScripts/Main", "error('entry script broke')", "LuaScripts/Main: LuaScripts/Main:1: entry script broke" },
        { "LuaScripts/Main", "require 'LuaScripts/Missing'", "no host script 'LuaScripts/Missing'" },
        { "LuaScripts/Other", "x = 1", "LuaScripts/Main: " },
        { "LuaScripts/Main", "function main() error('main broke') end", "main: LuaScripts/Main:1: main broke" },
        { "LuaScripts/Main", "x = 1", "main: the entry script defines no global function \"main\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenScripts))]
    public void Broken_entry_scripts_show_the_box_naming_the_script_and_the_error(string address, string text, string shown)
    {
        _w.Scripts[address] = text;
        _w.BuildContent();
        var m = _w.LoadHost();
        m.Start();
        Assert.True(_w.Box.IsShown);
        Assert.StartsWith("Scripts failed: ", _w.BoxText);
        Assert.Contains(shown, _w.BoxText);
        Assert.True(_w.Loading.isHide());
        Assert.Null(m.GetTextInPool);
    }

    [Fact]
    public void A_label_with_no_scripts_shows_the_box()
    {
        _w.BuildContent(new[] { KeyValuePair.Create("Other/readme.txt", "x"u8.ToArray()) });
        _w.LoadHost();
        Assert.True(_w.Box.IsShown);
        Assert.Equal("Scripts failed: LuaScripts: the label holds no scripts", _w.BoxText);
    }

    [Fact]
    public void A_script_that_fails_to_load_is_named_and_the_other_loads_are_released()
    {
        _w.Scripts["LuaScripts/Main"] = GoodMain;
        _w.Scripts["LuaScripts/B"] = "return 2";
        _w.BuildContent();
        var content = ContentSetup.System;
        foreach (var f in Directory.GetFiles(content.Cache.Root, "*", SearchOption.AllDirectories)) File.Delete(f);
        _w.LoadHost();
        Assert.True(_w.Box.IsShown);
        Assert.Matches("^Scripts failed: LuaScripts/(Main|B): bundle '.*' is not in the cache", _w.BoxText);
        _w.Frames(2);
        Assert.Equal(0, content.LoadedAssetCount);
    }

    private sealed class CopyLocator : IResourceLocator
    {
        private readonly IResourceLocator _inner;
        public CopyLocator(IResourceLocator inner) { _inner = inner; }
        public string LocatorId => "copy";
        public IEnumerable<object> Keys => _inner.Keys;

        public bool Locate(object key, Type type, out IList<IResourceLocation> locations)
        {
            locations = null;
            if (!_inner.Locate(key, type, out var found)) return false;
            locations = found.Select(l => (IResourceLocation)new ResourceLocation(l.PrimaryKey, l.InternalId, l.ResourceType, l.Data, l.Dependencies)).ToList();
            return true;
        }
    }

    [Fact]
    public void Two_scripts_with_one_address_show_the_box_naming_the_address()
    {
        _w.Scripts["LuaScripts/Main"] = GoodMain;
        _w.BuildContent();
        var content = ContentSetup.System;
        content.AddResourceLocator(new CopyLocator(content.ResourceLocators[0]));
        _w.LoadHost();
        Assert.True(_w.Box.IsShown);
        Assert.Equal("Scripts failed: LuaScripts/Main: two scripts have this address", _w.BoxText);
        _w.Frames(2);
        Assert.Equal(0, content.LoadedAssetCount);
    }

    [Fact]
    public void A_byte_order_mark_before_a_script_is_dropped()
    {
        _w.BuildContent(new[] { KeyValuePair.Create("LuaScripts/Main.lua", new byte[] { 0xEF, 0xBB, 0xBF }.Concat("function main() end"u8.ToArray()).ToArray()) });
        var m = _w.LoadHost();
        Assert.False(_w.Box.IsShown);
        Assert.Equal((byte)'f', m.GetLuaScript("LuaScripts/Main")[0]);
    }

    [Fact]
    public void Destroying_a_host_while_it_loads_releases_its_loads_and_calls_nothing()
    {
        _w.Scripts["LuaScripts/Main"] = GoodMain;
        _w.BuildContent();
        var m = _w.StartHost();
        _w.Frames(1);
        m.Destroy();
        _w.Frames(3);
        Assert.Equal(0, _w.Completions);
        Assert.Equal(0, ContentSetup.System.LoadedAssetCount);
        Assert.False(_w.Box.IsShown);
    }

    [Fact]
    public async Task Confirming_the_box_restarts_the_script_host_with_the_current_scripts()
    {
        _w.Scripts["LuaScripts/Main"] = "function main( end";
        _w.BuildContent();
        var main = await _w.BootMain();
        _w.RunUntil(() => _w.Box.IsShown);
        var broken = LuaManager.Instance;
        Assert.Contains("LuaScripts/Main", _w.BoxText);

        _w.Scripts["LuaScripts/Main"] = GoodMain;
        _w.BuildContent();
        _w.Box.OnConfirm();
        _w.RunUntil(() => LuaManager.Instance != null && LuaManager.Instance != broken && LuaManager.Instance.IsLoaded);
        var host = LuaManager.Instance;
        _w.Frames(1);
        Assert.Equal(true, host.LuaEnv.GetGlobal("started"));
        Assert.Equal(true, host.LuaEnv.GetGlobal("isChannel"));
        Assert.Null(broken.LuaEnv);
        Assert.False(_w.Box.IsShown);
        Assert.Same(host, main.scriptHost);
    }
}
