using Engine.Core;

namespace Engine.Skeleton;

/// <summary>One animation playing on a track: its time, looping, alpha and the entry it blends out of.</summary>
public sealed class TrackEntry
{
    public int trackIndex;
    public Animation animation;
    public bool loop;
    /// <summary>How strongly this track poses the skeleton over the tracks below (0..1).</summary>
    public float alpha = 1;
    public float timeScale = 1;
    /// <summary>Seconds played.</summary>
    public float trackTime;
    internal float lastTime = -1;
    /// <summary>Seconds (of the entry before) after which a queued entry starts.</summary>
    public float delay;
    /// <summary>The entry being blended out, or null.</summary>
    public TrackEntry mixingFrom;
    public float mixTime, mixDuration;
    /// <summary>The entry queued to follow, or null.</summary>
    public TrackEntry next;

    /// <summary>The animation's name.</summary>
    public string Name => animation.name;

    /// <summary>True once a non-looping entry played to its end.</summary>
    public bool IsComplete => !loop && trackTime >= animation.duration;
}

/// <summary>Plays animations on numbered tracks: higher tracks pose over lower ones; a new animation on a track blends in over the mix time.</summary>
public sealed class AnimationState
{
    /// <summary>Most tracks a state keeps (a bad track index must not grow the list without bound).</summary>
    public const int MaxTracks = 64;

    /// <summary>Most entries queued behind one track's current entry.</summary>
    public const int MaxQueued = 64;

    public readonly SkeletonData data;
    private readonly List<TrackEntry> _tracks = new();
    private readonly List<SkeletonEvent> _scratch = new();
    private readonly List<(TrackEntry entry, SkeletonEvent ev)> _fired = new();
    public float timeScale = 1;

    /// <summary>An entry started playing.</summary>
    public event Action<TrackEntry> Start;
    /// <summary>An entry reached the end of its animation (each loop for looping ones).</summary>
    public event Action<TrackEntry> Complete;
    /// <summary>An entry stopped being applied.</summary>
    public event Action<TrackEntry> End;
    /// <summary>An animation fired an event.</summary>
    public event Action<TrackEntry, SkeletonEvent> Event;

    public AnimationState(SkeletonData data) { this.data = data ?? throw new ArgumentNullException(nameof(data)); }

    /// <summary>The tracks (null where nothing plays).</summary>
    public IReadOnlyList<TrackEntry> Tracks => _tracks;

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the animation now on the track, blending out of what played there; null for an unknown name or a bad track.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var anim = data.FindAnimation(animationName);
        if (anim == null || !ValidTrack(trackIndex)) return null;
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var entry = new TrackEntry { trackIndex = trackIndex, animation = anim, loop = loop };
        var current = _tracks[trackIndex];
        if (current != null)
        {
            if (current.mixingFrom != null) { Raise(End, current.mixingFrom); current.mixingFrom = null; }
            DropQueue(current);
            if (current.lastTime >= 0)
            {
                entry.mixingFrom = current;
                entry.mixDuration = data.MixOf(current.Name, animationName);
            }
            else Raise(End, current);
        }
        _tracks[trackIndex] = entry;
        Raise(Start, entry);
        return entry;
    }

    /// <summary>Queues the animation after the track's last entry: it starts delay seconds after that entry ends (delay ≤ 0: at its end plus delay).</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var last = GetCurrent(trackIndex);
        if (last == null) return SetAnimation(trackIndex, animationName, loop);
        var anim = data.FindAnimation(animationName);
        if (anim == null) return null;
        int queued = 0;
        while (last.next != null) { last = last.next; if (++queued >= MaxQueued) return null; }
        var entry = new TrackEntry { trackIndex = trackIndex, animation = anim, loop = loop };
        entry.delay = delay <= 0 ? Math.Max(0, last.animation.duration + delay) : last.animation.duration + delay;
        last.next = entry;
        return entry;
    }

    /// <summary>Stops the track.</summary>
    public void ClearTrack(int trackIndex)
    {
        var e = GetCurrent(trackIndex);
        if (e == null) return;
        _tracks[trackIndex] = null;
        if (e.mixingFrom != null) Raise(End, e.mixingFrom);
        DropQueue(e);
        Raise(End, e);
    }

    /// <summary>Stops every track.</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
        _tracks.Clear();
    }

    /// <summary>Advances every track by delta seconds: mixes finish, queued entries start, completions are told.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0) delta = 0;
        delta *= timeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e == null) continue;
            float step = delta * e.timeScale;
            if (!float.IsFinite(step) || step < 0) step = 0;
            if (e.next != null && e.trackTime + step >= e.next.delay)
            {
                var n = e.next;
                e.next = null;
                float over = e.trackTime + step - n.delay;
                var started = SetAnimation(i, n.Name, n.loop);
                started.alpha = n.alpha;
                started.trackTime = over;
                continue;
            }
            float before = e.trackTime;
            e.trackTime += step;
            if (e.mixingFrom != null)
            {
                float fromStep = delta * e.mixingFrom.timeScale;
                if (float.IsFinite(fromStep) && fromStep > 0) e.mixingFrom.trackTime += fromStep;
                e.mixTime += delta;
                if (e.mixTime >= e.mixDuration) { var from = e.mixingFrom; e.mixingFrom = null; Raise(End, from); }
            }
            float dur = e.animation.duration;
            if (dur > 0 && (e.loop ? Math.Floor(e.trackTime / dur) > Math.Floor(before / dur) : before < dur && e.trackTime >= dur))
                Raise(Complete, e);
        }
    }

    /// <summary>Poses the skeleton from its setup pose by every track, then tells the events fired.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        _fired.Clear();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e == null) continue;
            float alpha = float.IsFinite(e.alpha) ? Math.Clamp(e.alpha, 0, 1) : 0;
            float mix = 1;
            var from = e.mixingFrom;
            if (from != null)
            {
                mix = e.mixDuration > 0 ? Math.Clamp(e.mixTime / e.mixDuration, 0, 1) : 1;
                from.animation.Apply(skeleton, from.lastTime, from.trackTime, from.loop, null, alpha, mix < 0.5f);
                from.lastTime = from.trackTime;
            }
            _scratch.Clear();
            e.animation.Apply(skeleton, e.lastTime, e.trackTime, e.loop, _scratch, alpha * mix, mix >= 0.5f);
            e.lastTime = e.trackTime;
            for (int k = 0; k < _scratch.Count; k++) _fired.Add((e, _scratch[k]));
        }
        if (Event == null) return;
        for (int k = 0; k < _fired.Count; k++)
        {
            var (entry, ev) = _fired[k];
            try { Event(entry, ev); }
            catch (Exception x) { EngineLog.Error($"Skeleton event '{ev.data.name}' handler failed: {x.Message}"); }
        }
    }

    private void DropQueue(TrackEntry e)
    {
        e.next = null;
    }

    private static bool ValidTrack(int trackIndex) => trackIndex >= 0 && trackIndex < MaxTracks;

    private static void Raise(Action<TrackEntry> handler, TrackEntry e)
    {
        if (handler == null) return;
        try { handler(e); }
        catch (Exception x) { EngineLog.Error($"Skeleton track {e.trackIndex} '{e.Name}' listener failed: {x.Message}"); }
    }
}
