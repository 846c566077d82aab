namespace Lua.Binding;

/// <summary>Implemented by host objects that can be destroyed while Lua still holds them (scene objects).
/// A destroyed object tests true with IsNull in Lua and its members raise a clear Lua error.</summary>
public interface IDestroyable
{
    /// <summary>True once the object has been destroyed.</summary>
    bool IsDestroyed { get; }
}
