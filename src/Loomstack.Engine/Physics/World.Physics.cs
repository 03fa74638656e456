namespace Loomstack.Engine;

public sealed partial class World
{
    private PhysicsWorld? physics;

    /// <summary>Trigger volumes, bodies and obstacles; created and registered on first use.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics == null)
            {
                physics = new PhysicsWorld(this);
                AddSystem(SystemPhase.Physics, physics);
                AddSystem(SystemPhase.Tweens, new BodyInterpolation(physics));
            }
            return physics;
        }
    }

    /// <summary>The physics when something has already brought it in; null otherwise.</summary>
    internal PhysicsWorld? PhysicsIfCreated => physics;

    /// <summary>Fraction of a fixed step of game time not yet simulated.</summary>
    internal float FixedStepFraction => (float)(fixedAccumulator / FixedDelta);

    private sealed class BodyInterpolation : IWorldSystem
    {
        private readonly PhysicsWorld physics;

        public BodyInterpolation(PhysicsWorld physics) => this.physics = physics;

        public void Run(World world, float dt) => physics.Interpolate(world.FixedStepFraction);
    }
}
