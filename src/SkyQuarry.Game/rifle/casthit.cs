namespace SkyQuarry.Game.Rifle;

// The scene's own name for the record, in lower case.
#pragma warning disable CS8981

/// <summary>One hit of a bullet's ray, ordered by its distance from the launch point.</summary>
/// <param name="index">Position of the hit in the ray cast's result.</param>
/// <param name="distance">Distance from the bullet's launch point to the hit point.</param>
/// <param name="name">Name of the struck collider's object; carried along, not used for ordering.</param>
public readonly record struct casthit(int index, float distance, string name);
#pragma warning restore CS8981
