using System.Numerics;
using Engine.Scene;

namespace Engine.Templates;

/// <summary>One scene object of a template: its settings, components and children.</summary>
public sealed class TemplateNode
{
    public string Name = "GameObject";
    public bool Active = true;
    public int Layer;
    public string Tag = "Untagged";

    /// <summary>Transform or RectTransform (or a subclass).</summary>
    public Type PlacementType = typeof(Transform);

    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    /// <summary>Rectangle settings, used when the placement is a RectTransform.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100), AnchoredPosition;

    public readonly List<ComponentNode> Components = new();
    public readonly List<TemplateNode> Children = new();

    /// <summary>Where the node came from, for error messages.</summary>
    public string Source;
}

/// <summary>One component of a template node: its type, enabled flag and field values.</summary>
public sealed class ComponentNode
{
    public Type Type;
    public bool Enabled = true;

    /// <summary>Member name → value; values may hold <see cref="ObjectRef"/> and <see cref="AssetRef"/> placeholders.</summary>
    public readonly Dictionary<string, object> Fields = new();
}

/// <summary>A reference to an object inside the same template (or scene), by path.</summary>
public sealed class ObjectRef
{
    /// <summary>Names separated by "/" from the template root ("" is the root); "#0/2" is a path of child indices.</summary>
    public readonly string Path;

    /// <summary>The type the reference must resolve to (GameObject or a component type).</summary>
    public readonly Type Target;

    /// <summary>Which component of that type on the object (0 is the first), for objects with several.</summary>
    public readonly int Index;

    public ObjectRef(string path, Type target, int index = 0) { Path = path ?? ""; Target = target; Index = index; }

    public override string ToString() => Index == 0 ? $"ref '{Path}' ({Target?.Name})" : $"ref '{Path}' ({Target?.Name} #{Index})";
}

/// <summary>A reference to an asset by address, resolved when the template is built.</summary>
public sealed class AssetRef
{
    public readonly string Address;
    public readonly Type Target;

    public AssetRef(string address, Type target) { Address = address; Target = target; }

    public override string ToString() => $"asset '{Address}' ({Target?.Name})";
}

/// <summary>Turns asset addresses into loaded assets while templates are built.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at the address as the given type, or null (the builder logs and leaves the field empty).</summary>
    object Resolve(string address, Type type);
}

/// <summary>Marks loaded assets (pictures, fonts, clips ...): copies of objects share them instead of copying.</summary>
public interface IAsset { }

/// <summary>Makes a non-public field part of what templates set and copies keep.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
