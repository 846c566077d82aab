using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ClientNet;
using Lua.Binding;
using Xunit;

namespace Host.Tests.Net;

/// <summary>Scripts under the `--lua` runner (a child `dotnet Host.dll --lua`, so a crash fails the test, not the suite),
/// and the Lua frame handler itself.</summary>
public class LuaScriptNetTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("luanet").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private (int Code, string Output, string Error) RunLua(string script, params string[] args)
    {
        string file = Path.Combine(dir, "main.lua");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Host.dll"));
        psi.ArgumentList.Add("--lua");
        psi.ArgumentList.Add(file);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, output.Result, error.Result + "\n(killed after 60 s)");
        }
        // The socket's own log lines ("Connecting Server ...") go to the same output.
        var lines = output.Result.Replace("\r", "").Replace(dir + "/", "").Split('\n').Where(l => !l.StartsWith("Connecting Server") && !l.StartsWith("Server Connected"));
        return (p.ExitCode, string.Join("\n", lines), error.Result);
    }

    // Before: Update ran only once (the frame count never moved) and "Protocol_Receive" was never bound.
    [Fact]
    public async Task A_script_drives_a_connection_to_the_end_under_the_lua_runner()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var hundred = Enumerable.Range(0, 100).Select(i => (byte)('a' + i % 26)).ToArray();
        var frames = new[] { new Frame(21, new byte[] { 0x08, 0x96, 0x01 }), new Frame(22, hundred), new Frame(23, Array.Empty<byte>()) };
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var stream = client.GetStream();
            var ping = new byte[14];
            await stream.ReadExactlyAsync(ping).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
            await stream.WriteAsync(Wire.Encode(frames));
            var rest = new byte[256];
            while (await stream.ReadAsync(rest).AsTask().WaitAsync(TimeSpan.FromSeconds(30)) > 0) { }
            return ping;
        });

        var (code, output, error) = RunLua(@"
            local pb, protoc = require 'pb', require 'protoc'
            assert(protoc:load('syntax = ""proto3""; message Probe { int32 a = 1; }'))
            local got, errors, connected, sent = {}, {}, false, false
            function Protocol_Receive(bytes, length, id)
              got[#got + 1] = string.format('%d %d %d %s', id, #bytes, length, bytes == bytes:sub(1, length) and 'exact' or 'padded')
              if id == 21 then got[#got + 1] = 'a=' .. pb.decode('Probe', bytes).a end
            end
            local sock = CS.ClientNet.ClientSocket('127.0.0.1', tonumber(arg[1]), function() connected = true end, function(e) errors[#errors + 1] = e.errorCode end)
            local frame = 0
            while #got < 4 and frame < 600 do
              frame = step_frame()
              sock:Update()
              if connected and not sent then sock:SendMessage(5, 11, 'ping') sent = true end
            end
            sock:Destroy()
            print(connected, table.concat(got, ';'), #errors, frame > 1)", port.ToString());
        Assert.True(code == 0, "exit " + code + ": " + error);
        Assert.EndsWith("true\t21 3 3 exact;a=150;22 100 100 exact;23 0 0 exact\t0\ttrue\n", output);
        var ping = await server.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(14, BitConverter.ToUInt16(ping, 0));
        Assert.Equal(11, BitConverter.ToUInt16(ping, 4));
        Assert.Equal("ping", System.Text.Encoding.ASCII.GetString(ping, 10, 4));
    }

    // Before: exit 139 (host calls taking Lua functions inside a coroutine), exit 134 (a raising finalizer during host
    // calls), and values cut silently (port 4294986695 connected to 19399, errorCode = 2^40 read back 0).
    [Theory]
    [InlineData(@"
        local co = coroutine.create(function()
          print(pcall(CS.ClientNet.ClientSocket, '127.0.0.1', 1, function() end, function() end))
          print(pcall(CS.ClientNet.ClientSocket, '127.0.0.1', 1, function() end, function() end))
        end)
        print(coroutine.resume(co))
        print(type(print))", "true\tClientNet.ClientSocket\ntrue\tClientNet.ClientSocket\ntrue\nfunction\n")]
    [InlineData(@"
        setmetatable({}, {__gc = function() error('boom') end})
        local failed = 0
        for i = 1, 200000 do if not pcall(CS.GameException, i, nil) then failed = failed + 1 end end
        print('done', failed)", "done\t1\n")]
    [InlineData(@"
        print(pcall(CS.ClientNet.ClientSocket, '127.0.0.1', 4294986695, nil, nil))",
        "false\tbad argument #2 'port' to 'ClientSocket.new' (integer from -2147483648 to 2147483647 expected, got 4294986695)\n")]
    [InlineData(@"
        local e = CS.GameException()
        print(pcall(function() e.errorCode = 2^40 end))
        print(e.errorCode)",
        "false\tmain.lua:3: bad value for 'GameException.errorCode' (integer from -2147483648 to 2147483647 expected, got 1099511627776)\n0\n")]
    public void Hostile_scripts_get_Lua_errors_and_the_runner_survives(string script, string expected)
    {
        var (code, output, error) = RunLua(script);
        Assert.True(code == 0, "exit " + code + ": " + error);
        Assert.Equal(expected, output);
    }

    [Fact]
    public void The_frame_handler_hands_Lua_exactly_the_payload()
    {
        using var lua = new LuaState();
        lua.DoString(@"
            local pb, protoc = require 'pb', require 'protoc'
            assert(protoc:load('syntax = ""proto3""; message Probe { int32 a = 1; string s = 2; }'))
            seen = {}
            function Protocol_Receive(bytes, length, id)
              local m = length > 0 and pb.decode('Probe', bytes) or { a = '-', s = '-' }
              seen[#seen + 1] = table.concat({ id, #bytes, length, tostring(bytes == bytes:sub(1, length)), m.a, m.s }, ' ')
            end");
        var receiver = LuaProtocolReceiver.Bind(lua);
        var buffer = new byte[ClientNet.Buffer.BUFFER_SIZE_512K];
        Array.Fill(buffer, (byte)0xEE); // leftovers of an earlier, longer frame
        byte[] payload = { 0x08, 0x2A, 0x12, 0x02, (byte)'h', (byte)'i' };
        payload.CopyTo(buffer, 0);
        receiver.Protocol_Receive(buffer, payload.Length, 1001);
        receiver.Protocol_Receive(buffer, 0, 1002);
        var seen = (LuaTable)lua.GetGlobal("seen");
        Assert.Equal("1001 6 6 true 42 hi", seen[1L]);
        Assert.Equal("1002 0 0 true - -", seen[2L]);
    }

    [Fact]
    public void The_frame_handler_binds_only_a_function_and_raises_script_errors()
    {
        using var lua = new LuaState();
        Assert.Null(LuaProtocolReceiver.Bind(lua));
        lua.DoString("Protocol_Receive = {}");
        Assert.Null(LuaProtocolReceiver.Bind(lua));
        lua.DoString("function Protocol_Receive(bytes, length, id) error('bad frame ' .. id) end");
        var receiver = LuaProtocolReceiver.Bind(lua);
        var e = Assert.Throws<LuaException>(() => receiver.Protocol_Receive(new byte[16], 4, 9));
        Assert.Equal("chunk:1: bad frame 9", e.Message);
        lua.Dispose();
        Assert.Null(LuaProtocolReceiver.Bind(lua));
    }
}
