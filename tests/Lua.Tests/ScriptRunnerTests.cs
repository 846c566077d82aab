using Lua.Binding;
using Lua.Tests.Binding;

namespace Lua.Tests;

public class ScriptRunnerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "luarun-" + Guid.NewGuid().ToString("N"));

    public ScriptRunnerTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private (int code, string output, string error) Run(string script, params string[] args)
    {
        string file = Path.Combine(dir, "main.lua");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ScriptRunner.Run(file, args, s => s.Register(Registry.Classes()), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Runs_with_args_modules_and_registered_classes()
    {
        File.WriteAllText(Path.Combine(dir, "helper.lua"), "return { twice = function(x) return x * 2 end }");
        var (code, output, error) = Run("print(#arg, arg[1], require('helper').twice(CS.Game.Thing.Square(3)), type(require('pb')), arg[0]:match('main.lua$'), ...)", "a", "b");
        Assert.Equal(0, code);
        Assert.Equal("2\ta\t18\ttable\tmain.lua\ta\tb\n", output.Replace("\r", ""));
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("local function f() error('bad thing') end\nf()", "main.lua:1: bad thing")]
    [InlineData("x = = 1", "main.lua:1:")]
    [InlineData("CS.Game.Thing():Throw('oops')", "Thing.Throw: InvalidOperationException: oops")]
    public void Errors_go_to_standard_error_with_traceback_and_exit_1(string script, string message)
    {
        var (code, _, error) = Run(script);
        Assert.Equal(1, code);
        Assert.Contains(message, error);
        if (!script.Contains("= =")) Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void Missing_file_exits_1()
    {
        var error = new StringWriter();
        Assert.Equal(1, ScriptRunner.Run(Path.Combine(dir, "none.lua"), null, null, TextWriter.Null, error));
        Assert.Contains("cannot open", error.ToString());
    }
}

public class AnnotationWriterTests
{
    [Fact]
    public void Writes_classes_fields_params_and_enums()
    {
        string text = AnnotationWriter.Generate(Registry.Classes());
        Assert.Contains("---@class CS.Game.Thing\n", text);
        Assert.Contains("---@class CS.Game.Special : CS.Game.Thing\n", text);
        Assert.Contains("---@field Count integer\n", text);
        Assert.Contains("---@field Position CS.Engine.Vec2\n", text);
        Assert.Contains("---@param a integer\n---@param b? integer\n---@return integer\nfunction CS.Game.Thing:Add(a, b) end\n", text);
        Assert.Contains("---@return boolean\n---@return integer value\nfunction CS.Game.Thing:TryParse(s) end", text);
        Assert.Contains("function CS.Game.Thing.Square(x) end", text);
        Assert.Contains("---@overload fun(name: string): CS.Game.Thing", text);
        Assert.Contains("---@enum CS.Engine.Shade\nCS.Engine.Shade = {\n    Red = 1,", text);
        Assert.Contains("---@param ... integer\n---@return integer\nfunction CS.Game.Thing:Sum(...) end", text);
    }
}
