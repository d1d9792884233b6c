/*
 * Compares the text from a used RecordJson with the text from one constructed on the spot, so the
 * expected JSON comes from the serializer itself and its format is not checked here. Gate builds
 * records whose text depends on a number, and WriteBefore brings an instance into one of the
 * earlier states before the comparison. Output is taken both as a returned string and through a
 * caller's character buffer, and the last test shares one instance between parallel writers.
 */
namespace Halyard.Engine.Tests.Data;

/// <summary>
/// The serializer keeps its writer and buffer between writes: every text must still be the one a
/// serializer that never wrote before gives, whatever was written before it (another record, the other
/// layout, a write that failed, a huge record) and from however many threads at once.
/// </summary>
public class RecordJsonKeptWriterTests
{
    /// <summary>
    /// Each number gives a different text, so output mixed up between records shows. Gate(3) has
    /// value 4.5, a label with quotes that need escaping, layers of 3 and -3, and ricochet false.
    /// </summary>
    private static RecordJsonTests.GateParams Gate(int i) => new()
    {
        value = i * 1.5f,
        HP = i,
        Label = "gate \"" + i + "\"",
        Layers = { new RecordJsonTests.Layer { HP = i }, new RecordJsonTests.Layer { HP = -i } },
        Nested = { ricochet = i % 2 == 0, ricochetCount = i },
    };

    /// <summary>
    /// The node is its own successor, so writing it could never end; the serializer has to throw
    /// instead.
    /// </summary>
    private static RecordJsonTests.Node SelfContaining()
    {
        var node = new RecordJsonTests.Node { Value = 1 };
        node.Next = node;
        return node;
    }

    private static readonly string Huge = new('x', 1_500_000);

    /// <summary>
    /// These names must match the cases in WriteBefore. "nothing" has no case on purpose, but a
    /// misspelled name would also do nothing and go unnoticed.
    /// </summary>
    public static TheoryData<string> Earlier => new() { "nothing", "a longer record", "the other layout", "a write that failed", "a huge record" };

    private static void WriteBefore(RecordJson json, string earlier)
    {
        switch (earlier)
        {
            case "a longer record": json.ToJson(Gate(12345), pretty: true); break;
            case "the other layout": json.ToJson(Gate(3), pretty: false); json.ToJson(Gate(4), pretty: true); break;
            case "a write that failed": Assert.Throws<RecordJsonException>(() => json.ToJson(SelfContaining())); break;
            case "a huge record": json.ToJson(new RecordJsonTests.GateParams { Label = Huge }); break;
        }
    }

    [Theory]
    [MemberData(nameof(Earlier))]
    public void A_text_is_the_one_a_new_serializer_writes_whatever_came_before(string earlier)
    {
        var json = new RecordJson();
        WriteBefore(json, earlier);
        // Starts with room for only a few characters, so that the first record already forces it
        // to grow.
        var chars = new System.Buffers.ArrayBufferWriter<char>(4);
        // The order true, false, true makes the serializer switch layout in both directions.
        foreach (bool pretty in new[] { true, false, true })
        {
            Assert.Equal(new RecordJson().ToJson(Gate(7), pretty), json.ToJson(Gate(7), pretty));
            var skills = new RecordJsonTests.Skills { fireRate = true, fireRateFromData = 0.25f };
            Assert.Equal(new RecordJson().ToJson(skills, pretty), json.ToJson(skills, pretty));
            // Written into kept characters instead (the buffer is cleared first and grows as needed).
            json.ToJson(Gate(7), pretty, chars);
            Assert.Equal(new RecordJson().ToJson(Gate(7), pretty), chars.WrittenSpan.ToString());
        }
    }

    /// <summary>
    /// The first failure must leave nothing behind that finds its way into the second message, so
    /// that message is compared with one from an unused serializer.
    /// </summary>
    [Fact]
    public void An_error_after_a_failed_write_names_only_its_own_key()
    {
        var json = new RecordJson();
        Assert.Throws<RecordJsonException>(() => json.ToJson(SelfContaining()));
        var e = Assert.Throws<RecordJsonException>(() => json.ToJson(new RecordJsonTests.NotARecord()));
        var fresh = Assert.Throws<RecordJsonException>(() => new RecordJson().ToJson(new RecordJsonTests.NotARecord()));
        Assert.Equal(fresh.Message, e.Message);
    }

    [Fact]
    public void Writes_from_several_threads_at_once_each_get_their_own_text()
    {
        var json = new RecordJson();
        // Worked out one after another before the threads start, each with its own serializer, so
        // sharing cannot affect the expected texts.
        var expected = Enumerable.Range(0, 16).Select(i => new RecordJson().ToJson(Gate(i), pretty: i % 2 == 0)).ToArray();
        var wrong = 0;
        Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, k =>
        {
            int i = k % 16;
            string text;
            // A third of the writes go through a character buffer. As 3 and 16 share no factor,
            // each of the 16 records is written by both routes.
            if (k % 3 == 0)
            {
                var chars = new System.Buffers.ArrayBufferWriter<char>();
                json.ToJson(Gate(i), i % 2 == 0, chars);
                text = chars.WrittenSpan.ToString();
            }
            else
                text = json.ToJson(Gate(i), pretty: i % 2 == 0);
            if (text != expected[i])
                Interlocked.Increment(ref wrong);
        });
        Assert.Equal(0, wrong);
    }
}
