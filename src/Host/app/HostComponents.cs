using Engine.Templates;

namespace Host;

/// <summary>Every component type content may build: the engine's UI and the host's own.</summary>
public static class HostComponents
{
    private static bool _done;

    public static void RegisterAll()
    {
        if (_done) return;
        _done = true;
        Engine.Ui.UiComponents.RegisterAll();
        ComponentRegistry.Register(typeof(Main), typeof(Loading), typeof(AssetUpdateMessage), typeof(RoutineRunner),
            typeof(DonotDestroy), typeof(HUDFPS));
    }
}
