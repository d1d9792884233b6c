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
}
