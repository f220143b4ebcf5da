using SkyQuarry.Engine;

namespace SkyQuarry.Game.Promo;

/// <summary>The game buttons (tagged "prototype") that a panel has put in its content object. Every panel of
/// promoted games makes the same kind of button, so each clears and counts only what lies in its own content.</summary>
public static class GameButtons
{
    public const string Tag = "prototype";

    public static void DestroyIn(GameObject? content)
    {
        if (content == null) return;
        var children = content.Transform;
        for (var i = 0; i < children.ChildCount; i++)
        {
            var o = children.GetChild(i).GameObject;
            if (o.IsAlive && o.CompareTag(Tag)) content.Runtime.Destroy(o);
        }
    }

    /// <summary>True when the content holds a game button.</summary>
    public static bool AnyIn(GameObject? content)
    {
        if (content == null) return false;
        var children = content.Transform;
        for (var i = 0; i < children.ChildCount; i++)
        {
            var o = children.GetChild(i).GameObject;
            if (o.IsAlive && o.CompareTag(Tag)) return true;
        }
        return false;
    }
}
