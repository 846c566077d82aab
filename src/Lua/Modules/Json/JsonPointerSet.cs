using System.Text.Json.Nodes;
using Json.Pointer;

namespace Lua.Modules.Json;

/// <summary>document:set: stores a value at a JSON pointer, creating the objects on the way ("-" appends to an array).</summary>
internal static class JsonPointerSet
{
    /// <summary>Sets the value; null on success, otherwise why the pointer cannot be followed.</summary>
    public static string Set(RapidJsonDocument doc, JsonPointer pointer, JsonNode value)
    {
        int n = pointer.SegmentCount;
        if (n == 0)
        {
            doc.Root = value;
            return null;
        }
        if (doc.Root is not (JsonObject or JsonArray)) doc.Root = NewContainer(pointer[0].ToString());
        JsonNode cur = doc.Root;
        for (int i = 0; i < n; i++)
        {
            string seg = pointer[i].ToString();
            bool last = i == n - 1;
            JsonNode next = last ? value : null;
            if (cur is JsonObject obj)
            {
                if (!last)
                {
                    next = obj[seg];
                    if (next is not (JsonObject or JsonArray)) obj[seg] = next = NewContainer(pointer[i + 1].ToString());
                    cur = next;
                    continue;
                }
                obj[seg] = value;
                return null;
            }
            var arr = (JsonArray)cur;
            int index = seg == "-" ? arr.Count : ArrayIndex(seg);
            if (index < 0 || index > arr.Count) return "JSON pointer " + pointer + ": no element " + seg + " in an array of " + arr.Count;
            if (!last)
            {
                next = index < arr.Count ? arr[index] : null;
                if (next is not (JsonObject or JsonArray))
                {
                    next = NewContainer(pointer[i + 1].ToString());
                    if (index < arr.Count) arr[index] = next;
                    else arr.Add(next);
                }
                cur = next;
                continue;
            }
            if (index < arr.Count) arr[index] = value;
            else arr.Add(value);
        }
        return null;
    }

    // What the next segment addresses: "-" appends to a new array, anything else names a member of a new object.
    private static JsonNode NewContainer(string nextSegment) => nextSegment == "-" ? new JsonArray() : new JsonObject();

    // A pointer index: decimal digits without leading zeros.
    private static int ArrayIndex(string seg)
    {
        if (seg.Length == 0 || seg.Length > 9 || (seg.Length > 1 && seg[0] == '0')) return -1;
        foreach (char c in seg)
            if (c < '0' || c > '9') return -1;
        return int.Parse(seg);
    }
}
