using System.Text.RegularExpressions;
using Engine.Content;
using Engine.Scene;
using Xunit;

namespace Host.Tests.sample;

/// <summary>The sample game's content hangs together: panels build with the host's components, name scripts that exist, and every text id is in both languages.</summary>
public sealed class SampleContentTests : IAsyncLifetime
{
    private readonly SampleWorld _s = new();

    public Task InitializeAsync() => _s.Start();

    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    [Fact]
    public void Every_template_builds_and_its_views_name_scripts_of_the_content_and_widgets_by_name()
    {
        var content = ContentSetup.System;
        var templates = content.CurrentCatalog.Data.Entries.Where(e => e.Type == ContentTypes.Template).Select(e => e.Address).ToList();
        Assert.Contains("Panel_common", templates);
        foreach (var address in templates)
        {
            GameObject built = null;
            content.InstantiateAsync(address).Completed += op =>
                built = op.Status == AsyncOperationStatus.Succeeded ? op.Result : throw new InvalidOperationException(address + " did not build");
            _s.U.RunUntil(() => built != null);
            foreach (var view in built.GetComponentsInChildren<UIView>(true))
            {
                Assert.True(LuaManager.Instance.GetLuaScript(view.luaName) != null, $"{address}: no script {view.luaName}");
                Assert.All(view.widgets, w => Assert.True(w != null && w.variableName != "", $"{address}: a widget without object or name"));
                Assert.Equal(view.widgets.Length, view.widgets.Select(w => w.variableName).Distinct().Count());
            }
            content.ReleaseInstance(built);
        }
    }

    [Fact]
    public void Both_languages_hold_the_same_text_ids_and_every_id_a_label_asks_for()
    {
        string Ids(string lang) => (string)_s.U.Lua($"return table.concat(require('LuaScripts/Common/TextPool').ids('{lang}'), ',')");
        Assert.Equal(Ids("zh"), Ids("en"));
        var known = Ids("en").Split(',').ToHashSet();
        var asked = Directory.GetFiles(Path.Combine(SampleWorld.ContentSource, "UI"), "*.template.json")
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "\"id\":\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value)).Distinct().ToList();
        Assert.NotEmpty(asked);
        Assert.Empty(asked.Where(id => !known.Contains(id)));
    }

    [Fact]
    public void The_schema_in_the_content_is_the_game_servers_schema()
    {
        Assert.Equal(File.ReadAllText(Path.Combine(SampleWorld.RepoRoot(), "sample", "proto", "game.proto")),
            File.ReadAllText(Path.Combine(SampleWorld.ContentSource, "LuaScripts", "Proto", "game.proto")));
    }
}
