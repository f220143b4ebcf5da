/*
 * Holds one curve point; curve evaluation relies on keys sorted by ascending time.
 */
using System.Numerics;

namespace SkyQuarry.Engine.Animation;

public readonly record struct Keyframe(float Time, Vector3 Value);
