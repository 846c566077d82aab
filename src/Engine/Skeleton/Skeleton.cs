using Engine.Core;

namespace Engine.Skeleton;

/// <summary>A bone's current local pose and its world transform (a 2x2 matrix and a position, y up).</summary>
public sealed class Bone
{
    public readonly BoneData data;
    public readonly Bone parent;
    public float x, y, rotation, scaleX, scaleY, shearX, shearY;
    public float a, b, c, d, worldX, worldY;

    public Bone(BoneData data, Bone parent)
    {
        this.data = data;
        this.parent = parent;
        SetToSetupPose();
    }

    /// <summary>Back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        x = data.x; y = data.y; rotation = data.rotation;
        scaleX = data.scaleX; scaleY = data.scaleY; shearX = data.shearX; shearY = data.shearY;
    }

    /// <summary>Computes the world transform from the local pose and the parent's world transform.</summary>
    public void UpdateWorldTransform(Skeleton skeleton)
    {
        const float toRad = MathF.PI / 180f;
        float rx = (rotation + shearX) * toRad, ry = (rotation + 90 + shearY) * toRad;
        var (sinX, cosX) = MathF.SinCos(rx);
        var (sinY, cosY) = MathF.SinCos(ry);
        float la = cosX * scaleX, lb = cosY * scaleY;
        float lc = sinX * scaleX, ld = sinY * scaleY;
        if (parent == null)
        {
            float sx = skeleton.scaleX, sy = skeleton.scaleY;
            a = la * sx; b = lb * sx; c = lc * sy; d = ld * sy;
            worldX = x * sx + skeleton.x; worldY = y * sy + skeleton.y;
            return;
        }
        var p = parent;
        worldX = p.a * x + p.b * y + p.worldX;
        worldY = p.c * x + p.d * y + p.worldY;
        a = p.a * la + p.b * lc; b = p.a * lb + p.b * ld;
        c = p.c * la + p.d * lc; d = p.c * lb + p.d * ld;
    }

    /// <summary>A point of this bone's space in skeleton space.</summary>
    public void LocalToWorld(float lx, float ly, out float wx, out float wy)
    {
        wx = a * lx + b * ly + worldX;
        wy = c * lx + d * ly + worldY;
    }
}

/// <summary>A slot's current colour and attachment.</summary>
public sealed class Slot
{
    public readonly SlotData data;
    public readonly Bone bone;
    public Color color;
    public Attachment attachment;
    // The setup attachment as the current skin resolves it (looked up once per skin change, not per frame).
    internal Attachment setupAttachment;

    public Slot(SlotData data, Bone bone)
    {
        this.data = data;
        this.bone = bone;
    }

    /// <summary>Shows the named attachment from the skeleton's skin (null = none).</summary>
    public void SetAttachment(Skeleton skeleton, string attachmentName) =>
        attachment = attachmentName == null ? null : skeleton.GetAttachment(data.index, attachmentName);
}

/// <summary>The posed instance of a skeleton: bones, slots, draw order and the skin in use.</summary>
public sealed class Skeleton
{
    public readonly SkeletonData data;
    public readonly Bone[] bones;
    public readonly Slot[] slots;
    /// <summary>Slots in drawing order (changed by draw-order timelines).</summary>
    public readonly Slot[] drawOrder;
    public Skin skin;
    public Color color = Color.white;
    /// <summary>Placement of the root in the graphic's space; a negative scale flips.</summary>
    public float x, y, scaleX = 1, scaleY = 1;

    public Skeleton(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        bones = new Bone[data.bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.bones[i];
            bones[i] = new Bone(bd, bd.parent == null ? null : bones[bd.parent.index]);
        }
        slots = new Slot[data.slots.Length];
        drawOrder = new Slot[slots.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = drawOrder[i] = new Slot(data.slots[i], bones[data.slots[i].bone.index]);
        ResolveSetupAttachments();
        SetToSetupPose();
    }

    /// <summary>Bones, slots and draw order back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    /// <summary>Bones back to the setup pose.</summary>
    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].SetToSetupPose();
    }

    /// <summary>Slot colours, attachments and the draw order back to the setup pose.</summary>
    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            drawOrder[i] = s;
            s.color = s.data.color;
            s.attachment = s.setupAttachment;
        }
    }

    /// <summary>Uses the named skin (null = the default skin only); false when there is no such skin.</summary>
    public bool SetSkin(string skinName)
    {
        Skin s = null;
        if (skinName != null && !data.skins.TryGetValue(skinName, out s)) return false;
        skin = s;
        ResolveSetupAttachments();
        SetSlotsToSetupPose();
        return true;
    }

    private void ResolveSetupAttachments()
    {
        foreach (var s in slots) s.setupAttachment = s.data.attachmentName == null ? null : GetAttachment(s.data.index, s.data.attachmentName);
    }

    /// <summary>The attachment by slot and name from the skin, else the default skin.</summary>
    public Attachment GetAttachment(int slotIndex, string attachmentName) =>
        skin?.Get(slotIndex, attachmentName) ?? data.defaultSkin.Get(slotIndex, attachmentName);

    /// <summary>Computes every bone's world transform (parents first).</summary>
    public void UpdateWorldTransform()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorldTransform(this);
    }

    /// <summary>The bone by name, or null.</summary>
    public Bone FindBone(string boneName) => Array.Find(bones, b => b.data.name == boneName);

    /// <summary>The slot by name, or null.</summary>
    public Slot FindSlot(string slotName) => Array.Find(slots, s => s.data.name == slotName);
}
