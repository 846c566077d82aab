using System.Globalization;
using System.Text.Json;

namespace Engine.Video.Ffmpeg;

/// <summary>A video's frame size, rate, length and frame count, as ffprobe reports them.</summary>
internal sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, long Frames)
{
    /// <summary>True when the source has a sound track too.</summary>
    public bool HasAudio { get; init; }

    /// <summary>Frames in one pass of the video (from the count, else length × rate); 0 when unknown.</summary>
    public long FramesPerLoop => Frames > 0 ? Frames : (long)Math.Round(Duration * FrameRate);

    /// <summary>Reads ffprobe's JSON ("-show_entries stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames:format=duration -of json"); the first video stream counts.</summary>
    public static VideoInfo Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
                throw new VideoException($"'{source}' has no video stream");
            JsonElement s = default;
            bool video = false, audio = false;
            foreach (var st in streams.EnumerateArray())
            {
                string type = st.TryGetProperty("codec_type", out var ct) ? ct.GetString() : "video";
                if (type == "audio") audio = true;
                else if (type == "video" && !video) { s = st; video = true; }
            }
            if (!video) throw new VideoException($"'{source}' has no video stream");
            int w = s.TryGetProperty("width", out var wv) ? wv.GetInt32() : 0;
            int h = s.TryGetProperty("height", out var hv) ? hv.GetInt32() : 0;
            double rate = Rate(s, "avg_frame_rate");
            if (rate <= 0) rate = Rate(s, "r_frame_rate");
            long frames = s.TryGetProperty("nb_frames", out var nf) && long.TryParse(nf.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            double duration = root.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d)
                && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dd) ? dd : 0;
            if (w <= 0 || h <= 0) throw new VideoException($"'{source}' has no frame size");
            if (w > VideoLimits.MaxWidth || h > VideoLimits.MaxHeight)
                throw new VideoException($"'{source}' is {w}x{h}; at most {VideoLimits.MaxWidth}x{VideoLimits.MaxHeight} is played");
            if (rate <= 0 || rate > 240 || double.IsNaN(rate)) throw new VideoException($"'{source}' has no usable frame rate");
            return new VideoInfo(w, h, rate, double.IsFinite(duration) && duration > 0 ? duration : 0, Math.Max(0, frames)) { HasAudio = audio };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new VideoException($"'{source}': the probe's answer is not readable ({e.Message})");
        }
    }

    // "30000/1001" or "25/1"; "0/0" when unknown.
    private static double Rate(JsonElement s, string name)
    {
        if (!s.TryGetProperty(name, out var v) || v.GetString() is not { } text) return 0;
        int slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
        return double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0 ? num / den : 0;
    }
}
