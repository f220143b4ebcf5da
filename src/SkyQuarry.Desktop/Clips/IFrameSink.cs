namespace SkyQuarry.Desktop.Clips;

/// <summary>Where the frames of a clip go: the encoder, or (to measure drawing alone) nowhere.</summary>
internal interface IFrameSink
{
    /// <summary>One frame of the clip's size, RGBA, bottom row first.</summary>
    void Write(ReadOnlySpan<byte> rgba);
}
