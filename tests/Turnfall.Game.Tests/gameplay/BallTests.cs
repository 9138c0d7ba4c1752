/*
 * Follows three dormant balls on a static shelf from their placing, through a tap that sends other
 * balls down, to the moment contact wakes them, checking their physics, material and part in the
 * turns before and after.
 */
using System.Numerics;
using Turnfall.Game.Gameplay;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.Gameplay;

public sealed class BallTests
{
    [Fact]
    public void A_dormant_ball_waits_on_its_static_block_until_a_rolling_ball_touches_it_then_gets_a_look_and_joins_the_turns()
    {
        using var game = StartAt(3);
        var shelf = BlockNamed("Shelf");
        var sleepers = new[] { BallNamed("Ball5"), BallNamed("Ball6"), BallNamed("Ball7") };
        var placed = sleepers.Select(b => b.Transform.Position).ToArray();
        foreach (var b in sleepers)
        {
            Assert.False(b.isActive);
            Assert.True(b.Rb!.isKinematic);
            Assert.Equal("ball_dormant", b.renderer!.SharedMaterial!.Name);
        }
        // Taken while the three balls still sleep, so the check at the end shows that each one
        // adds a single handler to Block as it wakes.
        int handlers = Block.HandlerCount;

        Tap(game, BlockNamed("Top"));
        Assert.All(sleepers, b => Assert.Same(shelf.SceneObject, b.SceneObject.Parent));
        game.RunFrames(10);
        // Ten frames after the tap the sleepers must not have drifted from where they were placed.
        for (int i = 0; i < sleepers.Length; i++) Assert.True(Vector3.Distance(placed[i], sleepers[i].Transform.Position) < 1e-4f);

        game.RunUntil(() => sleepers.All(b => b.isActive), 400, "the falling balls to wake the dormant ones");
        var looks = BallStylesContainer.Instance.ballMaterials;
        foreach (var b in sleepers)
        {
            Assert.False(b.Rb!.isKinematic);
            Assert.Contains(b.renderer!.SharedMaterial, looks);
        }
        Assert.Equal(handlers + 3, Block.HandlerCount);
    }
}
