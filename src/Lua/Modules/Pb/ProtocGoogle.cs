extern alias pbnet;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using NetFile = pbnet::Google.Protobuf.Reflection.FileDescriptorProto;

namespace Lua.Modules.Pb;

/// <summary>The google/protobuf files every compiler knows without a search path: descriptor.proto and the well-known types.</summary>
internal static class GoogleTypes
{
    private static readonly FileDescriptor[] Files =
    {
        DescriptorReflection.Descriptor, AnyReflection.Descriptor, DurationReflection.Descriptor, EmptyReflection.Descriptor,
        FieldMaskReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor, WrappersReflection.Descriptor,
        SourceContextReflection.Descriptor, TypeReflection.Descriptor, ApiReflection.Descriptor,
    };

    /// <summary>A serialised FileDescriptorSet of all of them, for pb.load.</summary>
    public static readonly byte[] SetBytes = MakeSet();

    private static byte[] MakeSet()
    {
        var set = new FileDescriptorSet();
        foreach (var f in Files) set.File.Add(FileDescriptorProto.Parser.ParseFrom(f.SerializedData));
        return set.ToByteArray();
    }

    /// <summary>The file for an import name ("google/protobuf/timestamp.proto"; "descriptor.proto" too), or null.</summary>
    public static NetFile File(string import)
    {
        string name = import == "descriptor.proto" ? "google/protobuf/descriptor.proto" : import;
        var f = Files.FirstOrDefault(d => d.Name == name);
        if (f == null) return null;
        var file = pbnet::ProtoBuf.Serializer.Deserialize<NetFile>(new MemoryStream(f.SerializedData.ToByteArray()));
        file.Name = import;
        return file;
    }
}
