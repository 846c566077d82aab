using Engine.Rendering;
using Engine.Ui;
using Engine.Video;

namespace Host;

/// <summary>Which video a country plays, and on which of the two players.</summary>
[Serializable]
public class CountryVideoConfig
{
    /// <summary>Country id.</summary>
    public int countryId;

    /// <summary>A URL (starts with "http") or a path inside the packaged read-only data folder.</summary>
    public string videoPath;

    /// <summary>Play on the second player and image instead of the first.</summary>
    public bool useSecondPlayer;
}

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
