using System.Text;
using Mafia.Server.Voice;

namespace Mafia.Server.Tests.Voice;

/// <summary>The control stream's cutter: the same objects come out however the stream is split into reads.</summary>
public sealed class JsonObjectSplitterTests
{
    [Theory]
    [InlineData("""{"a":1}{"b":[1,{"c":"}{\"["}]} {"d":null}""", new[] { """{"a":1}""", """{"b":[1,{"c":"}{\"["}]}""", """{"d":null}""" }, 0, 0)]
    [InlineData("""{"a":"x{"b":1}{"c":2}""", new[] { """{"b":1}""", """{"c":2}""" }, 1, 0)] // a stray quote
    [InlineData("""{"a":{"b":1}{"c":2}""", new[] { """{"b":1}""", """{"c":2}""" }, 1, 0)] // a brace that never closes
    [InlineData("""{"a":[}x{"b":1}""", new[] { """{"b":1}""" }, 1, 0)]
    [InlineData("""{"a":1,"b":2,"c":3,"d":4}{"e":5}""", new[] { """{"e":5}""" }, 0, 1)] // longer than the limit
    [InlineData("""{"a":"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxx"}{"e":5}""", new[] { """{"e":5}""" }, 0, 1)] // one value longer than the limit
    [InlineData("""{"a":1,"b":2,"c":3,"d":4,]{"e":5}""", new[] { """{"e":5}""" }, null, null)] // both: counted as it is noticed
    public void Same_objects_for_every_cut(string stream, string[] expected, int? malformed, int? oversized)
    {
        var bytes = Encoding.UTF8.GetBytes(stream);
        var cuts = new List<int[]> { new[] { bytes.Length }, Enumerable.Repeat(1, bytes.Length).ToArray() };
        for (var cut = 1; cut < bytes.Length; cut++) cuts.Add(new[] { cut, bytes.Length - cut });

        foreach (var pieces in cuts)
        {
            var splitter = new JsonObjectSplitter(maxObjectBytes: 24);
            var completed = new List<byte[]>();
            var offset = 0;
            var (malformedSeen, oversizedSeen) = (0, 0);
            foreach (var piece in pieces)
            {
                splitter.Feed(bytes.AsSpan(offset, piece), completed);
                offset += piece;
                (malformedSeen, oversizedSeen) = (malformedSeen + splitter.MalformedObjects, oversizedSeen + splitter.OversizedObjects);
                splitter.ResetCounts();
            }

            var what = $"pieces {string.Join("+", pieces.Take(3))}";
            Assert.True(expected.SequenceEqual(completed.Select(Encoding.UTF8.GetString)), what + ": " + string.Join(" ", completed.Select(Encoding.UTF8.GetString)));
            if (malformed != null) Assert.True((malformed, oversized) == (malformedSeen, oversizedSeen), $"{what}: malformed {malformedSeen}, oversized {oversizedSeen}");
        }
    }

    [Theory]
    [InlineData("{")] // every brace opens an object that breaks at the next one
    [InlineData("{\"a\":[")] // nesting that goes on until the object is too long
    [InlineData("{\"a\":[{\"b\":1,]")] // short broken objects inside broken ones
    [InlineData("{\"a\":\"{")] // braces inside strings that never close
    public void Crafted_input_costs_work_in_proportion_to_its_length_and_holds_little(string unit)
    {
        const int limit = 16 * 1024;
        var crafted = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(unit, 512 * 1024 / unit.Length)));
        var splitter = new JsonObjectSplitter(limit);
        var completed = new List<byte[]>();
        var heldMost = 0;
        foreach (var piece in crafted.Chunk(4096))
        {
            splitter.Feed(piece, completed);
            heldMost = Math.Max(heldMost, splitter.HeldBytes);
        }
        splitter.Feed(Encoding.UTF8.GetBytes("\"]}]}\"}}}}} {\"route\":\"heartbeat\"}"), completed);

        Assert.True(splitter.BytesExamined < 8L * crafted.Length, $"{splitter.BytesExamined} bytes read for {crafted.Length}");
        Assert.True(heldMost <= limit + 4096, $"{heldMost} bytes held");
        Assert.Contains("""{"route":"heartbeat"}""", completed.Select(Encoding.UTF8.GetString));
    }
}
