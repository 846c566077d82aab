using System.Diagnostics;

namespace Lua.Tests.Modules;

/// <summary>Test schemas compiled by Debian's protoc, with reference encodings made by "protoc --encode".</summary>
public sealed class ProtoFixture : IDisposable
{
    public const string Proto3 = @"syntax = ""proto3"";
package test;
enum Color { RED = 0; GREEN = 1; BLUE = 2; }
message Inner { int32 a = 1; string s = 2; }
message Node { Node next = 1; int32 v = 2; }
message All {
  int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4; sint32 s32 = 5; sint64 s64 = 6;
  fixed32 f32 = 7; fixed64 f64 = 8; sfixed32 sf32 = 9; sfixed64 sf64 = 10; float fl = 11; double db = 12;
  bool b = 13; string str = 14; bytes by = 15; Color color = 16; Inner inner = 17;
  repeated int32 packed = 18; repeated int32 unpacked = 19 [packed = false]; repeated string names = 20;
  repeated Inner items = 21; map<string, int32> counts = 22; map<int32, Inner> byId = 26;
  oneof choice { string text = 23; int32 number = 24; }
  optional int32 opt = 25;
}
message Item { int32 id = 1; string name = 2; }
message Bag { repeated Item items = 1; map<string, int32> m = 2; bool ok = 3; int32 uid = 4; int64 big = 5; uint64 ubig = 6; Color color = 7; Inner inner = 8; }
";

    public const string Proto2 = @"syntax = ""proto2"";
package test2;
message Old { optional int32 x = 1 [default = 5]; repeated int32 p = 2 [packed = true]; required string name = 3; repeated sint64 q = 4; }
";

    public const string AllText = @"i32: -5 i64: -9000000000 u32: 4000000000 u64: 18000000000000000000 s32: -7 s64: -8000000000
f32: 123 f64: 456 sf32: -9 sf64: -10 fl: 1.5 db: 2.25 b: true str: ""h\303\251llo"" by: ""\000\377"" color: BLUE
inner { a: 1 s: ""x"" } packed: [1, 2, 300] unpacked: [4, 5] names: [""a"", ""b""] items { a: 1 } items { a: 2 } text: ""t"" opt: 0";

    public const string AllLua = @"{ i32 = -5, i64 = -9000000000, u32 = 4000000000, u64 = '18000000000000000000', s32 = -7, s64 = -8000000000,
  f32 = 123, f64 = 456, sf32 = -9, sf64 = -10, fl = 1.5, db = 2.25, b = true, str = 'h\u{e9}llo', by = '\0\xff', color = 'BLUE',
  inner = { a = 1, s = 'x' }, packed = { 1, 2, 300 }, unpacked = { 4, 5 }, names = { 'a', 'b' }, items = { { a = 1 }, { a = 2 } },
  text = 't', opt = 0, ignored = 'not a field' }";

    public readonly string Dir = Path.Combine(Path.GetTempPath(), "luapb-" + Guid.NewGuid().ToString("N"));
    public readonly byte[] DescriptorSet;
    public readonly byte[] AllBytes;

    public ProtoFixture()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "all.proto"), Proto3);
        File.WriteAllText(Path.Combine(Dir, "old.proto"), Proto2);
        Run("--include_imports --descriptor_set_out=set.pb all.proto old.proto", null);
        DescriptorSet = File.ReadAllBytes(Path.Combine(Dir, "set.pb"));
        AllBytes = Encode("test.All", AllText);
    }

    /// <summary>Reference encoding of a text-format message.</summary>
    public byte[] Encode(string type, string text) => Run("--encode=" + type + " all.proto old.proto", text);

    private byte[] Run(string args, string stdin)
    {
        var psi = new ProcessStartInfo("protoc", args)
        {
            WorkingDirectory = Dir, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        if (stdin != null) p.StandardInput.Write(stdin);
        p.StandardInput.Close();
        var ms = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException("protoc " + args); }
        copy.Wait(30000);
        if (p.ExitCode != 0) throw new InvalidOperationException("protoc " + args + ": " + err);
        return ms.ToArray();
    }

    public void Dispose() => Directory.Delete(Dir, true);
}
