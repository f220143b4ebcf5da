using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// Lays the shown children of its object out in rows of <see cref="columns"/> cells, left to right and top to
/// bottom, the grid centred across the top of the object's rectangle. It lays out in the interface pass, so
/// children made during the frame are in place before the frame is drawn.
/// </summary>
public class GridLayout : Behaviour
{
    public int columns = 4;

    public Vector2 cellSize = new(180, 170);

    public Vector2 spacing = new(24, 24);

    protected override void OnGui()
    {
        if (Runtime.ImmediateGui.CurrentEvent != GuiEventType.Layout) return;
        var shown = 0;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.ActiveSelf && child.GameObject.IsAlive) shown++;
        }
        // A single short row is centred on its own.
        var across = Math.Max(1, Math.Min(columns, shown));
        var width = (across * cellSize.X) + ((across - 1) * spacing.X);
        var k = 0;
        foreach (var child in Transform.Children)
        {
            var o = child.GameObject;
            if (!o.ActiveSelf || !o.IsAlive) continue;
            var column = k % across;
            var row = k / across;
            var at = new Vector2((-width / 2) + (column * (cellSize.X + spacing.X)), row * (cellSize.Y + spacing.Y));
            o.Rect.Anchor(new Vector2(0.5f, 0), at, cellSize, Vector2.Zero);
            k++;
        }
    }
}
