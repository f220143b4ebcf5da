using System.Text;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>The player's name on the boards and the secret the server gave for it, which every submission
/// sends to prove the name is theirs.</summary>
public sealed record PlayerIdentity(string Name, string Secret)
{
    // Records print every member; the secret must not reach a log or a screen.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("Name = ").Append(Name);
        return true;
    }
}
