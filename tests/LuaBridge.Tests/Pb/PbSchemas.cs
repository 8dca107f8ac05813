using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace LuaBridge.Tests.Pb;

/// <summary>
/// The schemas the pb tests load, built as protoc would write them (a FileDescriptorSet).
/// <code>
/// // test.proto (proto3, package test)
/// enum Kind { KIND_NONE = 0; KIND_A = 1; KIND_B = 2; }
/// message Inner { int32 id = 1; string tag = 2; }
/// message All { int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4; sint32 s32 = 5; sint64 s64 = 6;
///   fixed32 f32 = 7; fixed64 f64 = 8; sfixed32 sf32 = 9; sfixed64 sf64 = 10; bool b = 11; Kind kind = 12;
///   float fl = 13; double db = 14; string str = 15; bytes raw = 16; Inner inner = 17; repeated Inner inners = 18;
///   repeated int32 packed = 19; repeated int32 unpacked = 20 [packed = false]; map&lt;string, int32&gt; counts = 21;
///   repeated string names = 22; repeated Kind kinds = 23; }
/// message Node { Node child = 1; int32 v = 2; }
/// message Choice { oneof pick { int32 num = 1; string text = 2; Inner item = 3; } optional int32 opt = 4; int32 plain = 5; }
/// message Maps { map&lt;int32, string&gt; by_id = 1; map&lt;string, Inner&gt; inners = 2; map&lt;int64, Kind&gt; kinds = 3;
///   map&lt;bool, bool&gt; flags = 4; }
///
/// // legacy.proto (proto2, package old)
/// enum Level { LOW = 1; HIGH = 2; }
/// message Legacy { optional int32 a = 1 [default = 5]; optional string s = 2 [default = "hi"]; repeated int32 r = 3;
///   optional int32 z = 4; optional Level level = 5 [default = HIGH]; optional bytes raw = 6 [default = "\001\377"];
///   optional bool flag = 7 [default = true]; optional double d = 8 [default = 0.125];
///   optional int64 big = 9 [default = -9.2233720368548e+18];   // as a Lua .proto compiler writes it
///   optional uint64 ubig = 10 [default = 18446744073709551615]; optional float inf = 11 [default = inf];
///   optional Legacy next = 12; optional sint32 neg = 13 [default = -3]; optional Level plain_level = 14;
///   repeated int32 packed = 15 [packed = true]; extensions 100 to 200; }
/// extend Legacy { optional int32 ext_val = 100; }
/// message Grouped { optional group G = 1 { optional int32 x = 2; } }
/// message Root { optional int32 x = 1; }   // no package: ".Root"
/// </code>
/// </summary>
public static class PbSchemas
{
    public static FieldDescriptorProto F(string name, int number, FieldType type, string? typeName = null,
        bool repeated = false, string? defaultValue = null, int? oneof = null, bool proto3Optional = false, bool? packed = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = repeated ? Label.Repeated : Label.Optional };
        if (typeName is not null)
        {
            f.TypeName = typeName;
        }

        if (defaultValue is not null)
        {
            f.DefaultValue = defaultValue;
        }

        if (oneof is not null)
        {
            f.OneofIndex = oneof.Value;
        }

        if (proto3Optional)
        {
            f.Proto3Optional = true;
        }

        if (packed is not null)
        {
            f.Options = new FieldOptions { Packed = packed.Value };
        }

        return f;
    }

    private static DescriptorProto MapEntry(string name, FieldDescriptorProto key, FieldDescriptorProto value)
    {
        var entry = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(key);
        entry.Field.Add(value);
        return entry;
    }

    public static FileDescriptorProto TestFile()
    {
        var file = new FileDescriptorProto { Name = "test.proto", Package = "test", Syntax = "proto3" };
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_A", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_B", Number = 2 });
        file.EnumType.Add(kind);

        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(F("id", 1, FieldType.Int32));
        inner.Field.Add(F("tag", 2, FieldType.String));
        file.MessageType.Add(inner);

        var all = new DescriptorProto { Name = "All" };
        all.Field.Add(F("i32", 1, FieldType.Int32));
        all.Field.Add(F("i64", 2, FieldType.Int64));
        all.Field.Add(F("u32", 3, FieldType.Uint32));
        all.Field.Add(F("u64", 4, FieldType.Uint64));
        all.Field.Add(F("s32", 5, FieldType.Sint32));
        all.Field.Add(F("s64", 6, FieldType.Sint64));
        all.Field.Add(F("f32", 7, FieldType.Fixed32));
        all.Field.Add(F("f64", 8, FieldType.Fixed64));
        all.Field.Add(F("sf32", 9, FieldType.Sfixed32));
        all.Field.Add(F("sf64", 10, FieldType.Sfixed64));
        all.Field.Add(F("b", 11, FieldType.Bool));
        all.Field.Add(F("kind", 12, FieldType.Enum, ".test.Kind"));
        all.Field.Add(F("fl", 13, FieldType.Float));
        all.Field.Add(F("db", 14, FieldType.Double));
        all.Field.Add(F("str", 15, FieldType.String));
        all.Field.Add(F("raw", 16, FieldType.Bytes));
        all.Field.Add(F("inner", 17, FieldType.Message, ".test.Inner"));
        all.Field.Add(F("inners", 18, FieldType.Message, ".test.Inner", repeated: true));
        all.Field.Add(F("packed", 19, FieldType.Int32, repeated: true));
        all.Field.Add(F("unpacked", 20, FieldType.Int32, repeated: true, packed: false));
        all.Field.Add(F("counts", 21, FieldType.Message, ".test.All.CountsEntry", repeated: true));
        all.Field.Add(F("names", 22, FieldType.String, repeated: true));
        all.Field.Add(F("kinds", 23, FieldType.Enum, ".test.Kind", repeated: true));
        all.NestedType.Add(MapEntry("CountsEntry", F("key", 1, FieldType.String), F("value", 2, FieldType.Int32)));
        file.MessageType.Add(all);

        var node = new DescriptorProto { Name = "Node" };
        node.Field.Add(F("child", 1, FieldType.Message, ".test.Node"));
        node.Field.Add(F("v", 2, FieldType.Int32));
        file.MessageType.Add(node);

        var choice = new DescriptorProto { Name = "Choice" };
        choice.OneofDecl.Add(new OneofDescriptorProto { Name = "pick" });
        choice.OneofDecl.Add(new OneofDescriptorProto { Name = "_opt" });
        choice.Field.Add(F("num", 1, FieldType.Int32, oneof: 0));
        choice.Field.Add(F("text", 2, FieldType.String, oneof: 0));
        choice.Field.Add(F("item", 3, FieldType.Message, ".test.Inner", oneof: 0));
        choice.Field.Add(F("opt", 4, FieldType.Int32, oneof: 1, proto3Optional: true));
        choice.Field.Add(F("plain", 5, FieldType.Int32));
        file.MessageType.Add(choice);

        var maps = new DescriptorProto { Name = "Maps" };
        maps.Field.Add(F("by_id", 1, FieldType.Message, ".test.Maps.ByIdEntry", repeated: true));
        maps.Field.Add(F("inners", 2, FieldType.Message, ".test.Maps.InnersEntry", repeated: true));
        maps.Field.Add(F("kinds", 3, FieldType.Message, ".test.Maps.KindsEntry", repeated: true));
        maps.Field.Add(F("flags", 4, FieldType.Message, ".test.Maps.FlagsEntry", repeated: true));
        maps.NestedType.Add(MapEntry("ByIdEntry", F("key", 1, FieldType.Int32), F("value", 2, FieldType.String)));
        maps.NestedType.Add(MapEntry("InnersEntry", F("key", 1, FieldType.String), F("value", 2, FieldType.Message, ".test.Inner")));
        maps.NestedType.Add(MapEntry("KindsEntry", F("key", 1, FieldType.Int64), F("value", 2, FieldType.Enum, ".test.Kind")));
        maps.NestedType.Add(MapEntry("FlagsEntry", F("key", 1, FieldType.Bool), F("value", 2, FieldType.Bool)));
        file.MessageType.Add(maps);
        return file;
    }

    public static FileDescriptorProto LegacyFile()
    {
        var file = new FileDescriptorProto { Name = "legacy.proto", Package = "old", Syntax = "proto2" };
        var level = new EnumDescriptorProto { Name = "Level" };
        level.Value.Add(new EnumValueDescriptorProto { Name = "LOW", Number = 1 });
        level.Value.Add(new EnumValueDescriptorProto { Name = "HIGH", Number = 2 });
        file.EnumType.Add(level);

        var msg = new DescriptorProto { Name = "Legacy" };
        msg.Field.Add(F("a", 1, FieldType.Int32, defaultValue: "5"));
        msg.Field.Add(F("s", 2, FieldType.String, defaultValue: "hi"));
        msg.Field.Add(F("r", 3, FieldType.Int32, repeated: true));
        msg.Field.Add(F("z", 4, FieldType.Int32));
        msg.Field.Add(F("level", 5, FieldType.Enum, ".old.Level", defaultValue: "HIGH"));
        msg.Field.Add(F("raw", 6, FieldType.Bytes, defaultValue: "\\001\\377"));
        msg.Field.Add(F("flag", 7, FieldType.Bool, defaultValue: "true"));
        msg.Field.Add(F("d", 8, FieldType.Double, defaultValue: "0.125"));
        msg.Field.Add(F("big", 9, FieldType.Int64, defaultValue: "-9.2233720368548e+18"));
        msg.Field.Add(F("ubig", 10, FieldType.Uint64, defaultValue: "18446744073709551615"));
        msg.Field.Add(F("inf", 11, FieldType.Float, defaultValue: "inf"));
        msg.Field.Add(F("next", 12, FieldType.Message, ".old.Legacy"));
        msg.Field.Add(F("neg", 13, FieldType.Sint32, defaultValue: "-3"));
        msg.Field.Add(F("plain_level", 14, FieldType.Enum, ".old.Level"));
        msg.Field.Add(F("packed", 15, FieldType.Int32, repeated: true, packed: true));
        msg.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 201 });
        file.MessageType.Add(msg);

        var ext = F("ext_val", 100, FieldType.Int32);
        ext.Extendee = ".old.Legacy";
        file.Extension.Add(ext);

        var grouped = new DescriptorProto { Name = "Grouped" };
        grouped.Field.Add(F("g", 1, FieldType.Group, ".old.Grouped.G"));
        var g = new DescriptorProto { Name = "G" };
        g.Field.Add(F("x", 2, FieldType.Int32));
        grouped.NestedType.Add(g);
        file.MessageType.Add(grouped);
        return file;
    }

    public static FileDescriptorProto RootFile()
    {
        var file = new FileDescriptorProto { Name = "root.proto", Syntax = "proto2" };
        var root = new DescriptorProto { Name = "Root" };
        root.Field.Add(F("x", 1, FieldType.Int32));
        file.MessageType.Add(root);
        return file;
    }

    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>Every test schema in one set.</summary>
    public static byte[] All() => Set(TestFile(), LegacyFile(), RootFile());
}
