/*
 * Climbs from an object's parent to the nearest matching component, which lets UiSystem.Layout
 * skip canvases nested in another.
 */
namespace SkyQuarry.Engine.Ui;

internal static class GameObjectUiExtensions
{
    public static T? GetComponentInParentExcludingSelf<T>(this GameObject o) where T : class
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
