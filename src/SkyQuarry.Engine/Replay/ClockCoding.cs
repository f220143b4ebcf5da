namespace SkyQuarry.Engine.Replay;

/// <summary>The clock's reading in a record: whole microseconds (the window's clock) as the change of the
/// frame's length, two bytes or fewer; any other reading as its eight bytes.</summary>
internal static class ClockCoding
{
    public static bool TryMicroseconds(double now, out long micros)
    {
        micros = (long)Math.Round(now * 1e6);
        return Math.Abs(now) < 1e12 && micros / 1e6 == now;
    }
}
