using System.Collections.ObjectModel;

namespace Lua.Binding;

/// <summary>Read-only views of collections handed to Lua by members it may only read.</summary>
internal static class ReadOnlyViews
{
    public static ReadOnlyCollection<T> OfArray<T>(T[] a) => a == null ? null : Array.AsReadOnly(a);

    public static ReadOnlyCollection<T> OfList<T>(List<T> l) => l?.AsReadOnly();
}
