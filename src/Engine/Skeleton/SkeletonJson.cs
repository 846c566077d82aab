using System.Text.Json;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>Reads the skeleton file format (docs/skeleton-format.md); refuses bad content with a <see cref="ContentException"/> naming the file.</summary>
public static class SkeletonJson
{
    /// <summary>Most bones, slots or keys one file may declare (bad content must not exhaust memory).</summary>
    public const int MaxItems = 100_000;

    /// <summary>Reads the file; loadTexture gives an atlas page's picture by address (null: pages keep their declared size and no texture).</summary>
    public static SkeletonData Read(byte[] bytes, string file, Func<string, Texture2D> loadTexture)
    {
        var r = new SkeletonJsonReader(file);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 }); }
        catch (JsonException e) { throw r.Fail("file", "not valid JSON: " + e.Message); }
        using (doc)
        {
            try { return ReadRoot(r, doc.RootElement, file, loadTexture); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or IndexOutOfRangeException or KeyNotFoundException)
            {
                throw r.Fail("file", "unexpected content: " + e.Message);
            }
        }
    }

    private static SkeletonData ReadRoot(SkeletonJsonReader r, JsonElement root, string file, Func<string, Texture2D> loadTexture)
    {
        if (root.ValueKind != JsonValueKind.Object) throw r.Fail("file", "the top level must be an object");
        var data = new SkeletonData { name = file };
        var head = r.Obj(root, "skeleton", "skeleton");
        if (head.ValueKind == JsonValueKind.Object) data.defaultMix = Math.Max(0, r.Num(head, "defaultMix", data.defaultMix, "skeleton"));
        ReadAtlas(r, root, data, loadTexture);
        ReadBones(r, root, data);
        ReadSlots(r, root, data);
        ReadSkins(r, root, data);
        ReadEvents(r, root, data);
        foreach (var m in SkeletonJsonReader.Items(r.Arr(root, "mixes", "mixes")))
            data.mixes[(r.NeedStr(m, "from", "mixes"), r.NeedStr(m, "to", "mixes"))] = Math.Max(0, r.Num(m, "duration", data.defaultMix, "mixes"));
        foreach (var a in SkeletonJsonReader.Members(r.Obj(root, "animations", "animations")))
            data.animations[a.Name] = SkeletonAnimationJson.Read(r, a.Value, a.Name, data);
        foreach (var s in data.slots)
            if (s.attachmentName != null && data.defaultSkin.Get(s.index, s.attachmentName) == null && !data.skins.Values.Any(k => k.Get(s.index, s.attachmentName) != null))
                throw r.Fail($"slots.{s.name}", $"setup attachment '{s.attachmentName}' is in no skin");
        return data;
    }

    private static void ReadAtlas(SkeletonJsonReader r, JsonElement root, SkeletonData data, Func<string, Texture2D> loadTexture)
    {
        var atlas = r.Obj(root, "atlas", "atlas");
        var pages = new List<AtlasPage>();
        foreach (var p in SkeletonJsonReader.Items(r.Arr(atlas, "pages", "atlas")))
        {
            string where = $"atlas.pages[{pages.Count}]";
            var tex = r.Obj(p, "texture", where);
            string address = tex.ValueKind == JsonValueKind.Object ? r.NeedStr(tex, "asset", where + ".texture") : throw r.Fail(where, "'texture' {\"asset\": address} is missing");
            var page = new AtlasPage { index = pages.Count, address = address };
            var size = r.Floats(p, "size", where);
            if (size != null && (size.Length != 2 || size[0] < 1 || size[1] < 1)) throw r.Fail(where + ".size", "two sizes of at least 1 are expected");
            if (loadTexture != null)
            {
                page.texture = loadTexture(address) ?? throw r.Fail(where, $"picture '{address}' is missing");
                page.width = page.texture.width; page.height = page.texture.height;
            }
            else if (size != null) { page.width = (int)size[0]; page.height = (int)size[1]; }
            pages.Add(page);
        }
        data.pages = pages.ToArray();
        foreach (var reg in SkeletonJsonReader.Members(r.Obj(atlas, "regions", "atlas")))
        {
            string where = "atlas.regions." + reg.Name;
            var v = reg.Value;
            int pageIndex = v.TryGetProperty("page", out var pv) ? r.Int(pv, where + ".page") : 0;
            if (pageIndex < 0 || pageIndex >= data.pages.Length) throw r.Fail(where + ".page", $"page {pageIndex} is out of range (the atlas has {data.pages.Length})");
            var rect = r.Floats(v, "rect", where);
            if (rect is not { Length: 4 }) throw r.Fail(where, "'rect' [x, y, width, height] is missing");
            var page = data.pages[pageIndex];
            var region = new AtlasRegion { name = reg.Name, page = page, x = (int)rect[0], y = (int)rect[1], width = (int)rect[2], height = (int)rect[3] };
            if (region.x < 0 || region.y < 0 || region.width <= 0 || region.height <= 0) throw r.Fail(where + ".rect", "position and size must be positive");
            if (page.width > 0 && (region.x + region.width > page.width || region.y + region.height > page.height))
                throw r.Fail(where + ".rect", $"the rectangle lies outside its {page.width}x{page.height} page");
            float w = Math.Max(page.width, 1), h = Math.Max(page.height, 1);
            region.u0 = region.x / w; region.u1 = (region.x + region.width) / w;
            region.v1 = 1 - region.y / h; region.v0 = 1 - (region.y + region.height) / h;
            data.regions[reg.Name] = region;
        }
    }

    private static void ReadBones(SkeletonJsonReader r, JsonElement root, SkeletonData data)
    {
        var list = new List<(BoneData bone, string parent)>();
        var byName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        foreach (var b in SkeletonJsonReader.Items(r.Arr(root, "bones", "bones")))
        {
            string where = $"bones[{list.Count}]";
            if (list.Count >= MaxItems) throw r.Fail("bones", $"more than {MaxItems} bones");
            var bone = new BoneData
            {
                name = r.NeedStr(b, "name", where),
                length = r.Num(b, "length", 0, where), x = r.Num(b, "x", 0, where), y = r.Num(b, "y", 0, where),
                rotation = r.Num(b, "rotation", 0, where), scaleX = r.Num(b, "scaleX", 1, where), scaleY = r.Num(b, "scaleY", 1, where),
                shearX = r.Num(b, "shearX", 0, where), shearY = r.Num(b, "shearY", 0, where),
            };
            if (!byName.TryAdd(bone.name, bone)) throw r.Fail(where, $"bone '{bone.name}' is declared twice");
            list.Add((bone, r.Str(b, "parent", null, where)));
        }
        r.declaredBones = list.Select(x => x.bone).ToArray();
        foreach (var (bone, parent) in list)
            if (parent != null) bone.parent = byName.TryGetValue(parent, out var p) ? p : throw r.Fail("bones." + bone.name, $"unknown parent '{parent}'");
        // Parents first: a depth-first walk that meets a bone still on its path has found a cycle.
        var order = new List<BoneData>(list.Count);
        var state = new Dictionary<BoneData, int>();
        foreach (var (bone, _) in list)
        {
            var path = new Stack<BoneData>();
            var onPath = new HashSet<BoneData>();
            for (var b = bone; b != null && !state.ContainsKey(b); b = b.parent)
            {
                if (!onPath.Add(b)) throw r.Fail("bones." + b.name, "the parents form a cycle: " + string.Join(" -> ", path.Reverse().Select(x => x.name).Append(b.name)));
                path.Push(b);
            }
            while (path.Count > 0) { var b = path.Pop(); state[b] = 1; b.index = order.Count; order.Add(b); }
        }
        data.bones = order.ToArray();
    }

    private static void ReadSlots(SkeletonJsonReader r, JsonElement root, SkeletonData data)
    {
        var slots = new List<SlotData>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in SkeletonJsonReader.Items(r.Arr(root, "slots", "slots")))
        {
            string where = $"slots[{slots.Count}]";
            if (slots.Count >= MaxItems) throw r.Fail("slots", $"more than {MaxItems} slots");
            var slot = new SlotData { index = slots.Count, name = r.NeedStr(s, "name", where) };
            if (!names.Add(slot.name)) throw r.Fail(where, $"slot '{slot.name}' is declared twice");
            string boneName = r.NeedStr(s, "bone", where);
            slot.bone = data.FindBone(boneName) ?? throw r.Fail(where, $"unknown bone '{boneName}'");
            slot.color = r.Colour(s, "color", slot.color, where);
            slot.attachmentName = r.Str(s, "attachment", null, where);
            slots.Add(slot);
        }
        data.slots = slots.ToArray();
    }

    private static void ReadSkins(SkeletonJsonReader r, JsonElement root, SkeletonData data)
    {
        foreach (var skinJson in SkeletonJsonReader.Members(r.Obj(root, "skins", "skins")))
        {
            var skin = skinJson.Name == "default" ? data.defaultSkin : new Skin { name = skinJson.Name };
            if (skin != data.defaultSkin) data.skins[skin.name] = skin;
            foreach (var slotJson in SkeletonJsonReader.Members(skinJson.Value))
            {
                var slot = data.FindSlot(slotJson.Name) ?? throw r.Fail($"skins.{skin.name}", $"unknown slot '{slotJson.Name}'");
                foreach (var a in SkeletonJsonReader.Members(slotJson.Value))
                    skin.Set(slot.index, a.Name, SkeletonAttachmentJson.Read(r, a.Value, a.Name, slot, data, $"skins.{skin.name}.{slot.name}.{a.Name}"));
            }
        }
    }

    private static void ReadEvents(SkeletonJsonReader r, JsonElement root, SkeletonData data)
    {
        foreach (var e in SkeletonJsonReader.Members(r.Obj(root, "events", "events")))
        {
            string where = "events." + e.Name;
            data.events[e.Name] = new EventData
            {
                name = e.Name,
                intValue = e.Value.TryGetProperty("int", out var i) ? r.Int(i, where + ".int") : 0,
                floatValue = r.Num(e.Value, "float", 0, where),
                stringValue = r.Str(e.Value, "string", "", where),
            };
        }
    }
}
