using System.Numerics;
using R3;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;
using Turnfall.Game.Services;
using Turnfall.Sdk.Haptics;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// Makes balls turn with a turning block through the hierarchy: at the start of every block turn each ball
/// still in its care becomes a child of the block whose pivot is nearest (ties go to the block listed first),
/// keeping its world pose. A ball leaves its care for good when a listed container accepts it, the miss zone
/// reports it, or it drops below <see cref="ballsParentHeight"/>; it is then parented under this object. A ball
/// that does not lie on its nearest block (flying, or resting elsewhere) waits under this object during that turn.
/// Also gives the haptics of play: selection at every turn and miss, light impact at every acceptance.
/// </summary>
public sealed class RotateBallsWithBlockController : Component
{
    public List<ConditionPlace> conditionPlaces = new();
    public List<Block> blocks = new();

    /// <summary>Distance within which active balls would ride a turning block as kinematic bodies. The physics
    /// layer carries children of a turning block rigidly, so no ball qualifies (see <see cref="Ball.IsActive"/>).</summary>
    public float kinematicDistance;

    /// <summary>World height below which a ball leaves the carrier.</summary>
    public float ballsParentHeight;

    public List<Ball> createdBalls = new();

    private BallMissController? ballMissController;
    private IDisposable? parentUpdateDisposable;
    private bool _initDone;

    public IReadOnlyList<Block> Blocks => blocks;

    public void Init(List<Ball> balls, BallMissController? ballMissController)
    {
        createdBalls.AddRange(balls);
        foreach (var place in conditionPlaces) if (place != null) place.OnAcceptBall += ConditionPlace_OnAcceptBall;
        this.ballMissController = ballMissController;
        if (ballMissController != null) ballMissController.OnMissBall += BallMissController_OnMissBall;
        ParentUpdateDisposable();
        Block.OnRotateBlock += Block_OnRotateBlock;
        _initDone = true;
    }

    protected override void OnDestroyed()
    {
        parentUpdateDisposable?.Dispose();
        foreach (var place in conditionPlaces) if (place is not null) place.OnAcceptBall -= ConditionPlace_OnAcceptBall;
        Block.OnRotateBlock -= Block_OnRotateBlock;
        if (_initDone && ballMissController is not null) ballMissController.OnMissBall -= BallMissController_OnMissBall;
    }

    private void ParentUpdateDisposable()
    {
        parentUpdateDisposable?.Dispose();
        parentUpdateDisposable = Observable.EveryUpdate(Clock.Frames).SubscribeOwned(this, _ => CheckHeights());
    }

    private void CheckHeights()
    {
        for (int i = 0; i < createdBalls.Count;)
        {
            var ball = createdBalls[i];
            if (ball != null && ball.Transform.Position.Y < ballsParentHeight)
            {
                ball.SceneObject.SetParent(SceneObject, keepWorldPose: true);
                createdBalls.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    private void Block_OnRotateBlock(Block block, float rotateDuration)
    {
        VibrationManager.Instance?.PlayVibration(HapticKind.Selection, true);
        var groups = new List<(Block Block, List<Ball> Balls)>();
        foreach (var ball in createdBalls)
        {
            if (ball == null) continue;
            var pos = ball.Transform.Position;
            Block? nearest = null;
            float best = float.MaxValue;
            foreach (var b in blocks)
            {
                if (b == null) continue;
                float d = Vector3.Distance(pos, b.Transform.Position);
                if (d < best)
                {
                    best = d;
                    nearest = b;
                }
            }
            if (nearest is null) continue;
            int gi = groups.FindIndex(g => ReferenceEquals(g.Block, nearest));
            if (gi < 0) groups.Add((nearest, new List<Ball> { ball }));
            else groups[gi].Balls.Add(ball);
        }
        foreach (var (b, balls) in groups)
        {
            // Only the balls lying on their block, directly or on a pile of such balls, ride it: the turning block
            // carries its children rigidly, and a ball flying past would be swept through walls and cups. A ball
            // out of reach waits under the carrier during this turn.
            var riding = Riding(b, balls);
            for (int i = 0; i < balls.Count; i++) balls[i].SceneObject.SetParent(riding[i] ? b.SceneObject : SceneObject, keepWorldPose: true);
        }
    }

    /// <summary>For each of <paramref name="balls"/> (whose nearest block is <paramref name="block"/>), whether it
    /// lies on the block or on balls that do.</summary>
    private static bool[] Riding(Block block, List<Ball> balls)
    {
        var riding = new bool[balls.Count];
        for (int i = 0; i < balls.Count; i++) riding[i] = WithinReach(balls[i], block);
        for (bool grew = true; grew;)
        {
            grew = false;
            for (int i = 0; i < balls.Count; i++)
            {
                if (riding[i]) continue;
                for (int j = 0; j < balls.Count && !riding[i]; j++)
                {
                    if (!riding[j]) continue;
                    float touch = (balls[i].SphereCollider?.radius ?? 0f) + (balls[j].SphereCollider?.radius ?? 0f) + ReachMargin;
                    if (Vector3.Distance(balls[i].Transform.Position, balls[j].Transform.Position) <= touch) riding[i] = grew = true;
                }
            }
        }
        return riding;
    }

    /// <summary>Gap between a ball's surface and its block's solid boxes within which the ball counts as lying on
    /// the block, metres.</summary>
    public const float ReachMargin = 0.12f;

    /// <summary>Whether <paramref name="ball"/> touches (or nearly touches) a solid box of <paramref name="block"/>.</summary>
    internal static bool WithinReach(Ball ball, Block block)
    {
        var p = ball.Transform.Position;
        float reach = (ball.SphereCollider?.radius ?? 0f) + ReachMargin;
        bool anyBox = false;
        Matrix4x4.Invert(block.Transform.WorldMatrix, out var inv);
        var local = Vector3.Transform(p, inv);
        var scale = block.Transform.LossyScale;
        foreach (var c in block.SceneObject.Components)
        {
            if (c is not BoxCollider box) continue;
            if (box.isTrigger || !box.Enabled) continue;
            anyBox = true;
            var outside = Vector3.Max(Vector3.Abs(local - box.center) - box.size * 0.5f, Vector3.Zero) * scale;
            if (outside.Length() <= reach) return true;
        }
        return !anyBox;
    }

    private void ConditionPlace_OnAcceptBall(Ball ball) => Release(ball, HapticKind.LightImpact);

    private void BallMissController_OnMissBall(Ball ball) => Release(ball, HapticKind.Selection);

    private void Release(Ball ball, HapticKind haptic)
    {
        createdBalls.Remove(ball);
        if (ball != null) ball.SceneObject.SetParent(SceneObject, keepWorldPose: true);
        VibrationManager.Instance?.PlayVibration(haptic, true);
    }
}
