using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Scene;

namespace Host;

public partial class AudioManager
{
    /// <summary>Plays interface sound name tagged with flag; nothing while the template is missing or disabled.</summary>
    public void PlayUIAudio(string name, int flag)
    {
        if (!uiAudioSource || !uiAudioSource.enabled) return;
        if (name != null && uiAudioClips.TryGetValue(name, out var known) && known != null)
        {
            var source = GetFreeUIAudioSource(flag);
            if (source == null) return;
            var clip = Playable(known, "interface sound");
            if (clip == null) { uiAudioClips.Remove(name); Reclaim(source); return; }
            SetUIAudioSourceTime(source, clip.length);
            source.clip = clip;
            source.Play();
            return;
        }
        var clone = GetFreeUIAudioSource(flag);
        if (clone == null) return;
        SetUIAudioDataIsLoading(clone, true);
        loader.Load(name, asset => OnUIClipLoaded(name, clone, asset), () => OnUIClipFailed(name, clone));
    }

    private void OnUIClipLoaded(string name, AudioSource clone, AudioClipAsset asset)
    {
        SetUIAudioDataIsLoading(clone, false);
        if (!this || !clone || GetUIAudioDataFlag(clone) == DEPRECATED_UI_AUDIO_FLAG)
        {
            loader.Release(asset);
            return;
        }
        var clip = Playable(asset, "interface sound");
        if (clip == null) { Reclaim(clone); return; }
        // A load finished meanwhile for the same name holds a load too: give that one back.
        if (uiAudioClips.TryGetValue(name, out var previous) && previous != null) loader.Release(previous);
        uiAudioClips[name] = asset;
        SetUIAudioSourceTime(clone, clip.length);
        clone.clip = clip;
        clone.Play();
    }

    // The asset loader reports a failed load here, so the clone does not stay "loading" for ever.
    private void OnUIClipFailed(string name, AudioSource clone)
    {
        SetUIAudioDataIsLoading(clone, false);
        Failed("interface sound", name);
        if (clone) Reclaim(clone);
    }

    private void Reclaim(AudioSource clone)
    {
        for (int i = 0; i < uiAudioSourceInstanceList.Count; i++)
        {
            if (uiAudioSourceInstanceList[i] != clone) continue;
            uiAudioSourceInstanceTimeList[i] = -1f;
            uiAudioDataList[i].flag = DEPRECATED_UI_AUDIO_FLAG;
            uiAudioDataList[i].isLoading = false;
        }
    }

    /// <summary>Stops every interface sound tagged with flag (at the next frame step).</summary>
    public void StopUIAudioByFlag(int flag)
    {
        for (int i = 0; i < uiAudioDataList.Count; i++)
        {
            if (uiAudioDataList[i].flag != flag) continue;
            uiAudioSourceInstanceTimeList[i] = 0f;
            uiAudioDataList[i].flag = DEPRECATED_UI_AUDIO_FLAG;
        }
    }

    /// <summary>The first free clone (reserved for 15 s under flag), a new clone, or past the cap the clone nearest its end; null when every clone is loading.</summary>
    internal AudioSource GetFreeUIAudioSource(int flag)
    {
        for (int i = 0; i < uiAudioSourceInstanceList.Count; i++)
        {
            if (uiAudioSourceInstanceTimeList[i] < 0f && !uiAudioDataList[i].isLoading)
                return HandOut(i, flag);
        }
        if (uiAudioSourceInstanceList.Count >= MAX_UI_AUDIO_SOURCES) return TakeOver(flag);
        var go = EngineObject.Instantiate(uiAudioSource.gameObject, uiAudioSource.transform.parent);
        var source = go.GetComponent<AudioSource>();
        var data = go.AddComponent<AudioData>();
        data.flag = flag;
        data.isLoading = false;
        uiAudioSourceInstanceList.Add(source);
        uiAudioSourceInstanceTimeList.Add(RESERVE_SECONDS);
        uiAudioDataList.Add(data);
        return source;
    }

    private AudioSource TakeOver(int flag)
    {
        int best = -1;
        for (int i = 0; i < uiAudioSourceInstanceList.Count; i++)
            if (!uiAudioDataList[i].isLoading && (best < 0 || uiAudioSourceInstanceTimeList[i] < uiAudioSourceInstanceTimeList[best])) best = i;
        if (best < 0) return null;
        var s = uiAudioSourceInstanceList[best];
        if (s)
        {
            s.Stop();
            s.clip = null;
        }
        return HandOut(best, flag);
    }

    private AudioSource HandOut(int i, int flag)
    {
        uiAudioSourceInstanceTimeList[i] = RESERVE_SECONDS;
        uiAudioDataList[i].flag = flag;
        uiAudioDataList[i].isLoading = false;
        return uiAudioSourceInstanceList[i];
    }

    /// <summary>Every index whose clone is source gets reservation time + 5 s.</summary>
    internal void SetUIAudioSourceTime(AudioSource source, float time)
    {
        for (int i = 0; i < uiAudioSourceInstanceList.Count; i++)
            if (uiAudioSourceInstanceList[i] == source) uiAudioSourceInstanceTimeList[i] = time + AFTER_CLIP_SECONDS;
    }

    /// <summary>Every index whose clone is source gets that loading state.</summary>
    internal void SetUIAudioDataIsLoading(AudioSource source, bool isLoading)
    {
        for (int i = 0; i < uiAudioSourceInstanceList.Count; i++)
            if (uiAudioSourceInstanceList[i] == source) uiAudioDataList[i].isLoading = isLoading;
    }

    /// <summary>The flag of the first index whose clone is source; the stopped flag when none or without a template.</summary>
    internal int GetUIAudioDataFlag(AudioSource source)
    {
        if (!uiAudioSource) return DEPRECATED_UI_AUDIO_FLAG;
        for (int i = 0; i < uiAudioSourceInstanceList.Count; i++)
            if (uiAudioSourceInstanceList[i] == source) return uiAudioDataList[i].flag;
        return DEPRECATED_UI_AUDIO_FLAG;
    }

    protected override void Update()
    {
        UpdateUIAudioSourceTimeList();
        UpdateUIAudioClipsAutoRelease();
    }

    /// <summary>Counts reservations down; a clone whose time ran out stops and lets go of its clip.</summary>
    internal void UpdateUIAudioSourceTimeList()
    {
        if (!uiAudioSource) return;
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < uiAudioSourceInstanceList.Count; i++)
        {
            if (uiAudioDataList[i].isLoading) continue;
            float left = uiAudioSourceInstanceTimeList[i] - dt;
            uiAudioSourceInstanceTimeList[i] = left;
            var s = uiAudioSourceInstanceList[i];
            if (left <= 0f && s && s.clip != null)
            {
                s.Stop();
                s.clip = null;
            }
        }
    }

    /// <summary>Releases at most one loaded interface clip per frame: the first that no clone holds.</summary>
    internal void UpdateUIAudioClipsAutoRelease()
    {
        if (uiAudioClips == null || uiAudioSourceInstanceList == null) return;
        foreach (var (name, asset) in uiAudioClips)
        {
            if (asset == null || Held(asset)) continue;
            uiAudioClips.Remove(name);
            loader.Release(asset);
            return;
        }
    }

    private bool Held(AudioClipAsset asset)
    {
        foreach (var s in uiAudioSourceInstanceList)
            if (s && s.clip != null && ReferenceEquals(s.clip.Asset, asset)) return true;
        return false;
    }
}
