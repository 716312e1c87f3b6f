/*
 * Checks Nrbf by writing object graphs to bytes and reading them back, then comparing values,
 * nulls and shared references. The small record classes cover public and private fields, enums,
 * lists and a derived class. Further tests compare the bytes of repeated writes and exchange
 * StoredText and string fields between two matching classes. Cyclic or malformed streams must make
 * TryRead return false with a null value and an error text.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Serialization;

public sealed class NrbfTests
{
    /// <summary>
    /// Busy is 3 and not 1, so storing a member's position in place of its value would show up as a
    /// wrong enum after reading.
    /// </summary>
    public enum Mood { Calm = 0, Busy = 3 }

    public class Node
    {
        public string? label;
        public Mood mood;
        public List<Node>? children;
        public Leaf? leaf;
        /// <summary>
        /// Starts at 7 while the round-trip test writes -5, so a reader that skipped private fields
        /// could not pass by luck.
        /// </summary>
        private long secret = 7;
        public long Secret { get => secret; set => secret = value; }
    }

    public class Leaf { public double weight; public bool flag; public byte small; }

    public class DerivedLeaf : Leaf { private int hidden = 11; public int Hidden => hidden; }

    public class Holder { public Leaf? a; public Leaf? b; public DerivedLeaf? d; }

    [Fact]
    public void Graph_round_trips_with_enums_nulls_private_fields_and_nested_lists()
    {
        var root = new Node
        {
            label = "root", mood = Mood.Busy, Secret = -5, leaf = new Leaf { weight = 2.5, flag = true, small = 200 },
            children = [new Node { label = "a" }, null!, new Node { label = "a", children = [] }],
        };
        // The error text doubles as the assertion message, so a refused read says why the test
        // failed.
        Assert.True(Nrbf.TryRead<Node>(Nrbf.Write(root), out var back, out var error), error);
        Assert.Equal(("root", Mood.Busy, -5L, 2.5, true, (byte)200), (back!.label, back.mood, back.Secret, back.leaf!.weight, back.leaf.flag, back.leaf.small));
        Assert.Equal(["a", "a"], back.children!.Select(c => c.label));   // null items are dropped
        // With the null item gone, index 1 is the third item written. A null list must stay null
        // and an empty list must stay empty; the two are not interchangeable.
        Assert.Null(back.children![0].children);
        Assert.Empty(back.children[1].children!);
    }

    [Fact]
    public void Shared_records_stay_shared_and_base_private_fields_use_their_class_prefix()
    {
        var shared = new Leaf { weight = 1 };
        var bytes = Nrbf.Write(new Holder { a = shared, b = shared, d = new DerivedLeaf() });
        // A string in the stream is its length followed by its UTF-8 bytes, so a 6 right before
        // "hidden" shows the name stored bare. The field is declared by DerivedLeaf itself, not by
        // its base Leaf; a prefixed name would be longer and carry another length.
        Assert.True(bytes.AsSpan().IndexOf("\u0006hidden"u8) >= 0);
        Assert.True(Nrbf.TryRead<Holder>(bytes, out var back, out var error), error);
        // Both fields pointed at one Leaf when written, so two equal copies would not be enough
        // here.
        Assert.Same(back!.a, back.b);
        Assert.Equal(11, back.d!.Hidden);
    }

    [Fact]
    public void A_kept_writer_starts_each_graph_afresh()
    {
        // Builds equal but separate graphs on each call. "root" occurs twice and several nodes
        // share a class, so the writer's tracking of strings and class records is exercised within
        // one graph too.
        Node Graph() => new()
        {
            label = "root", mood = Mood.Busy, Secret = 3, leaf = new Leaf { weight = 0.5 },
            children = [new Node { label = "root", mood = Mood.Calm }, new Node { leaf = new Leaf { small = 9 } }],
        };
        var first = Nrbf.Write(Graph());
        // Ids, class records, strings and lists already written for another graph must not leak into the next one.
        Nrbf.Write(new Holder { a = new Leaf(), d = new DerivedLeaf() });
        var again = Nrbf.Write(Graph());
        using var stream = new MemoryStream();
        // The stream form has to give the same bytes as the form that returns an array.
        Nrbf.Write(stream, Graph());
        Assert.Equal(first, again);
        Assert.Equal(first, stream.ToArray());
        Assert.True(Nrbf.TryRead<Node>(again, out var back, out var error), error);
        Assert.Equal((Mood.Busy, 3L, 0.5, (byte)9), (back!.mood, back.Secret, back.leaf!.weight, back.children![1].leaf!.small));
    }

    // The same record twice: with texts kept in place, and with plain strings, as a file written before had them.
    public static class Kept { public class Stamped { public StoredText? stamp; public string? note; public StoredText? missing; } }

    /// <summary>
    /// Both nested classes are called Stamped and use the same field names; only the field types
    /// differ. That lets the test below write one and read the bytes as the other, in both
    /// directions.
    /// </summary>
    public static class Plain { public class Stamped { public string? stamp; public string? note; public string? missing; } }

    [Fact]
    public void A_stored_text_is_a_string_in_the_file_and_changes_in_place()
    {
        var record = new Kept.Stamped { stamp = new StoredText("2026-01-02T03:04:05+00:00"), note = "2026-01-02T03:04:05+00:00" };
        Assert.True(Nrbf.TryRead<Plain.Stamped>(Nrbf.Write(record), out var plain, out var error), error);
        Assert.Equal(("2026-01-02T03:04:05+00:00", "2026-01-02T03:04:05+00:00", (string?)null), (plain!.stamp, plain.note, plain.missing));

        // The reverse direction: bytes written from plain strings must fill StoredText fields, and
        // a null string must give a null StoredText.
        Assert.True(Nrbf.TryRead<Kept.Stamped>(Nrbf.Write(plain), out var back, out error), error);
        Assert.Equal("2026-01-02T03:04:05+00:00", back!.stamp!.ToString());
        Assert.Null(back.missing);

        var stamp = back.stamp;
        stamp.Set("2026-07-08T09:10:11+02:00");
        // The first Set runs before the counter is read, so one-time costs stay out of the
        // measurement. The second text has the same 25 characters as the first and must therefore
        // fit the existing room without allocating on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        stamp.Set("2027-07-08T09:10:12+02:00");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Nrbf.TryRead<Plain.Stamped>(Nrbf.Write(back), out plain, out error), error);
        Assert.Equal("2027-07-08T09:10:12+02:00", plain!.stamp);
        stamp.Set("a longer text than the room it was made with, which grows it");
        Assert.Equal("a longer text than the room it was made with, which grows it", stamp.ToString());
    }

    [Fact]
    public void Records_that_contain_themselves_are_refused()
    {
        var loop = new Node();
        loop.children = [new Node(), loop];   // the format can carry a cycle; a profile never has one
        // Writing the loop succeeds; the refusal has to come from TryRead.
        var patched = Nrbf.Write(loop);
        Assert.False(Nrbf.TryRead<Node>(patched, out var value, out var err));
        Assert.Null(value);
        Assert.Contains("contains itself", err);
    }

    /// <summary>
    /// Each input must be turned down through the return value and a nonempty error, so an
    /// exception from the reader also fails the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 11 })]            // no root
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 21, 0, 0, 0 })]   // a method call record
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 2, 104, 105, 11 })] // a string root
    public void Streams_without_the_expected_root_are_refused(byte[] data)
    {
        Assert.False(Nrbf.TryRead<Node>(data, out var value, out var error));
        Assert.Null(value);
        Assert.NotEmpty(error);
    }
}
