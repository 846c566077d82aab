using System.Text.Json;

namespace Engine.Skeleton;

// One animation: bone, slot, draw-order and event timelines.
internal static class SkeletonAnimationJson
{
    public static Animation Read(SkeletonJsonReader r, JsonElement v, string name, SkeletonData data)
    {
        string where = "animations." + name;
        if (v.ValueKind != JsonValueKind.Object) throw r.Fail(where, "an object is expected");
        var timelines = new List<Timeline>();
        foreach (var b in SkeletonJsonReader.Members(r.Obj(v, "bones", where)))
        {
            var bone = data.FindBone(b.Name) ?? throw r.Fail(where + ".bones", $"unknown bone '{b.Name}'");
            foreach (var t in SkeletonJsonReader.Members(b.Value))
            {
                string tw = $"{where}.bones.{b.Name}.{t.Name}";
                switch (t.Name)
                {
                    case "rotate":
                        var rt = Keys(r, t.Value, tw, n => new RotateTimeline(n), (k, i, tl) => tl.values[i] = r.Num(k, "angle", 0, tw));
                        rt.boneIndex = bone.index; timelines.Add(rt);
                        break;
                    case "translate" or "scale" or "shear":
                        var prop = t.Name == "translate" ? BoneProperty.Translate : t.Name == "scale" ? BoneProperty.Scale : BoneProperty.Shear;
                        float def = prop == BoneProperty.Scale ? 1 : 0;
                        var bt = Keys(r, t.Value, tw, n => new BoneTimeline2(n, prop), (k, i, tl) =>
                        {
                            tl.values[i * 2] = r.Num(k, "x", def, tw);
                            tl.values[i * 2 + 1] = r.Num(k, "y", def, tw);
                        });
                        bt.boneIndex = bone.index; timelines.Add(bt);
                        break;
                    default:
                        throw r.Fail(tw, "unknown bone timeline (rotate, translate, scale or shear)");
                }
            }
        }
        foreach (var s in SkeletonJsonReader.Members(r.Obj(v, "slots", where)))
        {
            var slot = data.FindSlot(s.Name) ?? throw r.Fail(where + ".slots", $"unknown slot '{s.Name}'");
            foreach (var t in SkeletonJsonReader.Members(s.Value))
            {
                string tw = $"{where}.slots.{s.Name}.{t.Name}";
                switch (t.Name)
                {
                    case "color":
                        var ct = Keys(r, t.Value, tw, n => new ColorTimeline(n), (k, i, tl) =>
                        {
                            var c = r.Colour(k, "color", Core.Color.white, tw);
                            tl.values[i * 4] = c.r; tl.values[i * 4 + 1] = c.g; tl.values[i * 4 + 2] = c.b; tl.values[i * 4 + 3] = c.a;
                        });
                        ct.slotIndex = slot.index; timelines.Add(ct);
                        break;
                    case "attachment":
                        var at = Keys(r, t.Value, tw, n => new AttachmentTimeline(n), (k, i, tl) =>
                        {
                            string a = r.Str(k, "name", null, tw);
                            if (a != null && data.defaultSkin.Get(slot.index, a) == null && !data.skins.Values.Any(sk => sk.Get(slot.index, a) != null))
                                throw r.Fail(tw, $"attachment '{a}' is in no skin of slot '{slot.name}'");
                            tl.names[i] = a;
                        });
                        at.slotIndex = slot.index; timelines.Add(at);
                        break;
                    default:
                        throw r.Fail(tw, "unknown slot timeline (color or attachment)");
                }
            }
        }
        var draw = r.Arr(v, "drawOrder", where);
        if (draw.ValueKind == JsonValueKind.Array)
            timelines.Add(Keys(r, draw, where + ".drawOrder", n => new DrawOrderTimeline(n), (k, i, tl) => tl.orders[i] = Order(r, k, data, where + ".drawOrder")));
        var events = r.Arr(v, "events", where);
        if (events.ValueKind == JsonValueKind.Array)
            timelines.Add(Keys(r, events, where + ".events", n => new EventTimeline(n), (k, i, tl) =>
            {
                string en = r.NeedStr(k, "name", where + ".events");
                var ed = data.events.TryGetValue(en, out var e) ? e : throw r.Fail(where + ".events", $"unknown event '{en}'");
                tl.keys[i] = new SkeletonEvent
                {
                    data = ed, time = tl.times[i],
                    intValue = k.TryGetProperty("int", out var iv) ? r.Int(iv, where + ".events") : ed.intValue,
                    floatValue = r.Num(k, "float", ed.floatValue, where + ".events"),
                    stringValue = r.Str(k, "string", ed.stringValue, where + ".events"),
                };
            }));
        var anim = new Animation { name = name, timelines = timelines.ToArray() };
        foreach (var t in anim.timelines) anim.duration = Math.Max(anim.duration, t.Duration);
        return anim;
    }

    // Reads the keys of one timeline: times ascending, then the values and the curve after each key.
    private static T Keys<T>(SkeletonJsonReader r, JsonElement keys, string where, Func<int, T> make, Action<JsonElement, int, T> value) where T : Timeline
    {
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) throw r.Fail(where, "a non-empty array of keys is expected");
        int n = keys.GetArrayLength();
        if (n > SkeletonJson.MaxItems) throw r.Fail(where, $"more than {SkeletonJson.MaxItems} keys");
        var tl = make(n);
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            string kw = $"{where}[{i}]";
            if (k.ValueKind != JsonValueKind.Object) throw r.Fail(kw, "a key object is expected");
            float time = r.Num(k, "time", 0, kw);
            if (time < 0) throw r.Fail(kw, $"time {time} is negative");
            if (i > 0 && time < tl.times[i - 1]) throw r.Fail(kw, $"time {time} comes before the previous key's {tl.times[i - 1]}");
            tl.times[i] = time;
            value(k, i, tl);
            if (tl is CurveTimeline ct && k.TryGetProperty("curve", out var c)) ReadCurve(r, c, ct.curves, i, kw);
            i++;
        }
        return tl;
    }

    private static void ReadCurve(SkeletonJsonReader r, JsonElement c, Curves curves, int i, string where)
    {
        if (c.ValueKind == JsonValueKind.String && c.GetString() == "stepped") { curves.SetStepped(i); return; }
        if (c.ValueKind == JsonValueKind.String && c.GetString() == "linear") return;
        if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 4) throw r.Fail(where + ".curve", "\"linear\", \"stepped\" or [cx1, cy1, cx2, cy2] is expected");
        curves.SetBezier(i, r.Num(c[0], where + ".curve"), r.Num(c[1], where + ".curve"), r.Num(c[2], where + ".curve"), r.Num(c[3], where + ".curve"));
    }

    // A full draw order: every slot name once (null = the setup order).
    private static int[] Order(SkeletonJsonReader r, JsonElement key, SkeletonData data, string where)
    {
        var names = r.Arr(key, "order", where);
        if (names.ValueKind != JsonValueKind.Array) return null;
        if (names.GetArrayLength() != data.slots.Length) throw r.Fail(where, $"an order names all {data.slots.Length} slots, got {names.GetArrayLength()}");
        var order = new int[data.slots.Length];
        var seen = new bool[data.slots.Length];
        int i = 0;
        foreach (var n in names.EnumerateArray())
        {
            var s = n.ValueKind == JsonValueKind.String ? data.FindSlot(n.GetString()) : null;
            if (s == null) throw r.Fail(where, $"unknown slot {n.GetRawText()} in an order");
            if (seen[s.index]) throw r.Fail(where, $"slot '{s.name}' appears twice in an order");
            seen[s.index] = true;
            order[i++] = s.index;
        }
        return order;
    }
}
