using Turnfall.Engine;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// A piece of play. An active ball is a free body that every block turn wakes; a dormant ball (placed with
/// <see cref="isActive"/> false and a kinematic body) waits until another ball touches it, then becomes active.
/// Becoming active draws a colour tag and a material, independently.
/// </summary>
public sealed class Ball : Component, IContactHandler
{
    public enum ColorType
    {
        Red = 0,
        Blue = 1,
        Orange = 2,
        Purple = 3,
        Green = 4,
        Pink = 5,
    }

    private static readonly ColorType[] AllColorTypes = Enum.GetValues<ColorType>();

    public bool isActive = true;
    public RigidBody? rb;
    public MeshRenderer? renderer;
    public SphereCollider? sphereCollider;

    private bool _subscribed;

    public ColorType CurrentColorType { get; private set; } = ColorType.Red;

    /// <summary>Storage of its own, separate from <see cref="isActive"/>; nothing sets it.</summary>
    public bool IsActive { get; private set; }

    public RigidBody? Rb => rb;

    public SphereCollider? SphereCollider => sphereCollider;

    private Action<Block, float>? _onRotateBlock;

    protected override void OnCreate()
    {
        // Made once here: a grey ball that wakes during play joins the turn event without allocating.
        _onRotateBlock = Block_OnRotateBlock;
        if (isActive) Init();
    }

    protected override void OnDestroyed()
    {
        Block.OnRotateBlock -= _onRotateBlock;
        _subscribed = false;
    }

    /// <summary>Makes the ball active in look and behaviour (once for a ball placed active, once at release).</summary>
    public void Init()
    {
        if (!_subscribed)
        {
            Block.OnRotateBlock += _onRotateBlock ??= Block_OnRotateBlock;
            _subscribed = true;
        }
        CurrentColorType = Extensions.RandomObject(AllColorTypes);
        if (renderer != null) renderer.SharedMaterial = BallStylesContainer.Instance.GetRandMaterial();
    }

    public void OnContactEnter(Collider other)
    {
        if (other == null) return;
        Services.SoundManager.Instance?.BallContact(this, ImpactSpeed(other));
        if (isActive) return;
        if (other.SceneObject.GetComponent<Ball>() is null) return;
        if (rb != null) rb.isKinematic = false;
        isActive = true;
        Init();
    }

    // Speed of this ball relative to what it touched, metres per second, read after the step that found the contact.
    private float ImpactSpeed(Collider other)
    {
        if (rb == null) return 0;
        var otherVelocity = other.AttachedRigidBody is { } body ? body.Velocity : System.Numerics.Vector3.Zero;
        return (rb.Velocity - otherVelocity).Length();
    }

    private void Block_OnRotateBlock(Block block, float rotateDuration)
    {
        if (rb != null) rb.Wake();
    }

    /// <summary>True when the ball is not moving faster than <paramref name="restSpeed"/> metres per second (a
    /// ball without a body, a frozen dormant ball and a sleeping one all rest).</summary>
    public bool IsResting(float restSpeed)
    {
        if (rb == null || rb.isKinematic || rb.IsSleeping) return true;
        return rb.Velocity.LengthSquared() <= restSpeed * restSpeed;
    }

    /// <summary>A display colour for a colour tag (for interface badges).</summary>
    public static Color TagColor(ColorType type) => type switch
    {
        ColorType.Red => Color.FromHex("#F2545B"),
        ColorType.Blue => Color.FromHex("#3D8BFD"),
        ColorType.Orange => Color.FromHex("#FF9F1C"),
        ColorType.Purple => Color.FromHex("#9B5DE5"),
        ColorType.Green => Color.FromHex("#2EC4B6"),
        _ => Color.FromHex("#FF70A6"),
    };
}
