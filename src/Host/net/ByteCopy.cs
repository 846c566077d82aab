using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ClientNet;

/// <summary>Copies received bytes between buffers without the store-to-load stall of a destination just past the source modulo 4 KiB.</summary>
public static class ByteCopy
{
    // Large copies run as a string move, which slows about tenfold when the destination lies a few bytes past
    // the source modulo the page size: the stream position, not the buffers, decides that distance.
    private const int StringMoveFrom = 2048;
    private const int AliasWindow = 64;
    private const int Block = 4 * 32;

    /// <summary>Copies <paramref name="length"/> bytes, at most 32, inline: a call to the general copy costs more than the bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Small(ref byte destination, ref byte source, int length)
    {
        // Two overlapping moves of the largest width that fits cover every length exactly.
        if (length >= 16)
        {
            Unsafe.WriteUnaligned(ref destination, Unsafe.ReadUnaligned<Vector128<byte>>(ref source));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref destination, length - 16), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref source, length - 16)));
        }
        else if (length >= 8)
        {
            Unsafe.WriteUnaligned(ref destination, Unsafe.ReadUnaligned<ulong>(ref source));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref destination, length - 8), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref source, length - 8)));
        }
        else if (length >= 4)
        {
            Unsafe.WriteUnaligned(ref destination, Unsafe.ReadUnaligned<uint>(ref source));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref destination, length - 4), Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref source, length - 4)));
        }
        else if (length > 0)
        {
            destination = source;
            Unsafe.Add(ref destination, length - 1) = Unsafe.Add(ref source, length - 1);
            if (length == 3) Unsafe.Add(ref destination, 1) = Unsafe.Add(ref source, 1);
        }
    }

    /// <summary>Copies <paramref name="source"/> to the start of <paramref name="destination"/>, which must be at least as long.</summary>
    public static void Copy(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (source.Length <= StringMoveFrom || !Vector256.IsHardwareAccelerated || source.Overlaps(destination))
        {
            source.CopyTo(destination);
            return;
        }
        ref byte from = ref MemoryMarshal.GetReference(source);
        ref byte to = ref MemoryMarshal.GetReference(destination);
        long distance = (long)Unsafe.ByteOffset(ref from, ref to) & 4095;
        if (distance == 0 || distance >= AliasWindow)
        {
            source.CopyTo(destination);
            return;
        }
        if (destination.Length < source.Length) throw new ArgumentException("Destination is shorter than the source.", nameof(destination));
        CopyBackward(ref from, ref to, (nuint)source.Length);
    }

    // Walking down, each load lies below every pending store's alias, so none waits for one. Stores are aligned
    // to 32 bytes after a first unaligned one at the end; the address only steers speed, not what is copied.
    private static unsafe void CopyBackward(ref byte from, ref byte to, nuint length)
    {
        Vector256.LoadUnsafe(ref from, length - 32).StoreUnsafe(ref to, length - 32);
        nuint i = length - ((nuint)Unsafe.AsPointer(ref Unsafe.Add(ref to, length)) & 31);
        while (i >= Block + 32)
        {
            i -= Block;
            var a = Vector256.LoadUnsafe(ref from, i + 96);
            var b = Vector256.LoadUnsafe(ref from, i + 64);
            var c = Vector256.LoadUnsafe(ref from, i + 32);
            var d = Vector256.LoadUnsafe(ref from, i);
            a.StoreUnsafe(ref to, i + 96);
            b.StoreUnsafe(ref to, i + 64);
            c.StoreUnsafe(ref to, i + 32);
            d.StoreUnsafe(ref to, i);
        }
        Unsafe.CopyBlockUnaligned(ref to, ref from, (uint)i);
    }
}
