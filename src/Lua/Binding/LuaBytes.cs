namespace Lua.Binding;

/// <summary>A slice of a byte array that reaches Lua as a string of exactly its bytes, copied once, straight from the array into Lua.</summary>
/// <remarks>For buffers that are larger than their content (network frames, pooled arrays): pushing the whole array would hand
/// scripts the unused tail and cost a copy of it.</remarks>
public readonly struct LuaBytes
{
    /// <summary>The array; null pushes nil.</summary>
    public readonly byte[] Array;

    /// <summary>Where the slice starts.</summary>
    public readonly int Offset;

    /// <summary>Number of bytes.</summary>
    public readonly int Count;

    /// <summary>The first count bytes of array.</summary>
    public LuaBytes(byte[] array, int count) : this(array, 0, count) { }

    /// <summary>count bytes of array from offset.</summary>
    public LuaBytes(byte[] array, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(array);
        if ((uint)offset > (uint)array.Length || (uint)count > (uint)(array.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(count), "the slice " + offset + "+" + count + " is outside the array of " + array.Length + " bytes");
        Array = array;
        Offset = offset;
        Count = count;
    }

    /// <summary>The bytes of an array segment.</summary>
    public LuaBytes(ArraySegment<byte> segment) : this(segment.Array ?? System.Array.Empty<byte>(), segment.Offset, segment.Count) { }

    /// <summary>The bytes as a span.</summary>
    public ReadOnlySpan<byte> Span => Array == null ? default : new ReadOnlySpan<byte>(Array, Offset, Count);
}
