namespace SkyQuarry.Engine;

/// <summary>
/// The runtime's random source: the same numbers as <see cref="Random"/> made with the same seed (Knuth's
/// subtractive generator, which seeded <see cref="Random"/> keeps for compatibility), so every seeded run gives
/// what it gave before; unlike it, the generator's state can be copied out and put back, which is how a replay
/// starts a game where the recorded one started.
/// </summary>
public sealed class SeededRandom : Random
{
    /// <summary>Ints in a saved state: the table and the two positions in it.</summary>
    public const int StateLength = TableLength + 2;

    private const int TableLength = 56;
    private const int Seed = 161803398;

    private readonly int[] table = new int[TableLength];
    private int next;
    private int nextp;

    public SeededRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = Seed - subtraction;
        table[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = table[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                table[i] -= table[1 + n];
                if (table[i] < 0) table[i] += int.MaxValue;
            }
        }
        next = 0;
        nextp = 21;
    }

    /// <summary>Writes the generator's state into <paramref name="state"/> (<see cref="StateLength"/> ints).</summary>
    public void SaveState(Span<int> state)
    {
        table.CopyTo(state);
        state[TableLength] = next;
        state[TableLength + 1] = nextp;
    }

    /// <summary>Whether a generator could be in <paramref name="state"/>: its length, and its two positions in the table.</summary>
    public static bool IsValidState(ReadOnlySpan<int> state) =>
        state.Length == StateLength && state[TableLength] is >= 0 and < TableLength && state[TableLength + 1] is >= 1 and < TableLength;

    /// <summary>Puts back a state from <see cref="SaveState"/>; one that no generator could be in is refused.</summary>
    public void RestoreState(ReadOnlySpan<int> state)
    {
        if (!IsValidState(state)) throw new ArgumentException("No generator can be in this state.", nameof(state));
        state[..TableLength].CopyTo(table);
        next = state[TableLength];
        nextp = state[TableLength + 1];
    }

    public override int Next() => InternalSample();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minValue
            : (int)((long)(SampleForLargeRange() * range) + minValue);
    }

    public override long NextInt64() => NextInt64(0, long.MaxValue);

    public override long NextInt64(long maxValue) => NextInt64(0, maxValue);

    public override long NextInt64(long minValue, long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var range = (ulong)(maxValue - minValue);
        if (range <= 1) return minValue;
        // Whole 31-bit draws until the range is covered, then rejection keeps every value equally likely.
        var bits = 64 - ulong.LeadingZeroCount(range - 1);
        while (true)
        {
            ulong value = 0;
            for (var filled = 0; filled < (int)bits; filled += 31) value = (value << 31) | (uint)InternalSample();
            value &= bits == 64 ? ulong.MaxValue : (1UL << (int)bits) - 1;
            if (value < range) return (long)(value + (ulong)minValue);
        }
    }

    public override double NextDouble() => Sample();

    public override float NextSingle()
    {
        while (true)
        {
            var f = (float)Sample();
            if (f < 1f) return f;
        }
    }

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = (byte)InternalSample();
    }

    protected override double Sample() => InternalSample() * (1.0 / int.MaxValue);

    private double SampleForLargeRange()
    {
        var result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= (2.0 * int.MaxValue) - 1;
        return d;
    }

    private int InternalSample()
    {
        var n = next + 1;
        if (n >= TableLength) n = 1;
        var np = nextp + 1;
        if (np >= TableLength) np = 1;
        var value = table[n] - table[np];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        table[n] = value;
        next = n;
        nextp = np;
        return value;
    }
}
