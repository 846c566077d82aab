namespace Engine.Scene;

/// <summary>Base of scene objects and components: a name, destruction, and "destroyed equals none" comparisons.</summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The object's name.</summary>
    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once destruction took effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction was asked for this frame (still alive until the frame ends).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Asks for destruction of a scene object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject obj)
    {
        if (IsNone(obj) || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys now instead of at the end of the frame (teardown and tests).</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (IsNone(obj)) return;
        obj.IsDestroyPending = true;
        obj.DestroyNow();
    }

    /// <summary>Deep copy of a scene object (or a component's object) with references inside it remapped.</summary>
    public static T Instantiate<T>(T original, Transform parent = null) where T : EngineObject
    {
        if (IsNone(original)) throw new ArgumentNullException(nameof(original), "Instantiate: the original is none or destroyed");
        GameObject source = original as GameObject ?? ((Component)(object)original).gameObject;
        GameObject copy = Templates.TemplateCapture.Clone(source, parent);
        if (original is GameObject) return (T)(object)copy;
        var component = (Component)(object)original;
        return (T)(object)copy.GetComponentAt(original.GetType(), source.IndexAmongOwnType(component));
    }

    internal abstract void DestroyNow();

    /// <summary>True for null and for destroyed objects.</summary>
    public static bool IsNone(EngineObject o) => o is null || o.IsDestroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool an = IsNone(a), bn = IsNone(b);
        if (an || bn) return an && bn && (a is null || b is null || ReferenceEquals(a, b));
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    /// <summary>True when the object exists and is not destroyed.</summary>
    public static implicit operator bool(EngineObject o) => !IsNone(o);

    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => IsDestroyed ? "null" : $"{name} ({GetType().Name})";
}
