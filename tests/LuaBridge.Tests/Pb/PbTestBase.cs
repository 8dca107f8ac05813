namespace LuaBridge.Tests.Pb;

/// <summary>
/// A Lua state with <c>pb</c> required and the test schemas loaded, plus Lua helpers: <c>dump(v)</c>
/// (a table written with sorted keys, strings quoted, so <c>0</c> and <c>0.0</c> differ) and
/// <c>hex(s)</c> (upper-case hex without spaces).
/// </summary>
public abstract class PbTestBase : LuaTestBase
{
    private const string Helpers = """
        pb = require 'pb'
        local function order(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return ta < tb end
          if ta == 'number' or ta == 'string' then return a < b end
          return tostring(a) < tostring(b)
        end
        function dump(v)
          local t = type(v)
          if t == 'string' then return (string.format('%q', v):gsub('[\128-\255]', function(c) return '\\' .. c:byte() end)) end
          if t ~= 'table' then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, order)
          local parts = {}
          for _, k in ipairs(keys) do
            local name = type(k) == 'string' and (k:match('^[%a_][%w_]*$') and k or '[' .. string.format('%q', k) .. ']')
              or '[' .. tostring(k) .. ']'
            parts[#parts + 1] = name .. '=' .. dump(v[k])
          end
          return '{' .. table.concat(parts, ',') .. '}'
        end
        function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        function unhex(h) return (h:gsub('%x%x', function(x) return string.char(tonumber(x, 16)) end)) end
        """;

    protected PbTestBase(bool luaWrappers = false) : base(luaWrappers)
    {
        Lua.SetGlobal("schemas", PbSchemas.All());
        Lua.DoString(Helpers + " assert(pb.load(schemas))");
    }

    /// <summary>Runs a chunk and returns its first result as a string ("nil" for none).</summary>
    protected string Run(string chunk) => Eval<string>("return tostring((function() " + chunk + " end)())") ?? "nil";

    /// <summary>The error message a chunk raises (fails when it does not raise).</summary>
    protected string ErrorOf(string chunk)
    {
        string result = Eval<string>("local ok, e = pcall(function() " + chunk + " end) if ok then return 'no error' end return tostring(e)")!;
        return result;
    }
}
