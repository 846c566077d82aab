using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>A message type loaded from a descriptor set.</summary>
internal sealed class PbMessage
{
    public string Name;      // ".pkg.Msg"
    public string BaseName;  // "Msg"
    public bool Proto3;
    public bool IsMapEntry;
    public PbField[] Fields = Array.Empty<PbField>();   // by field number
    public readonly Dictionary<string, PbField> ByName = new();
    public readonly Dictionary<int, PbField> ByNumber = new();
    public string[] Oneofs = Array.Empty<string>();
    public int[] OneofRefs = Array.Empty<int>(); // registry refs of the oneof names as Lua strings, 0 until made
    private PbField[] dense = Array.Empty<PbField>();

    /// <summary>The field with this number, or null (array lookup for the usual small numbers).</summary>
    public PbField FieldAt(int number)
        => (uint)number < (uint)dense.Length ? dense[number] : ByNumber.GetValueOrDefault(number);

    /// <summary>Builds the lookup table once the fields are known.</summary>
    public void Index()
    {
        int max = Fields.Length == 0 ? 0 : Math.Min(Fields[^1].Number, 1024);
        dense = new PbField[max + 1];
        foreach (var f in Fields) if (f.Number <= max) dense[f.Number] = f;
        OneofRefs = new int[Oneofs.Length];
    }
}

/// <summary>An enum type loaded from a descriptor set.</summary>
internal sealed class PbEnum
{
    public string Name, BaseName;
    public readonly Dictionary<string, int> ByName = new();
    public readonly Dictionary<int, string> ByValue = new();
    public int First; // the default value (first declared)
}

/// <summary>One field of a message type.</summary>
internal sealed class PbField
{
    public string Name;
    public int Number;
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

    /// <summary>Wire type of one (unpacked) value.</summary>
    public int WireType => Type switch
    {
        Type.Double or Type.Fixed64 or Type.Sfixed64 => 1,
        Type.Float or Type.Fixed32 or Type.Sfixed32 => 5,
        Type.String or Type.Bytes or Type.Message => 2,
        Type.Group => 3,
        _ => 0,
    };

    /// <summary>Name of the type as lua-style text ("int32", "string", ".pkg.Msg").</summary>
    public string TypeText => Type is Type.Message or Type.Enum or Type.Group ? TypeName : Type.ToString().ToLowerInvariant();

    public string LabelText => Label switch { Label.Repeated => Packed ? "packed" : "repeated", Label.Required => "required", _ => "optional" };
}

/// <summary>Every type loaded into one state's "pb", by full name.</summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbMessage> Messages = new();
    public readonly Dictionary<string, PbEnum> Enums = new();

    /// <summary>Normalises "pkg.Msg" and ".pkg.Msg" to the latter.</summary>
    public static string FullName(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage FindMessage(string name) => name != null && Messages.TryGetValue(FullName(name), out var m) ? m : null;

    public PbEnum FindEnum(string name) => name != null && Enums.TryGetValue(FullName(name), out var e) ? e : null;

    /// <summary>Adds (or replaces) every type of the set and resolves field types.</summary>
    public void Load(FileDescriptorSet set)
    {
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            foreach (var e in file.EnumType) AddEnum(prefix, e);
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3);
        }
        foreach (var m in Messages.Values)
            foreach (var f in m.Fields)
            {
                if (f.Type is Type.Message or Type.Group) f.Message = FindMessage(f.TypeName);
                else if (f.Type == Type.Enum) f.Enum = FindEnum(f.TypeName);
            }
    }

    private void AddEnum(string prefix, EnumDescriptorProto d)
    {
        var e = new PbEnum { Name = prefix + "." + d.Name, BaseName = d.Name };
        for (int i = 0; i < d.Value.Count; i++)
        {
            var v = d.Value[i];
            if (i == 0) e.First = v.Number;
            e.ByName[v.Name] = v.Number;
            e.ByValue.TryAdd(v.Number, v.Name);
        }
        Enums[e.Name] = e;
    }

    private void AddMessage(string prefix, DescriptorProto d, bool proto3)
    {
        var m = new PbMessage { Name = prefix + "." + d.Name, BaseName = d.Name, Proto3 = proto3, IsMapEntry = d.Options?.MapEntry == true };
        m.Oneofs = d.OneofDecl.Select(o => o.Name).ToArray();
        var fields = new List<PbField>();
        foreach (var fd in d.Field)
        {
            bool scalar = fd.Type is not (Type.Message or Type.Group or Type.String or Type.Bytes);
            bool packed = fd.Label == Label.Repeated && scalar && (fd.Options?.HasPacked == true ? fd.Options.Packed : proto3);
            var f = new PbField
            {
                Name = fd.Name, Number = fd.Number, Type = fd.Type, Label = fd.Label, TypeName = fd.TypeName,
                Packed = packed, OneofIndex = fd.HasOneofIndex ? fd.OneofIndex : -1, Proto3Optional = fd.Proto3Optional,
                DefaultText = fd.HasDefaultValue ? fd.DefaultValue : null,
            };
            fields.Add(f);
            m.ByName[f.Name] = f;
            m.ByNumber[f.Number] = f;
        }
        m.Fields = fields.OrderBy(f => f.Number).ToArray();
        m.Index();
        Messages[m.Name] = m;
        foreach (var e in d.EnumType) AddEnum(m.Name, e);
        foreach (var n in d.NestedType) AddMessage(m.Name, n, proto3);
    }

    /// <summary>Removes one type, or all when name is null.</summary>
    public void Clear(string name)
    {
        if (name == null) { Messages.Clear(); Enums.Clear(); return; }
        Messages.Remove(FullName(name));
        Enums.Remove(FullName(name));
    }
}
