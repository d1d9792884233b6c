/*
 * Checks a label whose text can be set as a string or as a span of characters, with both ways
 * writing the same content. The tests switch between the two and read the result back through
 * Text, Chars and Length. They also hold the label to reusing its string while the characters stay
 * the same, and to copying characters without allocating once its buffer is large enough.
 */
namespace Halyard.Engine.Tests.Rendering;

public class TextLabelTests
{
    [Fact]
    public void Characters_and_strings_set_in_turn_show_the_last_one_set()
    {
        var label = new TextLabel { Text = "HP" };
        Assert.Equal("HP", label.Chars.ToString());

        label.SetChars("1234");
        Assert.Equal(4, label.Length);
        Assert.Equal("1234", label.Chars.ToString());
        Assert.Equal("1234", label.Text);

        label.SetChars("56");
        Assert.Equal("56", label.Text); // the buffer keeps its room; only the new characters show
        Assert.Equal(2, label.Length);

        label.Text = "done";
        Assert.Equal("done", label.Chars.ToString());
        label.SetChars("a longer text than the buffer held before");
        Assert.Equal("a longer text than the buffer held before", label.Text);

        label.Text = null!;
        Assert.Equal(0, label.Length);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Reading_the_text_twice_gives_the_same_string_and_setting_the_same_characters_keeps_it()
    {
        var label = new TextLabel();
        label.SetChars("77");
        var first = label.Text;
        Assert.Same(first, label.Text);
        // Equal characters must leave the string already built in place, so the check is on the
        // same instance and not on equal text.
        label.SetChars("77");
        Assert.Same(first, label.Text);
    }

    [Fact]
    public void Changing_characters_allocates_nothing_once_the_buffer_has_room()
    {
        var label = new TextLabel();
        var digits = new char[8];
        // Formats into one shared array, so the loop itself allocates nothing; eight places hold
        // the five digits of the largest number.
        void Count(int from)
        {
            for (int i = from; i < from + 1000; i++)
            {
                i.TryFormat(digits, out int n);
                label.SetChars(digits.AsSpan(0, n));
            }
        }
        Count(0);
        // Tiered compilation can allocate in a window now and then: one quiet window of several shows the copies themselves make nothing.
        var windows = new long[4];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Count(10000 * (w + 1));
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
        // The last window starts at 10000 * 4 and sets 1000 numbers, so it ends on 40999.
        Assert.Equal("40999", label.Text);
    }
}
