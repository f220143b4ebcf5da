using System.Numerics;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Input;

/// <summary>
/// Fingers pressed on colliders: a finger that goes down on a collider (not on the interface) presses that
/// collider's object; when the same finger lifts, the object hears of the release wherever the finger is.
/// Runs once a frame after the interface has taken its fingers, before the fixed steps.
/// </summary>
internal sealed class ColliderPresses(Runtime runtime)
{
    private readonly Dictionary<int, GameObject> pressed = [];
    private readonly List<Camera> pressCameras = [];

    /// <param name="fingersOnInterface">Fingers the interface took this frame; they press nothing behind it.</param>
    /// <param name="camerasOverInterface">Cameras drawn over the interface in the last interface pass.</param>
    internal void Process(HashSet<int> fingersOnInterface, ListView<Camera> camerasOverInterface)
    {
        var input = runtime.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (fingersOnInterface.Contains(touch.FingerId)) break;
                    var target = PressTarget(touch.Position, camerasOverInterface);
                    if (target == null) break;
                    pressed[touch.FingerId] = target;
                    SendMouse(target, down: true);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (pressed.Remove(touch.FingerId, out var released) && released.IsAlive) SendMouse(released, down: false);
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>The object a finger at this screen point lands on: the nearest collider that the topmost
    /// camera sees there, among the layers that camera draws. Cameras drawn over the interface in the last
    /// interface pass are topmost, then the enabled cameras by depth; a camera drawn over the world
    /// (on-screen controls in their own layer) thus takes the press before the world behind it.</summary>
    private GameObject? PressTarget(Vector2 screen, ListView<Camera> camerasOverInterface)
    {
        runtime.Rendering.SortedCameras(pressCameras);
        for (var i = 0; i < camerasOverInterface.Count; i++)
        {
            if (camerasOverInterface[i] is { IsDestroyed: false } drawn) pressCameras.Add(drawn);
        }
        GameObject? target = null;
        for (var i = pressCameras.Count - 1; i >= 0 && target == null; i--)
        {
            var camera = pressCameras[i];
            // A camera that draws into a texture is not on the screen the finger touches.
            if (camera.TargetTexture != null) continue;
            var ray = camera.ScreenPointToRay(screen);
            if (runtime.Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, camera.CullingMask & PhysicsWorld.DefaultRaycastLayers)) target = hit.Collider.GameObject;
        }
        pressCameras.Clear();
        return target;
    }

    private void SendMouse(GameObject obj, bool down)
    {
        var list = obj.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if ((b.Callbacks & BehaviourCallbacks.Mouse) == 0 || !b.ReceivesCallbacks) continue;
            if (down) runtime.Call(b, static x => x.OnMouseDown());
            else runtime.Call(b, static x => x.OnMouseUp());
        }
    }
}
