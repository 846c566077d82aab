using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>What scripts attach to a type by name (hooks, a defaults table); kept across reloads of the type.</summary>
internal sealed class PbTypeExtras
{
    public int HookRef, EncodeHookRef, DefaultsRef; // registry refs, 0 = none
}

/// <summary>A message type loaded from a descriptor set.</summary>
internal sealed class PbMessage
{
    public string Name;      // ".pkg.Msg"
    public string BaseName;  // "Msg"
    public string ScriptName; // "pkg.Msg"
    public bool Proto3;
    public bool IsMapEntry;
    public PbField[] Fields = Array.Empty<PbField>();   // by field number
    public readonly Dictionary<string, PbField> ByName = new();
    public readonly Dictionary<int, PbField> ByNumber = new();
    public string[] Oneofs = Array.Empty<string>();
    public int[] OneofRefs = Array.Empty<int>(); // registry refs of the oneof names as Lua strings, 0 until made
    public PbTypeExtras Extras;
    public readonly int[] DefaultCacheRefs = new int[6]; // defaults by field index per (enum, int64) option pair, 0 until made
    public bool HasDefaultFill;                  // some field gets a value when absent
    public int TableSize;                        // hash slots a decoded table of this type usually needs
    private PbField[] dense = Array.Empty<PbField>();

    /// <summary>The field with this number, or null (array lookup for the usual small numbers).</summary>
    public PbField FieldAt(int number)
        => (uint)number < (uint)dense.Length ? dense[number] : ByNumber.GetValueOrDefault(number);

    /// <summary>Sorts the fields and builds the lookup table once the fields are known.</summary>
    public void Index()
    {
        Fields = ByNumber.Values.OrderBy(f => f.Number).ToArray();
        for (int i = 0; i < Fields.Length; i++) Fields[i].Index = i;
        int max = Fields.Length == 0 ? 0 : Math.Min(Fields[^1].Number, 1024);
        dense = new PbField[max + 1];
        foreach (var f in Fields) if (f.Number <= max) dense[f.Number] = f;
        if (OneofRefs.Length != Oneofs.Length) OneofRefs = new int[Oneofs.Length];
        TableSize = Math.Min(64, Fields.Count(f => f.OneofIndex < 0 || f.Proto3Optional) + 2 * Oneofs.Length);
        Array.Clear(DefaultCacheRefs);
    }
}

/// <summary>An enum type loaded from a descriptor set.</summary>
internal sealed class PbEnum
{
    public string Name, BaseName, ScriptName;
    public readonly Dictionary<string, int> ByName = new();
    public readonly Dictionary<int, string> ByValue = new();
    public readonly List<KeyValuePair<string, int>> Values = new(); // declaration order
    public int First; // the default value (first declared)
    public PbTypeExtras Extras;
}

/// <summary>One field of a message type.</summary>
internal sealed class PbField
{
    public string Name;
    public int Number;
    public int Index;         // position in the message's field array
    public Type Type;
    public Label Label;
    public string TypeName;
    public bool Packed;
    public int OneofIndex = -1;
    public bool Proto3Optional;
    public string DefaultText;
    public PbMessage Message; // resolved message type (also map entries)
    public PbEnum Enum;
    public int NameRef = -1;  // registry ref of the field name as a Lua string

    public bool Repeated => Label == Label.Repeated;
    public bool IsMap => Repeated && Message != null && Message.IsMapEntry;
    public bool IsScalar => Type != Type.Message && Type != Type.Group;
    public bool InOneof => OneofIndex >= 0 && !Proto3Optional;

    /// <summary>Wire type of one (unpacked) value.</summary>
    public int WireType => PbWire.WireTypeOf(Type);

    /// <summary>Name of the type as lua-style text ("int32", "string", ".pkg.Msg").</summary>
    public string TypeText => Type is Type.Message or Type.Enum or Type.Group ? TypeName : Type.ToString().ToLowerInvariant();

    public string LabelText => Label switch { Label.Repeated => Packed ? "packed" : "repeated", Label.Required => "required", _ => "optional" };
}

/// <summary>Type names with or without the leading dot are the same name (lookups by script names allocate nothing).</summary>
internal sealed class DotlessComparer : IEqualityComparer<string>
{
    public static readonly DotlessComparer Instance = new();

    private static ReadOnlySpan<char> Strip(string s) => s.StartsWith('.') ? s.AsSpan(1) : s.AsSpan();

    public bool Equals(string a, string b) => a == null || b == null ? a == b : Strip(a).SequenceEqual(Strip(b));

    public int GetHashCode(string s) => string.GetHashCode(Strip(s));
}

/// <summary>Every type loaded into one pb state, by full name.</summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbMessage> Messages = new(DotlessComparer.Instance);
    public readonly Dictionary<string, PbEnum> Enums = new(DotlessComparer.Instance);
    private readonly Dictionary<string, PbTypeExtras> extras = new();


    public PbMessage FindMessage(string name) => name != null && Messages.TryGetValue(name, out var m) ? m : null;

    public PbEnum FindEnum(string name) => name != null && Enums.TryGetValue(name, out var e) ? e : null;

    /// <summary>The hooks and defaults attached to a type name (made on first use).</summary>
    public PbTypeExtras ExtrasFor(string fullName)
    {
        if (!extras.TryGetValue(fullName, out var x)) extras[fullName] = x = new PbTypeExtras();
        return x;
    }

    /// <summary>Adds (or replaces) every type of the set and resolves field types.</summary>
    public void Load(FileDescriptorSet set)
    {
        var extensions = new List<FieldDescriptorProto>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            foreach (var e in file.EnumType) AddEnum(prefix, e);
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3, extensions);
            extensions.AddRange(file.Extension);
        }
        foreach (var fd in extensions)
            if (FindMessage(fd.Extendee) is { } target && !target.ByNumber.ContainsKey(fd.Number))
            {
                var f = NewField(fd, false);
                target.ByName[f.Name] = f;
                target.ByNumber[f.Number] = f;
                target.Index();
            }
        foreach (var m in Messages.Values)
        {
            m.HasDefaultFill = false;
            foreach (var f in m.Fields)
            {
                if (f.Type is Type.Message or Type.Group) f.Message = FindMessage(f.TypeName);
                else if (f.Type == Type.Enum) f.Enum = FindEnum(f.TypeName);
                if (f.Repeated || f.Type != Type.Message && f.OneofIndex < 0) m.HasDefaultFill = true;
            }
        }
    }

    private void AddEnum(string prefix, EnumDescriptorProto d)
    {
        var e = new PbEnum { Name = prefix + "." + d.Name, BaseName = d.Name, ScriptName = (prefix + "." + d.Name).Substring(1) };
        e.Extras = ExtrasFor(e.Name);
        for (int i = 0; i < d.Value.Count; i++)
        {
            var v = d.Value[i];
            if (i == 0) e.First = v.Number;
            e.ByName[v.Name] = v.Number;
            e.ByValue.TryAdd(v.Number, v.Name);
            e.Values.Add(new(v.Name, v.Number));
        }
        Enums[e.Name] = e;
    }

    private void AddMessage(string prefix, DescriptorProto d, bool proto3, List<FieldDescriptorProto> extensions)
    {
        var m = new PbMessage { Name = prefix + "." + d.Name, BaseName = d.Name, Proto3 = proto3, IsMapEntry = d.Options?.MapEntry == true };
        m.ScriptName = m.Name.Substring(1);
        m.Extras = ExtrasFor(m.Name);
        m.Oneofs = d.OneofDecl.Select(o => o.Name).ToArray();
        foreach (var fd in d.Field)
        {
            var f = NewField(fd, proto3);
            m.ByName[f.Name] = f;
            m.ByNumber[f.Number] = f;
        }
        m.Index();
        Messages[m.Name] = m;
        extensions.AddRange(d.Extension);
        foreach (var e in d.EnumType) AddEnum(m.Name, e);
        foreach (var n in d.NestedType) AddMessage(m.Name, n, proto3, extensions);
    }

    private static PbField NewField(FieldDescriptorProto fd, bool proto3)
    {
        bool scalar = fd.Type is not (Type.Message or Type.Group or Type.String or Type.Bytes);
        bool packed = fd.Label == Label.Repeated && scalar && (fd.Options?.HasPacked == true ? fd.Options.Packed : proto3);
        return new PbField
        {
            Name = fd.Name, Number = fd.Number, Type = fd.Type, Label = fd.Label, TypeName = fd.TypeName,
            Packed = packed, OneofIndex = fd.HasOneofIndex ? fd.OneofIndex : -1, Proto3Optional = fd.Proto3Optional,
            DefaultText = fd.HasDefaultValue ? fd.DefaultValue : null,
        };
    }

    /// <summary>Removes one type, or all when name is null.</summary>
    public void Clear(string name)
    {
        if (name == null) { Messages.Clear(); Enums.Clear(); return; }
        Messages.Remove(name);
        Enums.Remove(name);
    }

    /// <summary>Removes one field (by name or number text) from a message type; false when either is missing.</summary>
    public bool ClearField(string type, string field)
    {
        var m = FindMessage(type);
        if (m == null || field == null) return false;
        PbField f = m.ByName.GetValueOrDefault(field) ?? (int.TryParse(field, out int n) ? m.ByNumber.GetValueOrDefault(n) : null);
        if (f == null) return false;
        m.ByName.Remove(f.Name);
        m.ByNumber.Remove(f.Number);
        m.Index();
        return true;
    }
}
