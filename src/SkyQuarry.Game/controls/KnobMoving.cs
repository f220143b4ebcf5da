using System.Collections;
using System.Numerics;
using SkyQuarry.Engine;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// The zoom knob: a scene object with a collider that the finger presses and moves down to turn it (zoom
/// in) or up to turn it back (zoom out), one zoom step for each 10° band it enters. Its travel runs from
/// 350° at the top down to about 280°, at 70° a second of game time whatever the finger's speed.
/// </summary>
public class KnobMoving : Behaviour
{
    private const float TurnSpeed = 70f;
    private const float Top = 350f;
    private const float LowestTurn = 281f;

    /// <summary>The knob is held.</summary>
    public bool moveKnob;

    /// <summary>The band keys that may fire a zoom step now; a band fires once on entry and its key comes
    /// back when another band fires.</summary>
    public List<int> keys = [];

    /// <summary>The key of the band that fired last.</summary>
    public int prevKey;

    private Vector2 ip;

    protected override void OnMouseDown()
    {
        moveKnob = true;
        // The finger on the knob does not also aim.
        if (FPSInputControllerMobile.instance != null) FPSInputControllerMobile.instance.panning = false;
        ip = Runtime.Input.PointerPosition;
        StartCoroutine(knobMoving());
    }

    protected override void OnMouseUp() => moveKnob = false;

    /// <summary>The knob's turning while it is held: one step a frame, the first in the frame of the press.</summary>
    public IEnumerator knobMoving()
    {
        while (moveKnob)
        {
            var p = Runtime.Input.PointerPosition;
            var angle = Transform.EulerAngles.Z;
            if (p.Y < ip.Y)
            {
                if (angle >= LowestTurn)
                {
                    Transform.Rotate(0, 0, -TurnSpeed * Time.DeltaTime);
                    if (BandTurningDown(Transform.EulerAngles.Z) is int key) zooming(key);
                    ip = p;
                }
            }
            else if (p.Y > ip.Y && angle < Top)
            {
                Transform.Rotate(0, 0, TurnSpeed * Time.DeltaTime);
                if (BandTurningUp(Transform.EulerAngles.Z) is int key) zoomingReduce(key);
                ip = p;
            }
            yield return null;
        }
    }

    /// <summary>A zoom-in step for the band of key <paramref name="i"/>, when that key may fire.</summary>
    public void zooming(int i)
    {
        if (Fire(i)) FPSInputControllerMobile.instance?.lenceZooming(1);
    }

    /// <summary>A zoom-out step for the band of key <paramref name="i"/>, when that key may fire.</summary>
    public void zoomingReduce(int i)
    {
        if (Fire(i)) FPSInputControllerMobile.instance?.lenceZooming(-1);
    }

    private bool Fire(int key)
    {
        if (!keys.Contains(key)) return false;
        keys.Add(prevKey);
        prevKey = key;
        keys.Remove(key);
        return true;
    }

    /// <summary>Turning down, the bands above 340 up to 350 (key 1) ... above 280 up to 290 (key 7).</summary>
    internal static int? BandTurningDown(float angle)
    {
        for (var k = 1; k <= 7; k++)
        {
            if (angle > Top - (10 * k) && angle <= Top + 10 - (10 * k)) return k;
        }
        return null;
    }

    /// <summary>Turning up, the bands from 340 up to below 350 (key 0) ... from 280 up to below 290 (key 6).</summary>
    internal static int? BandTurningUp(float angle)
    {
        for (var k = 0; k <= 6; k++)
        {
            if (angle >= Top - 10 - (10 * k) && angle < Top - (10 * k)) return k;
        }
        return null;
    }
}
