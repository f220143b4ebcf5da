namespace SkyQuarry.Engine.Animation;

/// <summary>Advances every enabled animation player once a frame, after the frame callbacks.</summary>
public sealed class AnimationSystem
{
    private readonly List<IAnimationPlayer> players = [];

    internal void Register(IAnimationPlayer p) => players.Add(p);

    internal void Unregister(IAnimationPlayer p) => players.Remove(p);

    internal void Tick(float deltaTime)
    {
        for (var i = 0; i < players.Count; i++) players[i].Tick(deltaTime);
    }
}
