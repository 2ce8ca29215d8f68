/*
 * Runs Lua snippets against a small protobuf schema and turns whatever happens into one line of
 * text that a test can compare. `Run` first executes `Prelude`, which describes two schema files
 * as Lua tables, encodes and loads them through the pb module itself, and leaves the globals
 * `show`, `hex` and `bytes` behind. It then wraps the snippet in a protected call and prints its
 * results through `show`. The schema is set up outside that call, so a failure there stops the run
 * instead of becoming a "!" outcome.
 */
using Scripting;

namespace Scripting.Tests.Modules.Pb;

/// <summary>
/// Runs one case from Lua in a fresh VM whose schema (a person with phones, maps, enums, 64-bit fields and
/// proto2 defaults) is itself encoded with the descriptor types every VM starts with. A case is a chunk
/// (a bare expression is returned); its outcome reads "v1, v2" or "!error text", values shown by
/// <c>show</c>: strings quoted with non-printing bytes as \ddd, tables with sorted keys.
/// </summary>
internal static class PbCases
{
    /// <summary>
    /// The order of the two schemas matters: the proto2 file refers to `.Color`, which the proto3
    /// file before it defines. `show`, `hex` and `bytes` are globals because they must outlive this
    /// chunk, while `pb` and the builders are locals that end with it. `show` sorts keys as text,
    /// so `{ [2] = 'x', [10] = 'y', a = 1 }` reads `{[10]="y",[2]="x",a=1}`. Whole numbers below
    /// 2^53 in size print as integers and others with 17 digits, enough to tell two doubles apart.
    /// A table holding itself prints `&lt;self&gt;`, and the depth limit ends longer cycles.
    /// </summary>
    public const string Prelude = """
        local pb = require 'pb'
        local function f(name, number, ty, extra)
          local t = { name = name, number = number, label = 'LABEL_OPTIONAL', type = 'TYPE_' .. ty:upper() }
          for k, v in pairs(extra or {}) do t[k] = v end
          return t
        end
        local function rep(t) t.label = 'LABEL_REPEATED' return t end
        local function entry(name, k, v, vt)
          return { name = name, options = { map_entry = true }, field = { f('key', 1, k), f('value', 2, v, vt and { type_name = vt }) } }
        end
        local function schema(file)
          local ok, pos = pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { file } }))
          assert(ok, 'schema stopped at ' .. tostring(pos))
        end
        schema {
          name = 'person.proto', syntax = 'proto3',
          enum_type = { { name = 'Color', value = { { name = 'Red', number = 0 }, { name = 'Green', number = 1 }, { name = 'Blue', number = 2 } } } },
          message_type = {
            { name = 'Phone', field = { f('name', 1, 'string'), f('phonenumber', 2, 'int64'), f('type', 3, 'enum', { type_name = '.Phone.Type' }) },
              enum_type = { { name = 'Type', value = { { name = 'HOME', number = 0 }, { name = 'WORK', number = 1 } } } } },
            { name = 'Person', field = { f('name', 1, 'string'), f('age', 2, 'int32'), f('email', 3, 'string'),
              rep(f('contacts', 4, 'message', { type_name = '.Phone' })) } },
            { name = 'Maps', field = { rep(f('map', 1, 'message', { type_name = '.Maps.MapEntry' })),
              rep(f('imap', 2, 'message', { type_name = '.Maps.ImapEntry' })), rep(f('msg_map', 3, 'message', { type_name = '.Maps.MsgMapEntry' })) },
              nested_type = { entry('MapEntry', 'string', 'int32'), entry('ImapEntry', 'int32', 'string'), entry('MsgMapEntry', 'string', 'message', '.Phone') } },
            { name = 'Num', field = { f('color', 1, 'enum', { type_name = '.Color' }), rep(f('colors', 2, 'enum', { type_name = '.Color' })),
              f('u64', 3, 'uint64'), f('i64', 4, 'int64'), f('u32', 5, 'uint32'), f('f64', 6, 'fixed64'), f('s64', 7, 'sint64'),
              f('i32', 8, 'int32'), f('d', 9, 'double'), f('flag', 10, 'bool'), f('defaulted_int', 11, 'int32'), rep(f('ints', 12, 'int32')) } },
            { name = 'Test', field = { f('value', 1, 'int32') } },
            { name = 'Friend', field = { f('name', 1, 'string'), rep(f('friends', 2, 'message', { type_name = '.Friend' })) } },
            { name = 'Crowd', field = { rep(f('friends', 1, 'message', { type_name = '.Friend' })) } },
            { name = 'TestNest3', field = { f('nest', 1, 'message', { type_name = '.TestNest2' }) } },
            { name = 'TestNest2', field = { f('nest', 1, 'message', { type_name = '.TestNest1' }) } },
            { name = 'TestNest1', field = { f('nest', 1, 'message', { type_name = '.Test' }) } },
          },
        }
        schema {
          name = 'legacy.proto', syntax = 'proto2',
          message_type = {
            { name = 'TestDefault', field = { f('defaulted_int', 1, 'int32', { default_value = '10' }),
              f('defaulted_bool', 2, 'bool', { default_value = 'true' }), f('bad_bool', 3, 'bool', { default_value = 'foo' }),
              f('defaulted_num', 4, 'double', { default_value = '0.125' }), f('color', 5, 'enum', { type_name = '.Color', default_value = 'Blue' }),
              f('plain', 6, 'int32'), rep(f('list', 7, 'int32')), f('big', 8, 'uint64', { default_value = '18446744073709551615' }) } },
          },
        }
        local function q(s)
          return '"' .. s:gsub('[%c\128-\255]', function(c) return ('\\%d'):format(c:byte()) end) .. '"'
        end
        function show(v, depth)
          depth = depth or 0
          local t = type(v)
          if t == 'string' then return q(v) end
          if t == 'number' then
            if v == math.floor(v) and math.abs(v) < 2^53 then return ('%d'):format(v) end
            return ('%.17g'):format(v)
          end
          if t ~= 'table' then return tostring(v) end
          if depth > 6 then return '{...}' end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local parts = {}
          for _, k in ipairs(keys) do
            local key = type(k) == 'string' and k:match('^[%a_][%w_]*$') and k or '[' .. show(k, depth + 1) .. ']'
            parts[#parts + 1] = key .. '=' .. (rawequal(v[k], v) and '<self>' or show(v[k], depth + 1))
          end
          return '{' .. table.concat(parts, ',') .. '}'
        end
        function hex(s) return pb.tohex(s) end
        function bytes(h) return pb.fromhex(h) end
        """;

    /// <summary>The outcome of a case: its results shown and joined by ", ", or "!" and the error text.</summary>
    public static string Run(string chunk)
    {
        using var lua = new LuaState();
        // Must come before the case, since the wrapper below calls the global `show` and cases
        // rely on the loaded types.
        lua.DoString(Prelude);
        // The test is for the text "return" anywhere in the chunk, so `pb.tohex('a')` gets the
        // keyword put in front while a chunk of several statements has to contain its own.
        string body = chunk.Contains("return") ? chunk : "return " + chunk;
        // `pack` stores the count from `select('#', ...)` because `#` is unreliable with nils: a
        // case returning `5, nil` gives n = 3 with the pcall flag, and the loop from 2 yields "5,
        // nil". The newline before `end))` keeps a trailing `--` comment in the body from
        // swallowing it. A syntax error in the body is not caught by `pcall`, as the whole text is
        // compiled before any of it runs.
        return (string)lua.DoString("""
            local pb = require 'pb'
            local function pack(...) return { n = select('#', ...), ... } end
            local results = pack(pcall(function()
            """ + "\n" + body + "\nend))" + """

            if not results[1] then return '!' .. tostring(results[2]) end
            local parts = {}
            for i = 2, results.n do parts[#parts + 1] = show(results[i]) end
            return table.concat(parts, ', ')
            """)[0]!;
    }
}
