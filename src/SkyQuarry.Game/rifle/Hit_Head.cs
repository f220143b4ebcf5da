namespace SkyQuarry.Game.Rifle;

/// <summary>A head: three times the damage, and a kill by it scores five times.</summary>
public class Hit_Head : Hit_Body
{
    public Hit_Head()
    {
        Suffix = 2;
        DamageMult = 3f;
    }
}
