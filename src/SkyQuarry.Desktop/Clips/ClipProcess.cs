namespace SkyQuarry.Desktop.Clips;

/// <summary>What the kill-cam's child processes (<c>--render-clip</c>, <c>--follow-clip</c>) and the window that
/// starts them agree on: the encoder they run, and what their exit codes mean.</summary>
internal static class ClipProcess
{
    /// <summary>The encoder: ffmpeg on the PATH.</summary>
    public const string Ffmpeg = "ffmpeg";

    /// <summary>The clip was written whole.</summary>
    public const int Saved = 0;

    /// <summary>Nothing was written; the reason is one line on standard error.</summary>
    public const int Failed = 1;

    /// <summary>The replay holds no kill: nothing was written.</summary>
    public const int NoKill = 3;

    /// <summary>The kill asked for is not ahead of the follower: nothing was written.</summary>
    public const int Missed = 4;
}
