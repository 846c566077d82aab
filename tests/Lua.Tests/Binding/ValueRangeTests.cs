using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>Values the target cannot hold are refused with an argument error naming the range, never cut.</summary>
public class ValueRangeTests : IDisposable
{
    private readonly LuaState lua = TestLua.NewState();

    public ValueRangeTests()
    {
        lua.Register(SafetyRegistry.Classes());
        lua.DoString("r = CS.Test.Ranges()");
    }

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    [Theory]
    [InlineData("r:TakeInt(4294986695)", "bad argument #1 'v' to 'Ranges.TakeInt' (integer from -2147483648 to 2147483647 expected, got 4294986695)")]
    [InlineData("r:TakeInt(2^40)", "bad argument #1 'v' to 'Ranges.TakeInt' (integer from -2147483648 to 2147483647 expected, got 1099511627776)")]
    [InlineData("r:TakeInt(1.5)", "bad argument #1 'v' to 'Ranges.TakeInt' (number has no integer representation)")]
    [InlineData("r:TakeInt('x')", "bad argument #1 'v' to 'Ranges.TakeInt' (integer expected, got string)")]
    [InlineData("r:TakeByte(256)", "(integer from 0 to 255 expected, got 256)")]
    [InlineData("r:TakeByte(-1)", "(integer from 0 to 255 expected, got -1)")]
    [InlineData("r:TakeSByte(128)", "(integer from -128 to 127 expected, got 128)")]
    [InlineData("r:TakeShort(-32769)", "(integer from -32768 to 32767 expected, got -32769)")]
    [InlineData("r:TakeUShort(65536)", "(integer from 0 to 65535 expected, got 65536)")]
    [InlineData("r:TakeUInt(-1)", "(integer from 0 to 4294967295 expected, got -1)")]
    [InlineData("r:TakeULong(-1)", "(integer from 0 to 9223372036854775807 expected, got -1)")]
    [InlineData("r:TakeLong(2^63)", "(number has no integer representation)")]
    [InlineData("r:TakeShade(2^31)", "bad argument #1 'v' to 'Ranges.TakeShade' (integer from -2147483648 to 2147483647 expected, got 2147483648)")]
    [InlineData("r:TakeMaybe(2^31)", "(integer from -2147483648 to 2147483647 expected, got 2147483648)")]
    [InlineData("r:TakeFloat(1e39)", "(number from -3.4028234663852886E+38 to 3.4028234663852886E+38 expected, got 1E+39)")]
    [InlineData("r:TakeDecimal(1e30)", "bad argument #1 'v' to 'Ranges.TakeDecimal' (number from")]
    [InlineData("r:TakeDecimal(0/0)", "bad argument #1 'v' to 'Ranges.TakeDecimal' (number from")]
    [InlineData("r.errorCode = 2^40", "bad value for 'Ranges.errorCode' (integer from -2147483648 to 2147483647 expected, got 1099511627776)")]
    [InlineData("r.Code = -1", "bad value for 'Ranges.Code' (integer from 0 to 65535 expected, got -1)")]
    [InlineData("r:TakeInts({1, 2^40})", "Ranges.TakeInts: integer from -2147483648 to 2147483647 expected, got 1099511627776")]
    [InlineData("r:TakeInts({1, 2.5})", "Ranges.TakeInts: number has no integer representation")]
    [InlineData("r:TakeBytes({1, 300})", "Ranges.TakeBytes: integer from 0 to 255 expected, got 300")]
    public void Out_of_range_values_are_refused(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(call, "range"));
        Assert.StartsWith("range:1: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Equal(0, ((Ranges)lua.GetGlobal("r")).errorCode);
    }

    [Theory]
    [InlineData("r:TakeByte(255)", 255L)]
    [InlineData("r:TakeSByte(-128)", -128L)]
    [InlineData("r:TakeInt(-2147483648)", -2147483648L)]
    [InlineData("r:TakeInt(2.0)", 2L)]
    [InlineData("r:TakeUInt(4294967295)", 4294967295L)]
    [InlineData("r:TakeLong(math.mininteger)", long.MinValue)]
    [InlineData("r:TakeLong(2^62)", 1L << 62)]
    [InlineData("r:TakeULong(math.maxinteger)", "9223372036854775807")]
    [InlineData("r:TakeFloat(1/0)", double.PositiveInfinity)]
    [InlineData("r:TakeDecimal(2.5)", "2.5")]
    [InlineData("r:TakeShade(4)", 4L)]
    [InlineData("r:TakeMaybe(nil)", -1L)]
    [InlineData("r:TakeInts({1, 2, 3.0})", 6L)]
    [InlineData("(function() r.errorCode = -2 return r.errorCode end)()", -2L)]
    [InlineData("(function() r.Code = 65535 return r.Code end)()", 65535L)]
    public void Values_in_range_pass(string call, object expected)
    {
        Assert.Equal(expected, lua.Eval(call));
    }

    [Fact]
    public void An_integer_too_big_for_an_int_overload_picks_the_double_one()
    {
        Assert.Equal("double 4294986695", lua.Eval("CS.Game.Thing():Describe(4294986695)"));
        Assert.Equal("int 7", lua.Eval("CS.Game.Thing():Describe(7)"));
    }

    [Fact]
    public void Delegate_results_out_of_range_are_refused_in_the_host()
    {
        lua.DoString("function big() return 300 end function fine() return 200 end function half() return 0.5 end");
        Assert.Equal(200, lua.GetGlobal<Func<byte>>("fine")());
        var e = Assert.Throws<LuaScriptError>(() => lua.GetGlobal<Func<byte>>("big")());
        Assert.Equal("integer from 0 to 255 expected, got 300", e.Message);
        Assert.Throws<LuaScriptError>(() => lua.GetGlobal<Func<int>>("half")());
        Assert.Equal(0, lua.StackTop());
    }

    [Theory]
    [InlineData(4294967301UL, ParameterShape.MaxStringBytes, false)]
    [InlineData((ulong)ParameterShape.MaxStringBytes, ParameterShape.MaxStringBytes, true)]
    [InlineData((ulong)ParameterShape.MaxStringBytes + 1, ParameterShape.MaxStringBytes, false)]
    [InlineData(0x7FFFFFC7UL, 0x7FFFFFC7L, true)]
    [InlineData(0x7FFFFFC8UL, 0x7FFFFFC7L, false)]
    public void Strings_longer_than_the_target_holds_do_not_fit(ulong length, long max, bool fits)
    {
        Assert.Equal(fits, ParameterShape.FitsString((nuint)length, max));
    }

    [Fact]
    public void The_length_limits_are_the_runtime_s_own()
    {
        Assert.Equal(Array.MaxLength, ParameterShape.MaxArrayBytes);
        // The longest string the runtime can make is exactly MaxStringBytes characters.
        Assert.Throws<OutOfMemoryException>(() => new string('x', (int)ParameterShape.MaxStringBytes + 1));
        Assert.Equal("string of at most 1073741791 bytes expected, got 4294967301 bytes", ParameterShape.TooLong(ParameterShape.MaxStringBytes, (nuint)4294967301UL));
    }
}
