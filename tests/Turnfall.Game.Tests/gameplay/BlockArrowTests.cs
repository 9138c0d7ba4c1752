using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Game.Gameplay;

namespace Turnfall.Game.Tests.Gameplay;

/// <summary>The arrow on a turning block's face: it shows the way and the angle the block really turns, sits on the
/// face, takes the block's colour and leaves static blocks alone.</summary>
public sealed class BlockArrowTests
{
    private static (Block Block, BlockArrow Arrow) MakeBlock(GameRuntime runtime, float rotateAngle, bool isStatic = false)
    {
        var o = runtime.CreateObject("Plank");
        var face = o.AddComponent<MeshRenderer>();
        face.size = new Vector3(2, 0.3f, 1);
        face.material = "blocks";
        var block = o.AddComponent<Block>();
        block.rotateAngle = rotateAngle;
        block.rotateDuration = 0.5f;
        block.isStatic = isStatic;
        return (block, o.AddComponent<BlockArrow>());
    }

    /// <summary>Signed turn about z from <paramref name="from"/> to <paramref name="to"/>, degrees in (−180, 180].</summary>
    private static float TurnAboutZ(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Conjugate(from) * to;
        if (d.W < 0) d = Quaternion.Negate(d);
        return 2 * MathF.Atan2(d.Z, d.W) * MathUtil.Rad2Deg;
    }

    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(-90f, -90f)]
    [InlineData(60f, 60f)]
    [InlineData(270f, 270f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(360f, 330f)]
    public void The_arrow_sweeps_the_way_and_the_angle_the_block_really_turns(float rotateAngle, float shown)
    {
        using var game = TestGame.Start();
        var (block, arrow) = MakeBlock(game.Runtime, rotateAngle);
        Assert.Equal(shown, arrow.Arrow!.sweepAngle, 2);

        var start = block.Transform.Rotation;
        block.TryRotateBlock();
        // The turn as the player sees it: the small steps of each frame added up, so a turn past a half turn counts whole.
        float swept = 0;
        var before = start;
        for (int f = 0; f < 36; f++)
        {
            game.RunFrames(1);
            var now = block.Transform.Rotation;
            float step = TurnAboutZ(before, now);
            Assert.True(step == 0 || MathF.Sign(step) == MathF.Sign(rotateAngle), $"{rotateAngle}°: frame {f} turned {step}° the other way");
            swept += step;
            before = now;
        }
        Assert.True(block.CanRotate);
        Assert.Equal(rotateAngle, swept, 0.5f);
        // The end rotation is exactly the start rotation turned by the angle about the block's own z axis.
        var end = Quaternion.Normalize(Quaternion.Normalize(start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotateAngle * MathUtil.Deg2Rad)));
        Assert.Equal(end, block.Transform.Rotation);
        // The arrow is a child: it turned with the block and still lies on its front face.
        Assert.Same(block.SceneObject, arrow.Arrow.SceneObject.Parent);
        Assert.InRange(arrow.Arrow.Transform.LocalPosition.Z, 0.5f, 0.51f);
    }

    [Fact]
    public void The_arrow_fits_on_the_face_and_static_or_unturning_blocks_get_none()
    {
        using var game = TestGame.Start();
        foreach (float angle in new[] { 30f, 60f, 90f, 180f })
        {
            var (_, arrow) = MakeBlock(game.Runtime, angle);
            arrow.Arrow!.GetWorldBounds(out var min, out var max);
            Assert.True(max.Y - min.Y <= 0.3f && max.X - min.X <= arrow.maxWidth && MathF.Abs(min.Y + max.Y) < 1e-3f,
                $"{angle}°: the arrow spans {min}..{max} on a 2 × 0.3 m face");
        }
        Assert.Null(MakeBlock(game.Runtime, 90, isStatic: true).Arrow.Arrow);
        Assert.Null(MakeBlock(game.Runtime, 0).Arrow.Arrow);
    }

    [Fact]
    public void The_arrow_is_a_shade_of_the_block_colour_and_follows_a_new_palette()
    {
        using var game = TestGame.Start();
        var (block, arrow) = MakeBlock(game.Runtime, 90);
        var shared = block.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(BlockArrow.Shade(shared.Color, arrow.shade), arrow.Arrow!.ResolveSurface().Color);

        game.RunUntilShown<global::UI.GameScreen>();   // the first level writes its palette on the way
        shared.Color = Color.FromHex("#FFB38A");
        game.RunFrames(1);
        var c = arrow.Arrow.ResolveSurface().Color;
        Assert.Equal(BlockArrow.Shade(Color.FromHex("#FFB38A"), arrow.shade), c);
        Assert.True(c.R < shared.Color.R && c.G < shared.Color.G && c.B < shared.Color.B, "a darker shade");
    }

    [Fact]
    public void Every_shipped_turning_block_shows_an_arrow_and_no_static_one_does()
    {
        using var game = TestGame.Start();
        var library = game.Game.Templates;
        var names = library.ListNames().Where(n => n.StartsWith("blocks/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            var copy = library.Instantiate(name);
            var block = copy.GetComponent<Block>()!;
            var arrow = copy.GetComponent<BlockArrow>();
            Assert.True(block.isStatic ? arrow?.Arrow is null : arrow?.Arrow is not null, $"{name}: static {block.isStatic}, arrow {arrow?.Arrow}");
        }
    }
}
