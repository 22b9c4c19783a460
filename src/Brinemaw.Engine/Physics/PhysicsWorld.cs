namespace Brinemaw.Engine.Physics;

/// <summary>Implemented by the engine's physics components so the world tells physics about them.</summary>
internal interface IPhysicsComponent { }

/// <summary>A world's 2D physics.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    internal PhysicsWorld(World world) => _world = world;
    internal void OnComponentAdded(IPhysicsComponent c) { }
    internal void OnComponentRemoved(IPhysicsComponent c) { }
    internal void OnLayerChanged(GameObject go) { }
    internal void Step(float dt) { }
}

public abstract class Collider2D : Component { }

public sealed class Collision2D { }
