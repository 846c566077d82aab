using Engine.Templates;

namespace Host;

/// <summary>Every component type content may build: the engine's UI and each subsystem's own.</summary>
public static class HostComponents
{
    private static bool _done;

    static HostComponents() => HostState.Join(typeof(HostComponents));

    /// <summary>Registers them all with the template builder (once).</summary>
    public static void RegisterAll()
    {
        if (_done) return;
        _done = true;
        Engine.Ui.UiComponents.RegisterAll();
        foreach (var r in HostRegistrations.All)
            if (r.Components != null) ComponentRegistry.Register(r.Components);
    }
}
