using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Xunit;

namespace Host.Tests.platform;

public sealed class PlatformUtilTests : IDisposable
{
    private readonly List<string> _lines = new();

    public PlatformUtilTests()
    {
        World.Reset();
        Application.Reset();
        HostState.Reset();
        EngineLog.LineWritten += OnLine;
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        HostState.Reset();
        World.Reset();
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines) _lines.Add(text);
    }

    [Fact]
    public void GUID_is_32_lower_case_hex_digits_and_new_each_time()
    {
        var ids = Enumerable.Range(0, 100).Select(_ => PlatformUtil.GUID()).ToList();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(100, ids.Distinct().Count());
    }

    [Fact]
    public void Null_tests_tell_empty_destroyed_and_live_objects_apart()
    {
        var go = new GameObject("x");
        Assert.True(PlatformUtil.IsNullReference(null));
        Assert.False(PlatformUtil.IsNullReference(go));
        Assert.False(PlatformUtil.IsNullOrDestroyed(go));
        Assert.False(PlatformUtil.IsNullOrDestroyed("text"));
        EngineObject.DestroyImmediate(go);
        Assert.True(PlatformUtil.IsNullOrDestroyed(go));
        Assert.False(PlatformUtil.IsNullReference(go));
        Assert.True(PlatformUtil.IsNullOrDestroyed(null));
        Assert.False(PlatformUtil.IsMobile());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void NewVector3List_is_a_zeroed_array_of_that_length(int n)
    {
        var list = PlatformUtil.NewVector3List(n);
        Assert.Equal(n, list.Length);
        Assert.All(list, v => Assert.Equal(Vector3.Zero, v));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void NewVector3List_refuses_lengths_that_are_negative_or_would_take_the_memory(int n) =>
        Assert.Contains("NewVector3List", Assert.Throws<ArgumentOutOfRangeException>(() => PlatformUtil.NewVector3List(n)).Message);

    [Fact]
    public void ShaderPropertyToID_gives_one_id_per_name()
    {
        int a = PlatformUtil.ShaderPropertyToID("_MainTex"), b = PlatformUtil.ShaderPropertyToID("_Color");
        Assert.NotEqual(a, b);
        Assert.Equal(a, PlatformUtil.ShaderPropertyToID("_MainTex"));
    }

    [Fact]
    public void FindRootObject_returns_the_first_root_of_that_name_and_never_a_child()
    {
        var first = new GameObject("Target");
        new GameObject("Target");
        var holder = new GameObject("Holder");
        new GameObject("Deep").transform.SetParent(holder.transform);
        Assert.Same(first, PlatformUtil.FindRootObject("Target"));
        Assert.Null(PlatformUtil.FindRootObject("Deep"));
        Assert.Null(PlatformUtil.FindRootObject("target"));
    }

    [Fact]
    public void An_object_recorded_in_its_scene_goes_back_to_it()
    {
        var home = World.Current.Scenes.ActiveScene;
        var go = new GameObject("Unit");
        PlatformUtil.RecordObjectScene(go);
        var other = World.Current.Scenes.LoadAdditive("Battle", new TemplateNode { Name = "BattleRoot" });
        World.Current.Scenes.MoveGameObjectToScene(go, other);
        Assert.Same(other, go.scene);
        PlatformUtil.ResetObjectScene(go);
        Assert.Same(home, go.scene);
        Assert.Contains(go, home.GetRootGameObjects());
        Assert.DoesNotContain(go, other.GetRootGameObjects());
        PlatformUtil.RecordObjectScene(null);
        Assert.Same(home, PlatformUtil.goScene);
    }

    [Fact]
    public void Camera_corner_rays_follow_the_near_plane_formula()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.fieldOfView = 90;
        cam.nearClipPlane = 1;
        PlatformUtil.GetCameraCornerRays(cam, out var tl, out var br);
        float a = cam.aspect;
        Assert.Equal(Vector3.Normalize(new Vector3(-a, 1, 1)), tl.direction);
        Assert.Equal(Vector3.Normalize(new Vector3(a, -1, 1)), br.direction);
    }

    [Fact]
    public void Delete_all_components_keeps_the_placement_and_animation_kinds()
    {
        var go = new GameObject("Unit");
        go.AddComponent<Camera>();
        go.AddComponent<Engine.Animation.Animator>();
        go.AddComponent<Engine.Animation.Animation>();
        PlatformUtil.DeleteAllComponentsExcludeAnimator(go);
        World.Current.RunDestroys();
        Assert.Null(go.GetComponent<Camera>());
        Assert.NotNull(go.GetComponent<Engine.Animation.Animator>());
        Assert.NotNull(go.GetComponent<Engine.Animation.Animation>());
        Assert.NotNull(go.transform);
    }

    [Fact]
    public void World_operations_say_once_that_the_3D_world_is_not_drawn_yet()
    {
        for (int i = 0; i < 3; i++)
        {
            PlatformUtil.SetSkyBox(2);
            PlatformUtil.SetLightingShadow(true, true);
            PlatformUtil.AddBoxCollider(null, 1, 0);
            PlatformUtil.AddBoxCollider(null, 1, 2, 3, 0);
            PlatformUtil.TerrainTreeVisible(false);
            PlatformUtil.SetTerrainsLayer(4);
            PlatformUtil.SetSceneFog(true, 1, 10, Color.white, null);
        }
        foreach (var op in new[] { "SetSkyBox", "SetLightingShadow", "AddBoxCollider", "TerrainTreeVisible", "SetTerrainsLayer", "SetSceneFog" })
            Assert.Single(_lines, l => l.StartsWith($"[PlatformUtil] {op}:"));
        Assert.True(PlatformUtil.GetSceneFogEnabled());
        PlatformUtil.SetSceneFogEnabled(false);
        Assert.False(PlatformUtil.GetSceneFogEnabled());
    }

    [Fact]
    public void Device_queries_read_the_machine()
    {
        Assert.Equal(Environment.ProcessorCount, PlatformUtil.GetProcessorCount());
        Assert.True(PlatformUtil.GetSystemMemorySize() > 0);
        Assert.True(PlatformUtil.GetGraphicsMemorySize() >= 0);
        Assert.False(string.IsNullOrEmpty(PlatformUtil.GetDeviceModel()));
        Assert.Contains("Linux", PlatformUtil.GetOperatingSystem());
        Application.internetReachable = () => false;
        Assert.False(PlatformUtil.IsInternetReachable());
        Assert.False(PlatformUtil.IsInternetReachableViaLocalAreaNetwork());
        Assert.False(PlatformUtil.IsInternetReachableViaCarrierDataNetwork());
    }

    [Fact]
    public void Quality_values_are_passed_through()
    {
        PlatformUtil.SetShadows(0);
        PlatformUtil.SetShadowResolution(3);
        PlatformUtil.SetMasterTextureLimit(1);
        Assert.Equal((0, 3, 1), (PlatformUtil.shadows, PlatformUtil.shadowResolution, PlatformUtil.masterTextureLimit));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(27, false)]
    [InlineData(28, true)]
    public void The_API_level_is_read_once_and_P_starts_at_28(int level, bool p)
    {
        AndroidPlugin.configuredApiLevel = level;
        Assert.Equal(p, AndroidPlugin.IsAndroidP_OrNewer());
        AndroidPlugin.configuredApiLevel = 99;
        Assert.Equal(level, AndroidPlugin.GetAPILevel());
        Assert.Equal(1, AndroidPlugin.apiLevelReads);
    }

    [Fact]
    public void The_hardware_address_is_six_hex_pairs()
    {
        Assert.Matches("^([0-9A-F]{2}:){5}[0-9A-F]{2}$", AndroidPlugin.GetMacAddress());
        Assert.Equal("02:00:00:00:00:00", AndroidPlugin.FALLBACK_MAC_ADDRESS);
    }

    [Fact]
    public void Every_game_analytics_operation_accepts_its_arguments_and_does_nothing()
    {
        GameAnalyticsAPI.Init("app", "955");
        GameAnalyticsAPI.SetAccount("a");
        GameAnalyticsAPI.SetAccountType(3);
        GameAnalyticsAPI.SetAccountName("n");
        GameAnalyticsAPI.SetGameServer("s");
        GameAnalyticsAPI.RecordInteractiveUI("x", "y");
        Assert.Equal("", GameAnalyticsAPI.GetDeviceId());
        Assert.Empty(_lines);
    }
}
