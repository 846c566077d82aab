using Engine.Video;

namespace Host;

public partial class VideoManager
{
    /// <summary>Releases the entry of flag, if any: its render target goes and the entry is removed.</summary>
    public void StopUIVideo(int flag)
    {
        if (!playingVideos.TryGetValue(flag, out var data)) return;
        CleanupVideoData(data);
        playingVideos.Remove(flag);
    }

    /// <summary>Stops every video, hiding both pictures after each.</summary>
    public void StopAllVideos()
    {
        _flags.Clear();
        _flags.AddRange(playingVideos.Keys);
        foreach (int flag in _flags)
        {
            StopUIVideo(flag);
            if (videoRawImage) videoRawImage.gameObject.SetActive(false);
            if (secondVideoRawImage) secondVideoRawImage.gameObject.SetActive(false);
        }
        _flags.Clear();
    }

    /// <summary>Hides the picture of flag (and the mask once nothing plays); -1 hides every picture and the mask.</summary>
    public void HideVideoUI(int flag)
    {
        if (flag == -1)
        {
            foreach (var d in playingVideos.Values) if (d.rawImage) d.rawImage.gameObject.SetActive(false);
            if (mask) mask.gameObject.SetActive(false);
            return;
        }
        if (!playingVideos.TryGetValue(flag, out var data) || !data.rawImage) return;
        data.rawImage.gameObject.SetActive(false);
        foreach (var d in playingVideos.Values) if (d.videoPlayer && d.videoPlayer.isPlaying) return;
        if (mask) mask.gameObject.SetActive(false);
    }

    /// <summary>Detaches the entry's target from its picture and player, and stops the player so it decodes no more.</summary>
    internal void CleanupVideoData(VideoPlayerData data)
    {
        if (data?.renderTexture == null) return;
        if (data.rawImage && data.rawImage.texture == data.renderTexture) data.rawImage.texture = null;
        if (data.videoPlayer && data.videoPlayer.targetTexture == data.renderTexture)
        {
            data.videoPlayer.targetTexture = null;
            data.videoPlayer.Stop();
        }
        data.renderTexture = null;
    }

    /// <summary>Releases every entry that uses the player.</summary>
    internal void StopVideoByPlayer(VideoPlayer player)
    {
        _flags.Clear();
        foreach (var (flag, d) in playingVideos) if (d.videoPlayer == player) _flags.Add(flag);
        foreach (int flag in _flags)
        {
            CleanupVideoData(playingVideos[flag]);
            playingVideos.Remove(flag);
        }
        _flags.Clear();
    }

    internal VideoPlayerData FindByPlayer(VideoPlayer player)
    {
        foreach (var d in playingVideos.Values) if (d.videoPlayer == player) return d;
        return null;
    }

    protected override void OnDestroy()
    {
        if (s_instance != this) return;
        StopAllVideos();
        if (defaultUIVideoPlayer) defaultUIVideoPlayer.errorReceived -= HandleVideoError;
        if (secondUIVideoPlayer) secondUIVideoPlayer.errorReceived -= HandleVideoError;
        s_instance = null;
    }
}
