using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Game.App;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// A block the player turns: a tap turns it by <see cref="rotateAngle"/> degrees about its own depth (z) axis
/// with a tween of the angle (not of two rotations, which would take the shorter way: 180 would go whichever way
/// rounding chose, 270 would turn back by 90); while it turns it cannot be tapped again. Every start of a turn is
/// announced on <see cref="OnRotateBlock"/>, whose handlers run in the order they subscribed.
/// </summary>
public sealed class Block : Component
{
    /// <summary>The current game's event; a component's handler joins its own game's list.</summary>
    public static event Action<Block, float>? OnRotateBlock
    {
        add => GameEvents.For(value).RotateBlock.Add(value);
        remove => GameEvents.For(value).RotateBlock.Remove(value);
    }

    public bool isStatic;

    /// <summary>Degrees of one turn; positive turns local x towards local y (counter-clockwise as the player sees it),
    /// negative the other way, and the whole angle (270 is three quarters, 360 a full turn).</summary>
    public float rotateAngle = 90f;

    /// <summary>Seconds of one turn.</summary>
    public float rotateDuration;

    /// <summary>The drawn part of the block, which a tap on a locked block shakes (the collider stays still, so the
    /// balls resting on it are not pushed). Optional.</summary>
    public Transform? visual;

    /// <summary>Sideways swing of the locked-tap shake, metres in the block's local space.</summary>
    public const float ShakeOffset = 0.06f;

    /// <summary>Seconds of one half-swing of the locked-tap shake (four half-swings in all).</summary>
    public const float ShakeHalfDuration = 0.045f;

    private bool _canRotate = true;
    private bool _turning;
    private bool _lockedDuringTurn;
    private Vector3 _visualRest;
    private bool _visualRestKnown;
    private ZTurn? _turn;
    private Action? _onTurnEnd;

    /// <summary>Whether a tap may start a turn now. Set while the block turns, it takes effect when the turn ends: a
    /// lock set then (the tutorial ending its step during a second turn) still holds afterwards, and an unlock
    /// never lets a turn start on top of the running one.</summary>
    public bool CanRotate
    {
        get => _canRotate;
        set
        {
            if (_turning) _lockedDuringTurn = !value;
            else _canRotate = value;
        }
    }

    /// <summary>A turn started by this block is still running.</summary>
    public bool IsTurning => _turning;

    /// <summary>Times a tap found the block locked (not turning) and shook it instead.</summary>
    public int LockedTaps { get; private set; }

    public void TryRotateBlock()
    {
        if (isStatic) return;
        if (!CanRotate)
        {
            // A block locked by the tutorial says so; one that is turning just finishes its turn.
            if (!_turning) ShakeLocked();
            return;
        }
        _canRotate = false;
        _turning = true;
        _lockedDuringTurn = false;
        var start = Transform.Rotation;
        float radians = rotateAngle * MathUtil.Deg2Rad;
        // The end rotation as the block has always had it (normalised once more, as the rotation tween stored it).
        var target = Quaternion.Normalize(Quaternion.Normalize(start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians)));
        GameTweens.TurnAboutZ(_turn ??= new ZTurn(Transform), start, radians, target, rotateDuration, Transform, _onTurnEnd ??= OnTurnEnd);
        GameEvents.Raise(GameContext.Of(this).Events.RotateBlock, this, rotateDuration);
    }

    // The turn's state and its end, made once: a turn allocates nothing.
    protected override void OnCreate()
    {
        _turn = new ZTurn(Transform);
        _onTurnEnd = OnTurnEnd;
    }

    private void OnTurnEnd()
    {
        _turning = false;
        _canRotate = !_lockedDuringTurn;
        _lockedDuringTurn = false;
    }

    private void ShakeLocked()
    {
        LockedTaps++;
        if (visual == null) return;
        if (!_visualRestKnown)
        {
            _visualRest = visual.LocalPosition;
            _visualRestKnown = true;
        }
        GameTweens.LocalShake(visual, _visualRest, new Vector3(ShakeOffset, 0, 0), ShakeHalfDuration, 4, visual);
    }

    /// <summary>Number of handlers on the current game's class-level event (for leak checks).</summary>
    internal static int HandlerCount => HandlerTargets.Count;

    /// <summary>The objects whose handlers are on the current game's class-level event, in the order they are called.</summary>
    internal static IReadOnlyList<object?> HandlerTargets => GameContext.Current.ListenerTargets()["Block.OnRotateBlock"];
}
