/*
 * Checks which collider hears a finger's press and release when cameras, interface panels and
 * other colliders compete for it. Each test builds a scene in a Harness, hangs a ContactLog on the
 * boxes that matter, plays touches followed by one frame apiece, and compares the logged "down"
 * and "up" strings. Touches are in screen pixels, and (640, 360) is the point straight ahead of
 * the cameras. The order of build, frame and touch matters, since the picking under test works on
 * what the scene holds, and in the last test on what was drawn, when the touch is handled.
 */
using System.Numerics;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Tests.Physics;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Engine.Tests.Input;

public class PointerTests
{
    /// <summary>
    /// Gives the scene one main camera at its default place and a box of side 2 centred 10 units
    /// ahead of it, so a touch at (640, 360) hits the box and one at (100, 100) misses it. The
    /// returned log sits on the same object as the collider, which is how it hears the contacts.
    /// </summary>
    private static ContactLog Knob(Harness h)
    {
        h.Build(rt =>
        {
            var cam = rt.CreateObject("Camera");
            cam.Tag = "MainCamera";
            return cam.AddComponent<Camera>();
        });
        var box = Scene.Box(h, "Knob", new Vector3(0, 0, 10), new Vector3(2));
        return box.GameObject.AddComponent<ContactLog>();
    }

    [Fact]
    public void A_finger_pressed_on_a_collider_presses_it_and_its_release_anywhere_releases_it()
    {
        using var h = new Harness();
        var log = Knob(h);
        var center = new Vector2(640, 360);

        h.Touch(3, center, TouchPhase.Began).Frames(1);
        Assert.Equal(["down"], log.Events);
        // The finger leaves the box before it lifts. The "up" must still come, because a release
        // goes to whatever the finger pressed and not to what lies under it at the end.
        h.Touch(3, new Vector2(100, 100), TouchPhase.Moved).Frames(1);
        h.Touch(3, new Vector2(100, 100), TouchPhase.Ended).Frames(1);
        Assert.Equal(["down", "up"], log.Events);

        // A press beside the collider is nobody's, and its release neither; a cancelled finger releases.
        h.Touch(4, new Vector2(100, 100), TouchPhase.Began).Frames(1);
        h.Touch(4, center, TouchPhase.Ended).Frames(1);
        // Finger 5 checks cancelling on its own: its "down" and "up" are the second pair in the
        // list, while finger 4 adds nothing although it lifts right over the box.
        h.Touch(5, center, TouchPhase.Began).Frames(1);
        h.Touch(5, center, TouchPhase.Canceled).Frames(1);
        Assert.Equal(["down", "up", "down", "up"], log.Events);
    }

    [Fact]
    public void A_finger_that_lands_on_the_interface_presses_nothing_behind_it()
    {
        using var h = new Harness();
        var log = Knob(h);
        h.Build(rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = rt.CreateObject("Panel", canvas.Transform);
            panel.AddComponent<Image>();
            // At a canvas scale of 1 the 200 by 200 panel, centred on the screen, covers x from
            // 540 to 740 and y from 260 to 460. The touch at (640, 360) therefore falls on the
            // panel and on the box behind it.
            panel.Rect.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), new Vector2(0.5f, 0.5f));
            return panel;
        });
        h.Frames(1);
        h.Touch(1, new Vector2(640, 360), TouchPhase.Began).Frames(1);
        h.Touch(1, new Vector2(640, 360), TouchPhase.Ended).Frames(1);
        // An empty log rules out a stray "up" as well as a "down".
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_camera_drawn_over_the_world_takes_the_press_on_its_own_layers_first()
    {
        using var h = new Harness();
        const int controls = 27;
        h.Build(rt =>
        {
            var world = rt.CreateObject("WorldCamera");
            world.Tag = "MainCamera";
            // The two masks are complements: this camera sees every layer but 27, the other one
            // nothing but 27. No box is visible to both, so the box that logs a press tells which
            // camera picked it.
            world.AddComponent<Camera>().CullingMask = ~(1 << controls);
            // Far from the world, looking the same way, above it in drawing order.
            var over = rt.CreateObject("ControlsCamera");
            over.Transform.Position = new Vector3(0, -1000, 0);
            var camera = over.AddComponent<Camera>();
            camera.Depth = 2;
            camera.CullingMask = 1 << controls;
            return camera;
        });
        var knob = Scene.Box(h, "Knob", new Vector3(0, -1000, 5), new Vector3(1), layer: controls).GameObject.AddComponent<ContactLog>();
        // The wall also lies straight ahead, but of the world camera. It would log the central
        // press if the camera of higher Depth were not asked first, or if a press went to both.
        var wall = Scene.Box(h, "Wall", new Vector3(0, 0, 20), new Vector3(40, 40, 1)).GameObject.AddComponent<ContactLog>();
        // Right in front of the world camera, but on the controls' layer, which it does not draw.
        var hidden = Scene.Box(h, "Hidden", new Vector3(3, 0, 5), new Vector3(1), layer: controls).GameObject.AddComponent<ContactLog>();

        var center = new Vector2(640, 360);
        h.Touch(1, center, TouchPhase.Began).Frames(1);
        h.Touch(1, center, TouchPhase.Ended).Frames(1);
        Assert.Equal(["down", "up"], knob.Events);
        Assert.Empty(wall.Events);

        // Beside the knob the controls camera sees nothing, and the world camera sees the wall.
        var aside = h.Runtime.Rendering.Cameras[0].WorldToScreenPoint(new Vector3(3, 0, 5));
        // The finger lands where the centre of the hidden box projects. That box is 5 units away
        // and the wall about 20, so a pick that ignored the culling mask would log on the hidden
        // box instead. The same ray meets the wall's face near x = 3 × 19.5 / 5 = 11.7, well
        // inside its half width of 20.
        h.Touch(2, new Vector2(aside.X, aside.Y), TouchPhase.Began).Frames(1);
        Assert.Equal(["down"], wall.Events);
        Assert.Empty(hidden.Events);
    }

    [Fact]
    public void A_camera_drawn_only_over_the_interface_takes_the_press_while_it_is_drawn()
    {
        using var h = new Harness();
        const int controls = 27;
        var over = h.Build(rt =>
        {
            rt.CreateObject("WorldCamera").AddComponent<Camera>().CullingMask = ~(1 << controls);
            var o = rt.CreateObject("ControlsCamera");
            o.Transform.Position = new Vector3(0, -1000, 0);
            var camera = o.AddComponent<Camera>();
            camera.CullingMask = 1 << controls;
            // With the camera disabled, its drawing comes from the explicit Render call in
            // DrawnOver. That makes it a camera drawn by hand, which the picking has to notice all
            // the same.
            camera.Enabled = false;
            return o.AddComponent<DrawnOver>();
        });
        over.Camera = over.GetComponent<Camera>();
        var knob = Scene.Box(h, "Knob", new Vector3(0, -1000, 5), new Vector3(1), layer: controls).GameObject.AddComponent<ContactLog>();
        var wall = Scene.Box(h, "Wall", new Vector3(0, 0, 20), new Vector3(40, 40, 1)).GameObject.AddComponent<ContactLog>();
        // This frame lets OnGui draw the controls camera once before the first press, which
        // depends on that drawing.
        h.Frames(1);

        var center = new Vector2(640, 360);
        h.Touch(1, center, TouchPhase.Began).Frames(1);
        h.Touch(1, center, TouchPhase.Ended).Frames(1);
        Assert.Equal(["down", "up"], knob.Events);
        Assert.Empty(wall.Events);

        // Not drawn any more: the world behind takes the press.
        over.Enabled = false;
        // A frame must pass without the drawing before the next press, or the camera would still
        // count as recently drawn.
        h.Frames(1);
        h.Touch(2, center, TouchPhase.Began).Frames(1);
        Assert.Equal(["down"], wall.Events);
        Assert.Equal(["down", "up"], knob.Events);
    }

    /// <summary>Draws its camera over the interface in every repaint pass, as on-screen controls do.</summary>
    private sealed class DrawnOver : Behaviour
    {
        public Camera? Camera { get; set; }

        protected internal override void OnGui()
        {
            // OnGui is not limited to repaint events, so the check keeps the camera from being
            // rendered for the others. Camera is null until the test sets it after the build, and
            // then nothing is drawn.
            if (Runtime.ImmediateGui.CurrentEvent == Engine.Ui.GuiEventType.Repaint) Camera?.Render();
        }
    }
}
