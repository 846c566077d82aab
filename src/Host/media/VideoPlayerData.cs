using Engine.Rendering;
using Engine.Ui;
using Engine.Video;

namespace Host;

/// <summary>One started video: its player, picture widget, completion, and the render target it owns.</summary>
public class VideoPlayerData
{
    /// <summary>The player used.</summary>
    public VideoPlayer videoPlayer;

    /// <summary>The widget showing the picture.</summary>
    public RawImage rawImage;

    /// <summary>Called when the video reaches its end.</summary>
    public Action onComplete;

    /// <summary>Hide the picture when the video ends.</summary>
    public bool hideAfterComplete;

    /// <summary>The scripts' handle for this video.</summary>
    public int flag;

    /// <summary>The picture buffer, owned by this entry.</summary>
    public Texture2D renderTexture;
}
