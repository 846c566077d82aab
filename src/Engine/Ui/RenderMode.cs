namespace Engine.Ui;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in whole-window pixels, after every camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Flat in the viewport of its camera, drawn with that camera in depth order.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>Treated as screen space through its camera (no 3D placement in this engine).</summary>
    WorldSpace = 2,
}
