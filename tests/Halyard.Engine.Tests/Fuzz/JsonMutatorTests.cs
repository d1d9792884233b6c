using Halyard.Fuzz;

namespace Halyard.Engine.Tests.Fuzz;

public class JsonMutatorTests
{
    [Theory]
    [InlineData("{ \"a\": 1e400, \"b\": [ -1e400, 2 ] }")]
    [InlineData("{ \"a\": 1.7976931348623157e308 }")]
    public void Infinite_numbers_read_back_from_huge_literals_never_stop_the_mutator(string text)
    {
        // Many rounds on the same input reach every kind of edit, the negation of a number among them.
        for (int seed = 0; seed < 400; seed++)
        {
            var mutation = new JsonMutator(new Random(seed)).Mutate(text);
            Assert.NotNull(mutation.Text);
        }
    }

    [Fact]
    public void Copies_of_a_deeply_nested_element_stay_within_the_size_an_input_may_grow_to()
    {
        // Written indented, a 500-deep element is a line per level, each indented by its depth: short
        // compact, long indented. Copies of it used to be judged by the compact length.
        string deep = new string('[', 500) + new string(']', 500);
        string text = "{\n  \"Cards\": [\n    " + deep + ",\n    1\n  ]\n}";
        for (int seed = 0; seed < 300; seed++)
        {
            var mutation = new JsonMutator(new Random(seed)).Mutate(text);
            Assert.InRange(mutation.Text.Length, 0, JsonMutator.MaxGrownLength);
        }
    }
}
