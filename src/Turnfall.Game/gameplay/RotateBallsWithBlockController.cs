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

    // Scratch of a turn, sized for every ball at set-up: each ball's nearest block, whether it is in a group
    // already, the group being parented and which of its balls ride.
    private Block?[] _nearest = [];
    private bool[] _grouped = [];
    private bool[] _riding = [];
    private readonly List<Ball> _group = new();

    public IReadOnlyList<Block> Blocks => blocks;

    public void Init(List<Ball> balls, BallMissController? ballMissController)
    {
        createdBalls.AddRange(balls);
        Reserve();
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
        int n = createdBalls.Count;
        ReserveScratch(n);
        // Every ball's nearest block first (no ball moves while the groups are parented), then the groups in the
        // order their blocks first appear among the balls, each group's balls in list order.
        for (int i = 0; i < n; i++)
        {
            _nearest[i] = null;
            _grouped[i] = false;
            var ball = createdBalls[i];
            if (ball == null) continue;
            var pos = ball.Transform.Position;
            Block? nearest = null;
            float best = float.MaxValue;
            for (int k = 0; k < blocks.Count; k++)
            {
                var b = blocks[k];
                if (b == null) continue;
                float d = Vector3.Distance(pos, b.Transform.Position);
                if (d < best)
                {
                    best = d;
                    nearest = b;
                }
            }
            _nearest[i] = nearest;
        }
        for (int i = 0; i < n; i++)
        {
            var b = _nearest[i];
            if (b is null || _grouped[i]) continue;
            _group.Clear();
            for (int j = i; j < n; j++)
            {
                if (!ReferenceEquals(_nearest[j], b)) continue;
                _grouped[j] = true;
                _group.Add(createdBalls[j]);
            }
            // Only the balls lying on their block, directly or on a pile of such balls, ride it: the turning block
            // carries its children rigidly, and a ball flying past would be swept through walls and cups. A ball
            // out of reach, or falling past, waits under the carrier during this turn (the block may still push it).
            Riding(b, block, _group, _riding);
            for (int k = 0; k < _group.Count; k++) _group[k].SceneObject.SetParent(_riding[k] ? b.SceneObject : SceneObject, keepWorldPose: true);
        }
        _group.Clear();
        Array.Clear(_nearest, 0, n);
    }

    private void ReserveScratch(int balls)
    {
        if (_nearest.Length >= balls) return;
        _nearest = new Block?[balls];
        _grouped = new bool[balls];
        _riding = new bool[balls];
        _group.EnsureCapacity(balls);
    }

    /// <summary>Sizes the turn's scratch tables and the child lists of every block and of this object for all the
    /// balls, so that a turn allocates nothing.</summary>
    private void Reserve()
    {
        int n = createdBalls.Count;
        ReserveScratch(n);
        foreach (var b in blocks) if (b != null) b.SceneObject.EnsureChildCapacity(b.SceneObject.Children.Count + n);
        SceneObject.EnsureChildCapacity(SceneObject.Children.Count + n);
    }

    /// <summary>Fills <paramref name="riding"/> with, for each of <paramref name="balls"/> (whose nearest block is
    /// <paramref name="block"/>), whether it lies on the block or on balls that do, as <paramref name="starting"/>
    /// starts a turn.</summary>
    private static void Riding(Block block, Block starting, List<Ball> balls, bool[] riding)
    {
        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            riding[i] = WithinReach(ball, block, out bool alongside) && (alongside || MovesWith(ball, block, starting));
        }
        for (bool grew = true; grew;)
        {
            grew = false;
            for (int i = 0; i < balls.Count; i++)
            {
                if (riding[i]) continue;
                bool slow = MovesWith(balls[i], block, starting);
                var p = balls[i].Transform.Position;
                for (int j = 0; j < balls.Count && !riding[i]; j++)
                {
                    if (!riding[j]) continue;
                    float touch = (balls[i].SphereCollider?.radius ?? 0f) + (balls[j].SphereCollider?.radius ?? 0f) + ReachMargin;
                    var fromBelow = p - balls[j].Transform.Position;
                    float d = fromBelow.Length();
                    if (d <= touch && (slow || fromBelow.Y >= AboveCosine * d)) riding[i] = grew = true;
                }
            }
        }
    }

    /// <summary>Gap between a ball's surface and its block's solid boxes within which the ball counts as lying on
    /// the block, metres.</summary>
    public const float ReachMargin = 0.12f;

    /// <summary>Speed above which a ball at a block's end (not on top of it) does not lie on it, metres per second: it
    /// is falling or thrown past. A ball falling past a standing block's end, within the reach margin, was carried
    /// round by the turn and flung through the cup's walls. A ball dropped 5 cm reaches this speed; one resting at the
    /// end is far below it.</summary>
    public const float RideSpeed = 1.0f;

    /// <summary>A ball lies on top of a face (or of a ball) when the way from it to the ball's centre is within 60° of
    /// straight up: the cosine of that angle. Such a ball rides at any speed, as balls rolling along a tilted block
    /// always have.</summary>
    public const float AboveCosine = 0.5f;

    /// <summary>Whether <paramref name="ball"/> moves with <paramref name="block"/> rather than past it: the block is in
    /// a turn begun before <paramref name="starting"/>'s and carries it, or the ball is slower than
    /// <see cref="RideSpeed"/>. (A ball stays a block's child after a turn, so being its child says nothing about the
    /// block that starts turning now.)</summary>
    internal static bool MovesWith(Ball ball, Block block, Block starting)
    {
        if (block.IsTurning && !ReferenceEquals(block, starting) && ReferenceEquals(ball.SceneObject.Parent, block.SceneObject)) return true;
        return ball.Rb is not { } rb || rb.Velocity.LengthSquared() <= RideSpeed * RideSpeed;
    }

    /// <summary>Whether <paramref name="ball"/> touches (or nearly touches) a solid box of <paramref name="block"/>;
    /// <paramref name="alongside"/> tells whether it lies on top of such a box (see <see cref="AboveCosine"/>) or
    /// alongside one, more than its radius in from the box's ends (where a ball falling past a standing block is).</summary>
    internal static bool WithinReach(Ball ball, Block block, out bool alongside)
    {
        alongside = false;
        float radius = ball.SphereCollider?.radius ?? 0f;
        var p = ball.Transform.Position;
        float reach = radius + ReachMargin;
        bool anyBox = false, within = false;
        var world = block.Transform.WorldMatrix;
        Matrix4x4.Invert(world, out var inv);
        var local = Vector3.Transform(p, inv);
        var scale = block.Transform.LossyScale;
        var components = block.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not BoxCollider box) continue;
            if (box.isTrigger || !box.Enabled) continue;
            anyBox = true;
            var half = box.size * 0.5f;
            var offset = local - box.center;
            var outside = Vector3.Max(Vector3.Abs(offset) - half, Vector3.Zero) * scale;
            if (outside.Length() > reach) continue;
            within = true;
            // From the box's nearest point to the ball's centre, in the world.
            var gap = Vector3.TransformNormal(offset - Vector3.Clamp(offset, -half, half), world);
            float length = gap.Length();
            bool atEnd = MathF.Abs(offset.X) * scale.X > half.X * scale.X - radius;
            if (length < 1e-6f || gap.Y >= AboveCosine * length || !atEnd) alongside = true;
        }
        if (!anyBox) alongside = true;
        return within || !anyBox;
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
