/*
 * Feeds random bytes and damaged copies of valid messages to the pb decoding functions inside one
 * Lua script, and counts the calls that fail and the calls that succeed. The script first encodes
 * a set of sample messages, then alters and decodes them over 3000 rounds, and ends with an
 * ordinary round trip that must still work. It returns 'ok', or a text with the two counts.
 */
using static Scripting.Tests.Modules.Pb.PbCases;

namespace Scripting.Tests.Modules.Pb;

/// <summary>Random and mutated bytes never get past a catchable error: no crash, no stray error value, the VM keeps working.</summary>
public class PbFuzzTests
{
    /// <summary>
    /// The generator is written in Lua with a fixed seed, so each run sees the same input and a
    /// failure can be repeated. Adding a rand call or a sample shifts everything drawn after it.
    /// </summary>
    [Fact]
    public void Random_and_mutated_input_fails_only_with_catchable_errors()
    {
        // One round in three uses up to 47 bytes of noise; the others apply one to four edits
        // (overwrite, insert, remove, cut off) to a valid encoding. Every fiftieth round loads a
        // damaged descriptor set, with the current state put aside and restored after, so that a
        // set that happens to load cannot change the types later rounds need. More than 500
        // failures and 500 successes are required, because input that only fails or only passes
        // would leave half of the decoder unvisited.
        Assert.Equal("\"ok\"", Run("""
            local seed = 12345
            local function rand(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
            local function noise(n) local t = {} for i = 1, n do t[i] = string.char(rand(256)) end return table.concat(t) end
            local function mutate(s)
              local b = { s:byte(1, -1) }
              for _ = 1, 1 + rand(4) do
                local op, at = rand(4), 1 + rand(#b + 1)
                if op == 0 and #b > 0 then b[math.min(at, #b)] = rand(256)
                elseif op == 1 then table.insert(b, math.min(at, #b + 1), rand(256))
                elseif op == 2 and #b > 0 then table.remove(b, math.min(at, #b))
                else for i = #b, at, -1 do b[i] = nil end end
              end
              local t = {} for i, v in ipairs(b) do t[i] = string.char(v) end
              return table.concat(t)
            end
            local samples = {
              { 'Person', pb.encode('Person', { name = 'ann', age = 30, email = 'a@b', contacts = { { name = 'x', phonenumber = 5, type = 'WORK' }, {} } }) },
              { 'Maps', pb.encode('Maps', { map = { a = 1, b = 2 }, imap = { [3] = 'c' }, msg_map = { p = { name = 'q' } } }) },
              { 'Num', pb.encode('Num', { color = 'Blue', colors = { 1, 2 }, u64 = -1, i64 = -5, f64 = 7, s64 = -9, d = 0.5, flag = true, ints = { 1, 300, -1 } }) },
              { 'TestNest3', pb.encode('TestNest3', { nest = { nest = { nest = { value = 1 } } } }) },
              { 'TestDefault', pb.encode('TestDefault', { defaulted_int = 3, list = { 1, 2 }, big = 5 }) },
              { '.google.protobuf.FileDescriptorSet', pb.encode('.google.protobuf.FileDescriptorSet', { file = { { name = 'f.proto',
                  message_type = { { name = 'M', field = { { name = 'a', number = 1, type = 'TYPE_INT32', label = 'LABEL_OPTIONAL' } } } } } } }) },
            }
            local slice = require 'pb.slice'
            local failed, passed = 0, 0
            local function check(ok, e, what)
              if not ok and type(e) ~= 'string' then error(what .. ' raised a ' .. type(e)) end
              if ok then passed = passed + 1 else failed = failed + 1 end
            end
            for round = 1, 3000 do
              local sample = samples[1 + rand(#samples)]
              local data = rand(3) == 0 and noise(rand(48)) or mutate(sample[2])
              check(pcall(pb.decode, sample[1], data), 'decode')
              check(pcall(pb.unpack, sample[1], data), 'unpack')
              if round % 5 == 0 then
                pb.option(rand(2) == 0 and 'use_default_metatable' or 'auto_default_values')
                pb.option(rand(2) == 0 and 'int64_as_string' or 'int64_as_number')
                check(pcall(slice.unpack, data, ('vdqsciIjJuUxXyYfFb@'):sub(1 + rand(18), 19)), 'slice')
              end
              if round % 50 == 0 then
                local state = pb.state()
                pb.state(nil)
                check(pcall(pb.load, mutate(samples[6][2])), 'load')
                pb.state(state)
              end
            end
            pb.option 'auto_default_values'
            assert(pb.decode('Test', pb.encode('Test', { value = 4 })).value == 4)
            return (failed > 500 and passed > 500) and 'ok' or ('only ' .. failed .. ' failures and ' .. passed .. ' successes')
            """));
    }
}
