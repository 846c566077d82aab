using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>UTF-8 string conversion between Lua and C#, with a cache so repeated short strings do not allocate.</summary>
internal static unsafe class LuaStrings
{
    private const int CacheSize = 1024, CachedMaxBytes = 64;
    // Touched only on the thread that runs the state; [ThreadStatic] keeps two states on two threads apart.
    [ThreadStatic] private static string[] cacheText;
    [ThreadStatic] private static byte[][] cacheBytes;

    private static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>Pushes s as a Lua string (nil for null).</summary>
    public static void Push(IntPtr L, string s)
    {
        if (s == null) { lua_pushnil(L); return; }
        if (s.Length == 0) { byte empty = 0; lua_pushlstring(L, &empty, 0); return; }
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rent = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        int len = Encoding.UTF8.GetBytes(s, 0, s.Length, rent, 0);
        fixed (byte* p = rent) lua_pushlstring(L, p, (nuint)len);
        ArrayPool<byte>.Shared.Return(rent);
    }

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Reads the string or number at idx (null otherwise). Invalid UTF-8 is decoded with replacement; use <see cref="ReadBytes"/> to keep bytes.</summary>
    /// <exception cref="LuaScriptError">The string is longer than a host string can hold.</exception>
    public static string Read(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (!ParameterShape.FitsString(len, ParameterShape.MaxStringBytes)) throw new LuaScriptError(ParameterShape.TooLong(ParameterShape.MaxStringBytes, len));
        return FromUtf8(p, (int)len);
    }

    /// <summary>Like <see cref="Read"/>, but a text longer than max bytes is cut there and marked: for messages, which must not fail.</summary>
    public static string ReadBounded(IntPtr L, int idx, int max = 1 << 20)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return "";
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (len <= (nuint)max) return FromUtf8(p, (int)len);
        return Encoding.UTF8.GetString(p, max) + "... (" + len + " bytes)";
    }

    /// <summary>Decodes UTF-8, reusing a cached string for short repeated texts.</summary>
    public static string FromUtf8(byte* p, int len)
    {
        if (len == 0) return string.Empty;
        if (len > CachedMaxBytes) return Encoding.UTF8.GetString(p, len);
        var span = new ReadOnlySpan<byte>(p, len);
        int slot = (int)((uint)Hash(span) % CacheSize);
        cacheText ??= new string[CacheSize];
        cacheBytes ??= new byte[CacheSize][];
        byte[] b = cacheBytes[slot];
        if (b != null && span.SequenceEqual(b)) return cacheText[slot];
        string s = Encoding.UTF8.GetString(p, len);
        cacheBytes[slot] = span.ToArray();
        cacheText[slot] = s;
        return s;
    }

    /// <summary>The bytes of the Lua string at idx.</summary>
    /// <exception cref="LuaScriptError">The string is longer than a byte array can hold.</exception>
    public static byte[] ReadBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return null;
        if (!ParameterShape.FitsString(len, ParameterShape.MaxArrayBytes)) throw new LuaScriptError(ParameterShape.TooLong(ParameterShape.MaxArrayBytes, len));
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>A span over the Lua string at idx, valid while the value stays on the stack.</summary>
    /// <exception cref="LuaScriptError">The string is longer than a span can cover.</exception>
    public static ReadOnlySpan<byte> Span(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return default;
        if (len > int.MaxValue) throw new LuaScriptError(ParameterShape.TooLong(int.MaxValue, len));
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>True when the bytes are valid UTF-8.</summary>
    public static bool IsValidUtf8(ReadOnlySpan<byte> s) => System.Text.Unicode.Utf8.IsValid(s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(ReadOnlySpan<byte> s)
    {
        uint h = 2166136261;
        foreach (byte b in s) h = (h ^ b) * 16777619;
        return (int)h;
    }
}
