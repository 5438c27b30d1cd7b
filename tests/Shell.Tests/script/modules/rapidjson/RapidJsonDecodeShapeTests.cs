/*
 * Builds JSON texts in Lua, decodes them with the rapidjson module and compares the result with
 * what the text was made from. Most of the checking happens inside the scripts, which return 'ok'
 * or a description of the first mismatch, so the failed assertion says what went wrong. The sizes
 * are chosen to cross the point where a container's members are stored before it ends. Further
 * tests interrupt the decoder with errors and finalizers, or run it in a coroutine, and then check
 * that results and later calls are unaffected.
 */
namespace Lantern.Shell.Tests.script.modules.rapidjson;

/// <summary>
/// Decoding documents whose containers wait on the Lua stack until they end, or are stored batch by batch when
/// long: sizes around the batch, repeated keys, repeated short strings, deep and wide nesting, errors after much
/// was built, and collector finalizers that run while a document is decoded.
/// </summary>
public class RapidJsonDecodeShapeTests
{
    // Around 512 stack slots: an array member takes one, an object member two.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(511)]
    [InlineData(512)]
    [InlineData(513)]
    [InlineData(1025)]
    [InlineData(5000)]
    public void ArraysAndObjectsOfEverySizeAroundTheBatchKeepEveryMemberInOrder(int n)
    {
        using var s = new LuaTestState();
        // Members rotate through three kinds by i % 3: 3 gives "s3", 4 gives the number 4 and 5
        // gives {"v":5}, so child containers open and close while the outer list is being
        // collected. For the object kind want is nil, and the check looks at got.v instead. The
        // member 'after' shows that parsing carried on correctly past both containers.
        var r = s.Run($$"""
            local json = require 'rapidjson'
            local n = {{n}}
            local parts, fields = {}, {}
            for i = 1, n do
              parts[i] = (i % 3 == 0) and ('"s' .. i .. '"') or (i % 3 == 1 and tostring(i) or '{"v":' .. i .. '}')
              fields[i] = '"k' .. i .. '":' .. i
            end
            local text = '{"list":[' .. table.concat(parts, ',') .. '],"map":{' .. table.concat(fields, ',') .. '},"after":true}'
            local v = assert(json.decode(text))
            if #v.list ~= n then return 'list length ' .. #v.list end
            for i = 1, n do
              local want = (i % 3 == 0) and ('s' .. i) or (i % 3 == 1 and i or nil)
              local got = v.list[i]
              if want == nil then got, want = got.v, i end
              if got ~= want then return 'list[' .. i .. '] = ' .. tostring(got) end
            end
            local count = 0
            for k, x in pairs(v.map) do
              count = count + 1
              if k ~= 'k' .. x then return 'map ' .. k .. ' = ' .. tostring(x) end
            end
            if count ~= n then return 'map members ' .. count end
            if v.after ~= true then return 'after' end
            -- kinds survive whatever the size, also for the empty ones
            local again = json.decode(json.encode(v))
            return #again.list == n and json.isarray(v.list) and json.isobject(v.map) and 'ok'
            """);
        // If a container lost its kind, the script's last expression is false rather than 'ok', so
        // this fails as well.
        Assert.Equal("ok", r[0]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(300)]
    [InlineData(700)]
    public void ARepeatedKeyKeepsItsLastValueAlsoAcrossBatches(int members)
    {
        using var s = new LuaTestState();
        // Keys repeat every seven members: with 300, k0 must end as 294 and k6 as 300. At two
        // slots a member that is 600 slots, more than one batch, so an earlier value may already
        // be in the table when a later one arrives. With 2 members only k1 and k2 exist, and the
        // other five must be nil.
        var r = s.Run($$"""
            local json = require 'rapidjson'
            local fields = {}
            for i = 1, {{members}} do fields[i] = '"k' .. (i % 7) .. '":' .. i end
            local v = assert(json.decode('{' .. table.concat(fields, ',') .. '}'))
            local out = {}
            for k = 0, 6 do
              local last
              for i = 1, {{members}} do if i % 7 == k then last = i end end
              if v['k' .. k] ~= last then return 'k' .. k .. ' = ' .. tostring(v['k' .. k]) .. ', want ' .. tostring(last) end
            end
            return 'ok'
            """);
        Assert.Equal("ok", r[0]);
    }

    [Fact]
    public void RepeatedAndCollidingShortStringsDecodeToThemselves()
    {
        using var s = new LuaTestState();
        // Strings of one length whose first and last bytes agree, the longest kept length and one past it, the
        // empty string, escaped forms of kept strings, and many once-only strings among them.
        var r = s.Run("""
            local json = require 'rapidjson'
            local pool = { '', 'a', 'b', 'abXc', 'abYc', 'abZc', 'id', 'name', 'é', '中文',
              string.rep('x', 24), string.rep('x', 23) .. 'y', string.rep('x', 25), 'k\0' }
            local seed, words, parts = 7, {}, {}
            for i = 1, 3000 do
              seed = (seed * 1103515245 + 12345) % 2147483648
              local w = (seed % 5 == 0) and ('once' .. i) or pool[seed % #pool + 1]
              words[i] = w
              parts[i] = json.encode(w)
            end
            -- the same words as keys of an object, and escaped in the text
            local keyed = {}
            for i = 1, 200 do keyed[i] = json.encode(words[i] .. '') .. ':' .. i end
            local text = '[[' .. table.concat(parts, ',') .. '],{' .. table.concat(keyed, ',') .. '},"\\u0061","ab\\u0059c"]'
            local v = assert(json.decode(text))
            for i = 1, #words do
              if v[1][i] ~= words[i] then return 'word ' .. i .. ' = ' .. tostring(v[1][i]) .. ', want ' .. words[i] end
            end
            local last = {}
            for i = 1, 200 do last[words[i]] = i end
            for w, i in pairs(last) do
              if v[2][w] ~= i then return 'key ' .. w .. ' = ' .. tostring(v[2][w]) end
            end
            return v[3] == 'a' and v[4] == 'abYc' and 'ok'
            """);
        Assert.Equal("ok", r[0]);
    }

    [Fact]
    public void DeepNestingWithLongLevelsDecodesWholly()
    {
        using var s = new LuaTestState();
        // 900 levels, each holding 600 numbers before the next level: every level waits on the stack at once.
        var r = s.Run("""
            local json = require 'rapidjson'
            local levels, width = 900, 600
            local numbers = {}
            for i = 1, width do numbers[i] = tostring(i) end
            local row = table.concat(numbers, ',')
            local text = string.rep('[' .. row .. ',', levels) .. '{"end":[]}' .. string.rep(']', levels)
            local v = assert(json.decode(text))
            for d = 1, levels do
              if #v ~= width + 1 then return 'level ' .. d .. ' length ' .. #v end
              if v[1] ~= 1 or v[width] ~= width then return 'level ' .. d .. ' members' end
              v = v[width + 1]
            end
            return json.isarray(v['end']) and next(v['end']) == nil and 'ok'
            """);
        Assert.Equal("ok", r[0]);
    }

    // Where: the byte position of the fault within the tail (the decoded prefix before it moves it on).
    [Theory]
    [InlineData("[1, 2, x]", 7, "LineNumber: 0 | BytePositionInLine: {0}.")]
    [InlineData("{\"a\": [1, 2], \"b\" 3}", 18, "LineNumber: 0 | BytePositionInLine: {0}.")]
    [InlineData("[1e400]", 1, "Number too big to be stored in double at offset {0}.")]
    [InlineData("[\"\\ud800\"]", 0, "")]
    public void AnErrorAfterMuchWasBuiltLeavesNoTraceAndNamesWhere(string tail, int offset, string where)
    {
        // One state serves both the failing and the following decodes, so anything left behind by
        // the error would show in the later results.
        using var s = new LuaTestState();
        // The error comes after thousands of members were decoded; the call gives exactly nil and the message, and
        // the next decode works.
        s.Lua["tail"] = tail;
        // table.pack records how many values came back, trailing nils included, so a stray extra
        // result would be noticed. In the same way select counts the results of a successful
        // decode, which must be one.
        var r = s.Run("""
            local json = require 'rapidjson'
            local parts = {}
            for i = 1, 5000 do parts[i] = '{"i":' .. i .. ',"s":"v' .. i .. '"}' end
            local prefix = '[' .. table.concat(parts, ',') .. ','
            local results = table.pack(json.decode(prefix .. tail .. ']'))
            local again = json.decode('[1,{"a":2}]')
            return results.n, results[1] == nil, results[2], again[2].a, select('#', json.decode('[1]')), #prefix
            """);
        Assert.Equal(2L, r[0]);
        Assert.Equal(true, r[1]);
        var message = Assert.IsType<string>(r[2]);
        Assert.False(string.IsNullOrWhiteSpace(message));
        // The length of the prefix is also the zero-based position of the tail's first byte, so
        // adding the offset gives the position in the whole text. In '[1, 2, x]' the x is at 7,
        // hence #prefix + 7.
        Assert.Contains(string.Format(where, (long)r[5]! + offset), message);
        Assert.Equal(2L, r[3]);
        Assert.Equal(1L, r[4]);
    }

    /// <summary>
    /// Host object that the Lua finalizers call back into, so that control passes from the
    /// collector into .NET in the middle of a decode.
    /// </summary>
    private sealed class Counter
    {
        public int Calls;
        public void Add() => Calls++;
    }

    [Fact]
    public void FinalizersThatCallTheHostMayRunWhileADocumentIsDecoded()
    {
        using var s = new LuaTestState();
        var counter = new Counter();
        s.Lua["counter"] = counter;
        // The tables with __gc are garbage as soon as they are made, and the allocations of the
        // decode that follows drive the incremental collector to finalize them. Each round adds
        // 20000 for the length and 20000 for the last row's i, 40000 in all.
        var r = s.Run("""
            local json = require 'rapidjson'
            collectgarbage('incremental')
            local parts = {}
            for i = 1, 20000 do parts[i] = '{"i":' .. i .. ',"t":["a","b"]}' end
            local text = '[' .. table.concat(parts, ',') .. ']'
            local total = 0
            for round = 1, 3 do
              for i = 1, 2000 do setmetatable({}, {__gc = function() counter:Add() end}) end
              local v = assert(json.decode(text))
              total = total + #v + v[20000].i
            end
            collectgarbage()
            return total
            """);
        Assert.Equal(3L * 40000, r[0]);
        // Three rounds of 2000 tables. The count is complete only because the script ends with a
        // full collection, which finalizes those still waiting.
        Assert.Equal(6000, counter.Calls);
    }

    [Fact]
    public void FinalizersThatDecodeMayRunWhileADocumentIsDecoded()
    {
        // The collector runs finalizers while the decoder makes tables; one that decodes too enters the decoder again
        // on the same stack, above the outer decode's slots.
        using var s = new LuaTestState();
        // Each finalizer arms a new one, which keeps them coming throughout the long decode. Only
        // those that run while 'during' is set are counted in inner. Clearing rearm before the
        // final collection stops the chain, so that collection does not create further finalizers.
        var r = s.Run("""
            local json = require 'rapidjson'
            collectgarbage('incremental')
            local during, rearm, inner, wrong = false, true, 0, 0
            local function arm()
              setmetatable({}, { __gc = function()
                local v = json.decode('{"a":[1,2,{"b":"c"}],"s":"item 7"}')
                if v.a[3].b ~= 'c' or v.s ~= 'item 7' or #v.a ~= 3 then wrong = wrong + 1 end
                if during then inner = inner + 1 end
                if rearm then arm() end
              end })
            end
            local parts = {}
            for i = 1, 20000 do parts[i] = '{"i":' .. i .. ',"name":"item ' .. i .. '","t":["a","b"]}' end
            local text = '[' .. table.concat(parts, ',') .. ']'
            for i = 1, 500 do arm() end
            during = true
            local v = assert(json.decode(text))
            during = false
            rearm = false
            for i = 1, #v do
              if v[i].i ~= i or v[i].name ~= 'item ' .. i or v[i].t[2] ~= 'b' then return 'row ' .. i end
            end
            collectgarbage()
            return #v, inner > 100, wrong
            """);
        Assert.Equal(20000L, r[0]);
        // Guards the test itself: without enough nested decodes during the outer one, correct rows
        // would prove nothing about re-entry.
        Assert.Equal(true, r[1]);
        // Counts nested decodes with a wrong result; the row loop in the script checks the outer
        // document.
        Assert.Equal(0L, r[2]);
    }

    [Fact]
    public void ADocumentDecodesInsideACoroutineWithItsSmallStack()
    {
        using var s = new LuaTestState();
        // The first call decodes inside the coroutine and yields the length; the second resumes it
        // and reads from the same table, so the result must survive the yield. Row 3000 is
        // [3000,[3000]], so [2][1] gives 3000. The text with 200 extra brackets is decoded outside
        // the coroutine, and unwrapping 200 levels leads back to the list of 3000.
        var r = s.Run("""
            local json = require 'rapidjson'
            local parts = {}
            for i = 1, 3000 do parts[i] = '[' .. i .. ',[' .. i .. ']]' end
            local co = coroutine.wrap(function(text)
              local v = json.decode(text)
              coroutine.yield(#v)
              return v[3000][2][1]
            end)
            local text = string.rep('[', 200) .. '[' .. table.concat(parts, ',') .. ']' .. string.rep(']', 200)
            local n = co('[' .. table.concat(parts, ',') .. ']')
            local last = co()
            local deep = json.decode(text)
            for i = 1, 200 do deep = deep[1] end
            return n, last, #deep
            """);
        Assert.Equal(3000L, r[0]);
        Assert.Equal(3000L, r[1]);
        Assert.Equal(3000L, r[2]);
    }
}
