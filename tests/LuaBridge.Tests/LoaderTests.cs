using System.Text;
using Xunit;

namespace LuaBridge.Tests;

public class LoaderTests : LuaTestBase
{
    private readonly Dictionary<string, string> _files = new()
    {
        ["Game/Util.lua"] = "local M = {} function M.twice(x) return 2 * x end M.loads = (M.loads or 0) + 1 return M",
        ["Game/Broken.lua"] = "return {",
        ["Game/Fails.lua"] = "error('module failed')",
        ["Game/Main.lua"] = "local util = require 'Game/Util' result = util.twice(21) .. ':' .. select('#', ...)",
    };

    private readonly List<string> _reads = new();

    public LoaderTests()
    {
        Lua.Loader = new DelegateScriptLoader(
            name =>
            {
                _reads.Add(name);
                if (!name.EndsWith(".lua"))
                {
                    name += ".lua";
                }

                return _files.TryGetValue(name, out var src) ? Encoding.UTF8.GetBytes(src) : null;
            },
            name => $"load lua file filed, no file {name}！");
    }

    [Fact]
    public void Require_reads_through_the_loader_once()
    {
        Assert.Equal("@Game/Util", Eval<string>("return select(2, require('Game/Util'))"));
        Assert.Equal(10, Eval<int>("return require('Game/Util').twice(5)"));
        Assert.Equal(1, Eval<int>("require('Game/Util') return require('Game/Util').loads"));
        Assert.Equal(["Game/Util"], _reads);
    }

    [Fact]
    public void A_missing_module_reports_the_loader_error_text()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("require 'Game/Nope'"));
        Assert.Contains("module 'Game/Nope' not found", e.Message);
        Assert.Contains("load lua file filed, no file Game/Nope！", e.Message);
        Assert.DoesNotContain(".so", e.Message); // no disk or native searchers
    }

    [Fact]
    public void Syntax_and_runtime_errors_in_modules_name_the_file()
    {
        var syntax = Assert.Throws<LuaException>(() => Lua.DoString("require 'Game/Broken'"));
        Assert.Contains("error loading module 'Game/Broken'", syntax.Message);
        Assert.Contains("Game/Broken:1:", syntax.Message);
        var run = Assert.Throws<LuaException>(() => Lua.DoString("require 'Game/Fails'"));
        Assert.Contains("Game/Fails:1: module failed", run.Message);
    }

    [Fact]
    public void DoFile_and_the_dofile_global_use_the_loader()
    {
        Lua.DoFile("Game/Main.lua");
        Assert.Equal("42:0", Lua.GetGlobal<string>("result"));
        Assert.Equal(84, Eval<int>("return dofile('Game/Util.lua') and require('Game/Util').twice(42)"));
        var e = Assert.Throws<LuaException>(() => Lua.DoFile("Game/Missing.lua"));
        Assert.Equal("load lua file filed, no file Game/Missing.lua！", e.Message);
        Assert.Contains("no file Game/Missing.lua", Assert.Throws<LuaException>(() => Lua.DoString("dofile('Game/Missing.lua')")).Message);
        Assert.Equal("nil|load lua file filed, no file x！", Eval<string>("local f, err = loadfile('x') return tostring(f) .. '|' .. err"));
    }

    [Theory]
    [InlineData("#!/usr/bin/env lua\nreturn debug.getinfo(1, 'l').currentline", 2)]
    [InlineData("# a comment line\n\nreturn debug.getinfo(1, 'l').currentline", 3)]
    [InlineData("\uFEFF#!/usr/bin/lua\nreturn debug.getinfo(1, 'l').currentline", 2)]
    [InlineData("\uFEFFreturn debug.getinfo(1, 'l').currentline", 1)]
    public void Loaders_skip_a_first_line_starting_with_a_hash_and_keep_line_numbers(string source, int line)
    {
        _files["Game/Script.lua"] = source;
        Assert.Equal(line, Eval<int>("return require 'Game/Script'"));
        Assert.Equal(line, Eval<int>("return dofile 'Game/Script.lua'"));
        Assert.Equal(line, Eval<int>("return loadfile('Game/Script.lua')()"));
        Lua.DoFile("Game/Script.lua");
    }

    [Fact]
    public void A_hash_line_is_skipped_only_in_script_files_not_in_string_chunks()
        => Assert.Contains("unexpected symbol", Eval<string>("local f, err = load('#x\\nreturn 1') return err"));

    [Fact]
    public void Binary_chunks_are_refused()
    {
        _files["Game/Bin.lua"] = "\x1bLua";
        var e = Assert.Throws<LuaException>(() => Lua.DoFile("Game/Bin.lua"));
        Assert.Contains("binary chunk", e.Message);
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaException>(() => Lua.DoString("require 'Game/Bin'")).Message);
    }

    [Fact]
    public void The_current_loader_serves_states_without_their_own()
    {
        using var other = new LuaState();
        var previous = LuaScriptLoader.Current;
        try
        {
            LuaScriptLoader.Current = new DelegateScriptLoader(n => n == "m" ? "return 7"u8.ToArray() : null);
            Assert.Equal(7, other.DoString<int>("return require 'm'"));
        }
        finally { LuaScriptLoader.Current = previous; }
    }
}
