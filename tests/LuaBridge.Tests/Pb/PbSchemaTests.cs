using Google.Protobuf.Reflection;
using Xunit;
using static LuaBridge.Tests.Pb.PbSchemas;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBridge.Tests.Pb;

public class PbSchemaTests : PbTestBase
{
    /// <summary>All results of a call, as text joined by spaces (nil written as nil).</summary>
    private string All(string call) => Run($"local r = table.pack({call}) for i = 1, r.n do r[i] = tostring(r[i]) end return table.concat(r, ' ', 1, r.n)");

    [Fact]
    public void Load_returns_true_and_the_offset_past_the_end()
    {
        Lua.SetGlobal("set", PbSchemas.Set(RootFile()));
        Assert.Equal($"true {PbSchemas.Set(RootFile()).Length + 1}", All("pb.load(set)"));
        Assert.Equal("true 1", All("pb.load('')"));
    }

    [Theory]
    [InlineData("\\10\\5\\1", "false 2")]                      // a file of 5 bytes with 1 there
    [InlineData("\\10\\255\\255\\255\\255\\15", "false 2")]    // a length far beyond the data
    [InlineData("\\15", "false 2")]                            // wire type 7
    [InlineData("\\10\\2\\34\\0", "false 4")]                  // a message without a name
    public void Bad_descriptor_sets_return_false_and_where_reading_stopped(string bytes, string expected)
    {
        Assert.Equal(expected, All($"pb.load('{bytes}')"));
        Assert.Equal(".test.All", Run("return (pb.type('test.All'))"));
    }

    [Theory]
    [InlineData(0)]      // field type 0
    [InlineData(19)]     // beyond the last type
    public void A_set_with_an_impossible_field_loads_nothing(int type)
    {
        var file = new FileDescriptorProto { Name = "bad.proto", Package = "bad" };
        var good = new DescriptorProto { Name = "Good" };
        good.Field.Add(F("x", 1, FieldType.Int32));
        var bad = new DescriptorProto { Name = "Bad" };
        bad.Field.Add(new FieldDescriptorProto { Name = "y", Number = 1, Type = (FieldType)type });
        file.MessageType.Add(good);
        file.MessageType.Add(bad);
        Lua.SetGlobal("set", PbSchemas.Set(file));
        Assert.StartsWith("false ", All("pb.load(set)"));
        Assert.Equal("nil", Run("return (pb.type('bad.Good'))"));
    }

    [Fact]
    public void Loadfile_reads_a_descriptor_set_from_disk()
    {
        string path = Path.Combine(Path.GetTempPath(), $"pb-loadfile-{Guid.NewGuid():N}.pb");
        File.WriteAllBytes(path, PbSchemas.Set(RootFile()));
        try
        {
            Lua.DoString("pb.clear()");
            Lua.SetGlobal("path", path);
            Assert.Equal($"true {new FileInfo(path).Length + 1}", All("pb.loadfile(path)"));
            Assert.Equal(".Root", Run("return (pb.type('Root'))"));
            Assert.Equal($"nil {path}.missing: No such file or directory 2", All("pb.loadfile(path .. '.missing')"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("'test.All'", ".test.All All message")]
    [InlineData("'.test.All'", ".test.All All message")]
    [InlineData("'test.Kind'", ".test.Kind Kind enum")]
    [InlineData("'test.All.CountsEntry'", ".test.All.CountsEntry CountsEntry map")]
    [InlineData("'Root'", ".Root Root message")]
    [InlineData("'old.Grouped.G'", ".old.Grouped.G G message")]
    [InlineData("'test.Nope'", "")]
    [InlineData("'test'", "")]
    public void Type_gives_name_basename_and_kind(string name, string expected)
        => Assert.Equal(expected, All($"pb.type({name})"));

    [Fact]
    public void Types_walks_every_message_map_and_enum()
    {
        string names = Run("local t = {} for name, base, kind in pb.types() do t[#t + 1] = name .. ':' .. kind end table.sort(t) return table.concat(t, ' ')");
        Assert.Equal(".Root:message .old.Grouped.G:message .old.Grouped:message .old.Legacy:message .old.Level:enum .test.All.CountsEntry:map .test.All:message "
            + ".test.Choice:message .test.Inner:message .test.Kind:enum .test.Maps.ByIdEntry:map .test.Maps.FlagsEntry:map .test.Maps.InnersEntry:map "
            + ".test.Maps.KindsEntry:map .test.Maps:message .test.Node:message", names);
    }

    [Theory]
    [InlineData("'test.All', 'i32'", "i32 1 int32 nil optional")]
    [InlineData("'test.All', 17", "inner 17 .test.Inner nil optional")]
    [InlineData("'test.All', 'kind'", "kind 12 .test.Kind nil optional")]
    [InlineData("'test.All', 'packed'", "packed 19 int32 nil packed")]
    [InlineData("'test.All', 'unpacked'", "unpacked 20 int32 nil repeated")]
    [InlineData("'test.All', 'inners'", "inners 18 .test.Inner nil repeated")]
    [InlineData("'test.All', 'counts'", "counts 21 .test.All.CountsEntry nil repeated")]
    [InlineData("'test.Choice', 'text'", "text 2 string nil optional pick 0")]
    [InlineData("'test.Choice', 'opt'", "opt 4 int32 nil optional _opt 1")]
    [InlineData("'old.Legacy', 'a'", "a 1 int32 5 optional")]
    [InlineData("'old.Legacy', 'big'", "big 9 int64 -9.2233720368548e+18 optional")]
    [InlineData("'old.Legacy', 'r'", "r 3 int32 nil repeated")]
    [InlineData("'old.Legacy', 'ext_val'", "ext_val 100 int32 nil optional")]
    [InlineData("'old.Grouped', 'g'", "g 1 .old.Grouped.G nil optional")]
    [InlineData("'test.Kind', 'KIND_A'", "KIND_A 1 .test.Kind nil optional")]
    [InlineData("'test.Kind', 2", "KIND_B 2 .test.Kind nil optional")]
    [InlineData("'test.All', 'nope'", "")]
    [InlineData("'test.All', 99", "")]
    [InlineData("'test.Nope', 'x'", "")]
    public void Field_gives_name_number_type_default_label_and_oneof(string args, string expected)
        => Assert.Equal(expected, All($"pb.field({args})"));

    [Fact]
    public void Fields_walks_the_fields_in_declaration_order()
    {
        Assert.Equal("id:1:int32 tag:2:string", Run("local t = {} for n, num, ty in pb.fields('test.Inner') do t[#t + 1] = n .. ':' .. num .. ':' .. ty end return table.concat(t, ' ')"));
        Assert.Equal("KIND_NONE KIND_A KIND_B", Run("local t = {} for n in pb.fields('test.Kind') do t[#t + 1] = n end return table.concat(t, ' ')"));
        Assert.Equal("0", Run("local n = 0 for _ in pb.fields('test.Nope') do n = n + 1 end return n"));
    }

    [Theory]
    [InlineData("'test.Kind', 2", "KIND_B")]
    [InlineData("'test.Kind', 'KIND_A'", "1")]
    [InlineData("'.test.Kind', 0", "KIND_NONE")]
    [InlineData("'old.Level', 'HIGH'", "2")]
    [InlineData("'test.Kind', 9", "")]
    [InlineData("'test.Kind', 'NOPE'", "")]
    [InlineData("'test.Nope', 1", "")]
    public void Enum_maps_names_and_values_both_ways(string args, string expected)
        => Assert.Equal(expected, All($"pb.enum({args})"));

    [Fact]
    public void Enum_aliases_keep_every_name_and_a_number_reads_as_the_last()
    {
        var file = new FileDescriptorProto { Name = "alias.proto", Package = "alias", Syntax = "proto3" };
        var e = new EnumDescriptorProto { Name = "E", Options = new EnumOptions { AllowAlias = true } };
        e.Value.Add(new EnumValueDescriptorProto { Name = "ZERO", Number = 0 });
        e.Value.Add(new EnumValueDescriptorProto { Name = "FIRST", Number = 1 });
        e.Value.Add(new EnumValueDescriptorProto { Name = "SAME", Number = 1 });
        file.EnumType.Add(e);
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(F("e", 1, FieldType.Enum, ".alias.E"));
        file.MessageType.Add(m);
        Lua.SetGlobal("set", PbSchemas.Set(file));
        Lua.DoString("assert(pb.load(set))");
        Assert.Equal("1 1 SAME 0801 0801 SAME", Run("""
            return table.concat({ pb.enum('alias.E', 'FIRST'), pb.enum('alias.E', 'SAME'), pb.enum('alias.E', 1),
              hex(pb.encode('alias.M', { e = 'FIRST' })), hex(pb.encode('alias.M', { e = 'SAME' })), pb.decode('alias.M', unhex('0801')).e }, ' ')
            """));
    }

    [Theory]
    [InlineData("'int32'", "i 0")]
    [InlineData("'sint64'", "J 0")]
    [InlineData("'double'", "F 1")]
    [InlineData("'fixed32'", "x 5")]
    [InlineData("'string'", "t 2")]
    [InlineData("'enum'", "v 0")]
    [InlineData("'test.All'", "message 2")]
    [InlineData("'varint'", "v 0")]
    [InlineData("'64bit'", "q 1")]
    [InlineData("'i'", "int32 5")]
    [InlineData("'Y'", "sfixed64 16")]
    [InlineData("'z'", "! -1")]
    [InlineData("'nope'", "! 11")]
    public void Typefmt_translates_between_type_names_and_formats(string arg, string expected)
        => Assert.Equal(expected, All($"pb.typefmt({arg})"));

    [Fact]
    public void Clear_of_one_type_removes_only_that_type()
    {
        Lua.DoString("pb.clear('test.Inner')");
        Assert.Equal("nil .test.All", Run("return tostring((pb.type('test.Inner'))) .. ' ' .. pb.type('test.All')"));
        Assert.Contains("does not exists", ErrorOf("pb.encode('test.Inner', {})"));
        // Fields of the cleared type are left out both ways; the others stay.
        Assert.Equal("0801", Run("return hex(pb.encode('test.All', { i32 = 1, inner = { id = 2 } }))"));
        Assert.Equal("1 nil", Run("local m = pb.decode('test.All', unhex('0801' .. '8A01020802')) return m.i32 .. ' ' .. tostring(m.inner)"));
        Assert.Equal("true", Run("return (pb.load(schemas))"));
        Assert.Equal("2", Run("return pb.decode('test.All', unhex('8A01020802')).inner.id"));
    }

    [Fact]
    public void Clear_of_a_field_removes_only_that_field()
    {
        Lua.DoString("pb.clear('test.Inner', 'tag')");
        Assert.Equal("nil 0801", Run("return tostring((pb.field('test.Inner', 'tag'))) .. ' ' .. hex(pb.encode('test.Inner', { id = 1, tag = 'x' }))"));
        Assert.Equal("{id=1}", Run("return dump(pb.decode('test.Inner', unhex('0801120178')))"));
        Lua.DoString("pb.clear('test.Inner', 1) pb.clear('test.Nope') pb.clear('test.Inner', 'nope')");
        Assert.Equal("{}", Run("return dump(pb.decode('test.Inner', unhex('0801120178')))"));
    }

    [Fact]
    public void Clear_forgets_every_type_and_a_new_load_starts_over()
    {
        Lua.DoString("pb.clear()");
        Assert.Equal("0", Run("local n = 0 for _ in pb.types() do n = n + 1 end return n"));
        Assert.Equal("true", Run("return (pb.load(schemas))"));
        Assert.Equal("7", Run("return pb.decode('test.Inner', unhex('0807')).id"));
    }

    [Fact]
    public void Loading_a_type_again_takes_the_new_definition()
    {
        var file = new FileDescriptorProto { Name = "test2.proto", Package = "test", Syntax = "proto3" };
        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(F("id", 1, FieldType.Int64));
        inner.Field.Add(F("label", 2, FieldType.String));
        inner.Field.Add(F("extra", 3, FieldType.Bool));
        file.MessageType.Add(inner);
        Lua.SetGlobal("v2", PbSchemas.Set(file));
        Lua.DoString("assert(pb.load(v2))");
        Assert.Equal("id label extra", Run("local t = {} for n in pb.fields('test.Inner') do t[#t + 1] = n end return table.concat(t, ' ')"));
        Assert.Equal("{extra=false,id=0,label=\"x\"}", Run("return dump(pb.decode('test.Inner', unhex('120178')))"));
        // Types that use it see the new definition.
        Assert.Equal("x", Run("return pb.decode('test.All', unhex('8A0103120178')).inner.label"));
    }

    [Fact]
    public void A_type_named_before_it_is_loaded_works_once_it_is()
    {
        var user = new FileDescriptorProto { Name = "user.proto", Package = "late", Syntax = "proto3" };
        var holder = new DescriptorProto { Name = "Holder" };
        holder.Field.Add(F("part", 1, FieldType.Message, ".late.Part"));
        user.MessageType.Add(holder);
        var defs = new FileDescriptorProto { Name = "part.proto", Package = "late", Syntax = "proto3" };
        var part = new DescriptorProto { Name = "Part" };
        part.Field.Add(F("n", 1, FieldType.Int32));
        defs.MessageType.Add(part);
        Lua.SetGlobal("user", PbSchemas.Set(user));
        Lua.SetGlobal("defs", PbSchemas.Set(defs));
        Lua.DoString("assert(pb.load(user))");
        Assert.Equal("{part={}}", Run("return dump(pb.decode('late.Holder', unhex('0A020805')))"));
        Lua.DoString("assert(pb.load(defs))");
        Assert.Equal("{part={n=5}}", Run("return dump(pb.decode('late.Holder', unhex('0A020805')))"));
        Assert.Equal("0A020805", Run("return hex(pb.encode('late.Holder', { part = { n = 5 } }))"));
    }

    [Fact]
    public void Defaults_gives_the_default_table_of_a_type()
    {
        Assert.Equal("{__index=true,a=5,big=-9223372036854775808,d=0.125,flag=true,inf=inf,level=\"HIGH\",neg=-3,raw=\"\\1\\255\",s=\"hi\",ubig=-1}",
            Run("local d = pb.defaults('old.Legacy') local c = {} for k, v in pairs(d) do c[k] = v end c.__index = (d.__index == d) return dump(c)"));
        Assert.Equal("{__index=true,id=0,tag=\"\"}", Run("local d = pb.defaults('test.Inner') local c = { id = d.id, tag = d.tag, __index = d.__index == d } return dump(c)"));
        Assert.Equal("true", Run("return tostring(pb.defaults('test.Inner') == pb.defaults('test.Inner'))"));
        Assert.Equal("DoString:1: bad argument #1 to 'defaults' (type not found)", ErrorOf("pb.defaults('test.Nope')"));
    }

    [Fact]
    public void Defaults_with_nil_drops_the_table_and_with_a_table_replaces_it()
    {
        Assert.Equal("true false", Run("""
            local d1 = pb.defaults('test.Inner')
            local returned = pb.defaults('test.Inner', nil)
            return tostring(returned == d1) .. ' ' .. tostring(pb.defaults('test.Inner') == d1)
            """));
        Lua.DoString("pb.option 'use_default_metatable'");
        Assert.Equal("42 true", Run("""
            local mine = { id = 42 }
            pb.defaults('test.Inner', mine)
            local m = pb.decode('test.Inner', '')
            return m.id .. ' ' .. tostring(getmetatable(m) == mine)
            """));
    }

    [Theory]
    [InlineData("enum_as_name")]
    [InlineData("enum_as_value")]
    [InlineData("int64_as_number")]
    [InlineData("int64_as_string")]
    [InlineData("int64_as_hexstring")]
    [InlineData("auto_default_values")]
    [InlineData("no_default_values")]
    [InlineData("use_default_values")]
    [InlineData("use_default_metatable")]
    [InlineData("decode_default_array")]
    [InlineData("no_decode_default_array")]
    [InlineData("decode_default_message")]
    [InlineData("no_decode_default_message")]
    [InlineData("encode_default_values")]
    [InlineData("no_encode_default_values")]
    [InlineData("encode_order")]
    [InlineData("no_encode_order")]
    [InlineData("enable_hooks")]
    [InlineData("disable_hooks")]
    [InlineData("enable_enchooks")]
    [InlineData("disable_enchooks")]
    public void Every_documented_option_is_accepted(string option)
        => Assert.Equal("", All($"pb.option('{option}')"));

    [Theory]
    [InlineData("pb.option('nope')", "bad argument #1 to 'option' (invalid option 'nope')")]
    [InlineData("pb.option()", "bad argument #1 to 'option' (string expected, got no value)")]
    [InlineData("pb.load(5)", "bad argument #1 to 'load' (string/buffer/slice expected, got number)")]
    [InlineData("pb.hook('test.Nope')", "bad argument #1 to 'hook' (type not found)")]
    [InlineData("pb.hook('test.Inner', 5)", "bad argument #2 to 'hook' (function expected, got number)")]
    [InlineData("pb.encode_hook('test.Inner', {})", "bad argument #2 to 'encode_hook' (function expected, got table)")]
    [InlineData("pb.type()", "bad argument #1 to 'type' (string/buffer/slice expected, got no value)")]
    [InlineData("pb.field('test.All')", "bad argument #2 to 'field' (string/buffer/slice expected, got no value)")]
    [InlineData("pb.state(5)", "bad argument #1 to 'state' (pb.State expected, got number)")]
    public void Bad_arguments_raise_the_library_messages(string code, string message)
        => Assert.Equal("DoString:1: " + message, ErrorOf(code));

    [Fact]
    public void Encode_order_is_always_field_number_order()
    {
        Lua.DoString("pb.option 'no_encode_order'");
        string unordered = Run("return hex(pb.encode('test.All', { str = 'a', i32 = 1, kind = 1, inner = { tag = 'x', id = 2 } }))");
        Lua.DoString("pb.option 'encode_order'");
        Assert.Equal(unordered, Run("return hex(pb.encode('test.All', { str = 'a', i32 = 1, kind = 1, inner = { tag = 'x', id = 2 } }))"));
        Assert.Equal("0801" + "6001" + "7A0161" + "8A01050802120178", unordered);
    }
}
