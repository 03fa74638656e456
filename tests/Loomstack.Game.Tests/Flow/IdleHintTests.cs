/*
 * Tests the idle hint in the whole factory scene, with the player moved by scripted input. Floor
 * holds the scene; its Stand and Walk both go through Run, which applies a move for a number of
 * frames, and Shown reads the result. Rest adds up over successive Stand calls, so the tests step
 * past GameManager's short delay for a player who never walked and its long one for a player who
 * has.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Flow;

/// <summary>The idle hint is for a player who has not found out how to walk, never for one paying on a pad.</summary>
public class IdleHintTests
{
    private const float Frame = 1f / 60f;

    private sealed class Floor
    {
        public readonly FactoryScene Scene = FactoryRunTests.NewFactory();

        public Floor()
        {
            Scene.World.Input.Scripted = true;
            // Clear of every pad: the middle of the hall's open floor.
            Scene.Player.Position = new Vector3(1, 0, -2.5f);
            Scene.World.RunFrames(2, Frame);
        }

        public GameManager Director => Scene.Director;

        public bool Shown => Director.IdleHintVisible;

        public void Stand(float seconds) => Run(seconds, Vector2.Zero);

        public void Walk(float seconds) => Run(seconds, new Vector2(1, 0));

        private void Run(float seconds, Vector2 move)
        {
            Scene.World.Input.Move = move;
            // Rounded, because the float division can land just below a whole number and a plain
            // cast would lose a frame; 0.3 s gives 18 frames.
            Scene.World.RunFrames((int)MathF.Round(seconds / Frame), Frame);
            // Without this reset, frames run later would keep the player walking.
            Scene.World.Input.Move = Vector2.Zero;
        }
    }

    [Fact]
    public void A_player_who_has_not_walked_gets_the_hint_and_loses_it_at_the_first_step()
    {
        var f = new Floor();
        f.Stand(GameManager.IdleHintDelay - 1f);
        Assert.False(f.Shown);
        // Together with the first stand this is half a second past IdleHintDelay.
        f.Stand(1.5f);
        Assert.True(f.Shown);
        f.Walk(0.3f);
        Assert.False(f.Shown);
        Assert.True(f.Director.HasWalked);
    }

    [Fact]
    public void After_walking_it_comes_back_only_after_a_long_rest_and_only_once()
    {
        var f = new Floor();
        f.Walk(0.5f);
        // Past the short delay, which stopped counting with the first walk. The next stand carries
        // the same rest beyond LongIdleDelay.
        f.Stand(GameManager.IdleHintDelay + 5f);
        Assert.False(f.Shown);
        f.Stand(GameManager.LongIdleDelay);
        Assert.True(f.Shown);
        f.Walk(0.5f);
        Assert.False(f.Shown);
        f.Walk(-0.5f);
        f.Stand(GameManager.LongIdleDelay + 10f);
        Assert.False(f.Shown);
    }

    [Fact]
    public void Standing_on_a_pad_never_brings_the_hint()
    {
        var f = new Floor();
        var pad = LevelSession.ZoneFor(f.Scene, "Sewing Machine 3");
        // Moved by position instead of walking, so the short delay would still apply and only the
        // pad can be holding the hint back.
        f.Scene.Player.Position = pad.Object.Position;
        f.Stand(GameManager.IdleHintDelay + 5f);
        Assert.False(f.Shown);

        // Off the pad the rule for a player who never walked applies again.
        f.Scene.Player.Position = new Vector3(1, 0, -2.5f);
        f.Stand(GameManager.IdleHintDelay + 1f);
        Assert.True(f.Shown);
    }
}
