namespace Engine.Audio;

/// <summary>A backend's live voices: bounded, advanced each frame, disposed with their clip or the backend.</summary>
internal sealed class VoiceSet
{
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioVoice> _snapshot = new();

    public int Count => _voices.Count;

    /// <summary>Throws when another voice would pass the limit.</summary>
    public void CheckRoom()
    {
        if (_voices.Count >= AudioLimits.MaxVoices)
            throw new AudioException($"too many voices: {AudioLimits.MaxVoices} are alive; dispose voices that are done");
    }

    public AudioVoice Add(AudioVoice v)
    {
        _voices.Add(v);
        return v;
    }

    public void Remove(AudioVoice v) => _voices.Remove(v);

    /// <summary>One frame for every voice; a voice may be disposed meanwhile.</summary>
    public void Advance(float dt)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_voices);
        foreach (var v in _snapshot) v.Advance(dt);
        _snapshot.Clear();
    }

    /// <summary>Disposes the voices of a clip.</summary>
    public void DisposeOf(AudioClipData clip)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (i < _voices.Count && _voices[i].Clip == clip) _voices[i].Dispose();
    }

    public void DisposeAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (i < _voices.Count) _voices[i].Dispose();
    }
}
