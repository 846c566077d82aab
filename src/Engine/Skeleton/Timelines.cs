using Engine.Core;

namespace Engine.Skeleton;

/// <summary>Keys of one property over time; applying blends the skeleton's current value towards the keyed one by alpha.</summary>
public abstract class Timeline
{
    /// <summary>Key times, ascending.</summary>
    public readonly float[] times;

    protected Timeline(int keyCount) { times = new float[keyCount]; }

    /// <summary>Time of the last key.</summary>
    public float Duration => times.Length == 0 ? 0 : times[^1];

    /// <summary>Sets the pose at time; discrete timelines (attachments, draw order) only act when <paramref name="discrete"/>.</summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent> events, float alpha, bool discrete);

    /// <summary>Index of the last key at or before time (-1 before the first).</summary>
    protected int KeyAt(float time)
    {
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found;
    }
}

/// <summary>A timeline of one to four numbers per key with a curve after each key.</summary>
public abstract class CurveTimeline : Timeline
{
    public readonly Curves curves;
    /// <summary>Values per key, <see cref="width"/> numbers each.</summary>
    public readonly float[] values;
    public readonly int width;

    protected CurveTimeline(int keyCount, int width) : base(keyCount)
    {
        this.width = width;
        values = new float[keyCount * width];
        curves = new Curves(keyCount);
    }

    /// <summary>The interpolated value j at time; false before the first key.</summary>
    protected bool Sample(float time, Span<float> result)
    {
        int k = KeyAt(time);
        if (k < 0) return false;
        if (k == times.Length - 1) { for (int j = 0; j < width; j++) result[j] = values[k * width + j]; return true; }
        float span = times[k + 1] - times[k];
        float p = curves.Percent(k, span > 0 ? (time - times[k]) / span : 1);
        for (int j = 0; j < width; j++)
        {
            float a = values[k * width + j], b = values[(k + 1) * width + j];
            result[j] = a + (b - a) * p;
        }
        return true;
    }
}

/// <summary>Bone rotation in degrees, added to the setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    public int boneIndex;
    public RotateTimeline(int keyCount) : base(keyCount, 1) { }

    // The most common timeline: one value, read without the general path.
    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent> events, float alpha, bool discrete)
    {
        int k = KeyAt(time);
        if (k < 0) return;
        float angle = values[k];
        if (k < times.Length - 1)
        {
            float span = times[k + 1] - times[k];
            float p = curves.Percent(k, span > 0 ? (time - times[k]) / span : 1);
            angle += Angles.Wrap(values[k + 1] - angle) * p;
        }
        var bone = skeleton.bones[boneIndex];
        bone.rotation += Angles.Wrap(bone.data.rotation + angle - bone.rotation) * alpha;
    }
}

/// <summary>What a two-number bone timeline sets.</summary>
public enum BoneProperty { Translate, Scale, Shear }

/// <summary>Bone translation (added to setup), scale (multiplies setup) or shear (added to setup).</summary>
public sealed class BoneTimeline2 : CurveTimeline
{
    public int boneIndex;
    public readonly BoneProperty property;
    public BoneTimeline2(int keyCount, BoneProperty property) : base(keyCount, 2) { this.property = property; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent> events, float alpha, bool discrete)
    {
        Span<float> v = stackalloc float[2];
        if (!Sample(time, v)) return;
        var b = skeleton.bones[boneIndex];
        var d = b.data;
        switch (property)
        {
            case BoneProperty.Translate:
                b.x += (d.x + v[0] - b.x) * alpha; b.y += (d.y + v[1] - b.y) * alpha; break;
            case BoneProperty.Scale:
                b.scaleX += (d.scaleX * v[0] - b.scaleX) * alpha; b.scaleY += (d.scaleY * v[1] - b.scaleY) * alpha; break;
            default:
                b.shearX += (d.shearX + v[0] - b.shearX) * alpha; b.shearY += (d.shearY + v[1] - b.shearY) * alpha; break;
        }
    }
}

/// <summary>Slot colour (r, g, b, a).</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public int slotIndex;
    public ColorTimeline(int keyCount) : base(keyCount, 4) { }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent> events, float alpha, bool discrete)
    {
        Span<float> v = stackalloc float[4];
        if (!Sample(time, v)) return;
        var s = skeleton.slots[slotIndex];
        var c = s.color;
        s.color = new Color(c.r + (v[0] - c.r) * alpha, c.g + (v[1] - c.g) * alpha, c.b + (v[2] - c.b) * alpha, c.a + (v[3] - c.a) * alpha);
    }
}

/// <summary>Slot attachment changes (null = nothing shown).</summary>
public sealed class AttachmentTimeline : Timeline
{
    public int slotIndex;
    public readonly string[] names;
    public AttachmentTimeline(int keyCount) : base(keyCount) { names = new string[keyCount]; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent> events, float alpha, bool discrete)
    {
        if (!discrete) return;
        int k = KeyAt(time);
        if (k < 0) return;
        skeleton.slots[slotIndex].SetAttachment(skeleton, names[k]);
    }
}

/// <summary>Draw order changes: per key, the slot indices in drawing order (null = setup order).</summary>
public sealed class DrawOrderTimeline : Timeline
{
    public readonly int[][] orders;
    public DrawOrderTimeline(int keyCount) : base(keyCount) { orders = new int[keyCount][]; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent> events, float alpha, bool discrete)
    {
        if (!discrete) return;
        int k = KeyAt(time);
        if (k < 0) return;
        var order = orders[k];
        var draw = skeleton.drawOrder;
        for (int i = 0; i < draw.Length; i++) draw[i] = skeleton.slots[order == null ? i : order[i]];
    }
}

/// <summary>Events fired when the play head passes their time.</summary>
public sealed class EventTimeline : Timeline
{
    public readonly SkeletonEvent[] keys;
    public EventTimeline(int keyCount) : base(keyCount) { keys = new SkeletonEvent[keyCount]; }

    /// <summary>Adds events with lastTime &lt; time ≤ now (lastTime below zero includes a key at 0).</summary>
    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent> events, float alpha, bool discrete)
    {
        if (events == null) return;
        for (int i = 0; i < keys.Length; i++)
        {
            float t = times[i];
            if (t > lastTime && t <= time) events.Add(keys[i]);
        }
    }
}

/// <summary>Angle helpers.</summary>
public static class Angles
{
    /// <summary>The angle brought into -180..180.</summary>
    public static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
