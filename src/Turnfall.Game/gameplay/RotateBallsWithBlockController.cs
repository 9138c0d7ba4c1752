using System.Numerics;
using R3;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;
using Turnfall.Game.Services;
using Turnfall.Sdk.Haptics;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// Makes balls turn with a turning block through the hierarchy: at the start of every block turn each ball
/// still in its care becomes a child of the block whose pivot is nearest (ties go to the block listed first),
/// keeping its world pose. A ball leaves its care for good when a listed container accepts it, the miss zone
/// reports it, or it drops below <see cref="ballsParentHeight"/>; it is then parented under this object.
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
            foreach (var ball in balls) ball.SceneObject.SetParent(b.SceneObject, keepWorldPose: true);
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
