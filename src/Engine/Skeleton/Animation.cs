namespace Engine.Skeleton;

/// <summary>A named set of timelines with a duration.</summary>
public sealed class Animation
{
    public string name;
    public Timeline[] timelines = Array.Empty<Timeline>();
    public float duration;

    /// <summary>Poses the skeleton at time (wrapped when looping); events between lastTime and time are added.</summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<SkeletonEvent> events, float alpha, bool discrete)
    {
        if (loop && duration > 0)
        {
            float wrapped = time % duration;
            if (events != null && lastTime >= 0)
            {
                float lastWrapped = lastTime % duration;
                if (wrapped < lastWrapped || time - lastTime >= duration)
                {
                    // The play head went past the end: fire the rest of this cycle, then the start of the next.
                    FireEvents(skeleton, lastWrapped, duration, events);
                    lastTime = -1;
                }
                else lastTime = lastWrapped;
            }
            time = wrapped;
        }
        else if (lastTime >= 0 && lastTime > duration) events = null;
        for (int i = 0; i < timelines.Length; i++)
            timelines[i].Apply(skeleton, lastTime, time, timelines[i] is EventTimeline ? events : null, alpha, discrete);
    }

    private void FireEvents(Skeleton skeleton, float from, float to, List<SkeletonEvent> events)
    {
        for (int i = 0; i < timelines.Length; i++)
            if (timelines[i] is EventTimeline e) e.Apply(skeleton, from, to, events, 1, false);
    }
}
