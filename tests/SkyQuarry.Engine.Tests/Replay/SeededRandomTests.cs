/*
 * Holds SeededRandom to the sequence that System.Random gives for the same seed, and checks that a
 * state saved from one generator lets another continue the same sequence.
 */
namespace SkyQuarry.Engine.Tests.Replay;

public class SeededRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void It_draws_what_a_seeded_Random_draws(int seed)
    {
        var expected = new Random(seed);
        var actual = new SeededRandom(seed);
        for (var i = 0; i < 20_000; i++)
        {
            // Different kinds of draw share one pair of generators, so a call that used up too
            // many or too few internal steps would shift the results after it.
            Assert.Equal(expected.Next(), actual.Next());
            Assert.Equal(expected.Next(1000), actual.Next(1000));
            Assert.Equal(expected.Next(-10, 10), actual.Next(-10, 10));
            Assert.Equal(expected.Next(int.MinValue, int.MaxValue), actual.Next(int.MinValue, int.MaxValue));
            Assert.Equal(expected.NextDouble(), actual.NextDouble());
            Assert.Equal(expected.NextSingle(), actual.NextSingle());
        }
    }

    [Fact]
    public void A_saved_state_draws_on_as_the_generator_would_have()
    {
        var a = new SeededRandom(11);
        for (var i = 0; i < 500; i++) a.Next();
        var state = new int[SeededRandom.StateLength];
        a.SaveState(state);
        var b = new SeededRandom(99);
        b.RestoreState(state);
        for (var i = 0; i < 1000; i++) Assert.Equal(a.NextDouble(), b.NextDouble());

        // A state whose last element is zeroed must be refused, not restored.
        state[^1] = 0;
        Assert.Throws<ArgumentException>(() => b.RestoreState(state));
    }
}
