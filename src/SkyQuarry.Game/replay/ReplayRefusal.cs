namespace SkyQuarry.Game.Replay;

/// <summary>Why a replay is refused, for a caller that answers differently to each (the score server does).</summary>
public enum ReplayRefusal
{
    /// <summary>Not a replay, cut short, or its contents do not hold together.</summary>
    Damaged,

    /// <summary>Recorded by a build of other rules, or in another version of the format.</summary>
    OtherRules,

    /// <summary>More frames or more clock than a game may have.</summary>
    TooLong,

    /// <summary>More bytes than a replay may have.</summary>
    TooLarge,

    /// <summary>The file could not be read at all.</summary>
    Unreadable,
}
