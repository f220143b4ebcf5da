namespace SkyQuarry.Engine.Video;

/// <summary>How a video's picture is fitted into the player's frame.</summary>
public enum VideoAspectRatio
{
    /// <summary>Pixels as they are, centred; what does not fit is cut off.</summary>
    NoScaling,

    /// <summary>Scaled to fit wholly inside, keeping its aspect ratio; the rest of the frame is transparent.</summary>
    FitInside,

    /// <summary>Scaled to cover the frame, keeping its aspect ratio; the overhang is cut off.</summary>
    FitOutside,

    /// <summary>Scaled to the frame's size, aspect ratio or not.</summary>
    Stretch,
}
