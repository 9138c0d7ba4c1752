using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tweening;
using Turnfall.Game.App;

namespace Turnfall.Game.Util;

/// <summary>
/// The game's tween calls, in one place, on the running game's tweening package. Every tween uses the
/// package's default ease (ease-out quadratic, which ends at rest) unless a curve is given, runs in game time,
/// and carries the tag the caller names so that a later animation can kill it without completing it.
/// </summary>
internal static class GameTweens
{
    private static TweenEngine Engine => GameServices.Runtime.Tweens;

    /// <summary>An empty sequence with a start delay and a completion callback (a timer).</summary>
    public static void Delay(float delay, object tag, Action onComplete) =>
        Engine.DelayedCall(Math.Max(0, delay), onComplete).SetTag(tag);

    public static void Kill(object tag) => Engine.Kill(tag);

    /// <summary>Kills every tween that animates <paramref name="target"/> or is tagged with it.</summary>
    public static void KillTarget(Transform target)
    {
        Engine.KillTarget(target);
        Engine.Kill(target);
    }

    public static void Position(Transform t, Vector3 to, float duration, object tag, AnimationCurve? curve = null, Action? onComplete = null)
    {
        var tw = Engine.MoveTo(t, to, duration).SetTag(tag);
        if (curve is not null) tw.SetEase(curve.Evaluate);
        if (onComplete is not null) tw.OnComplete(onComplete);
    }

    public static void LocalPosition(Transform t, Vector3 to, float duration, object tag) =>
        Engine.MoveLocalTo(t, to, duration).SetTag(tag);

    /// <summary>World rotation, turning the shortest way.</summary>
    public static void Rotation(Transform t, Quaternion to, float duration, object tag, Action? onComplete)
    {
        var tw = Engine.RotateTo(t, to, duration).SetTag(tag);
        if (onComplete is not null) tw.OnComplete(onComplete);
    }

    /// <summary>A turn of <paramref name="turn"/>'s transform's world rotation about its own z axis by <paramref name="radians"/>, from
    /// its rotation when the turn starts: each step is that rotation × a rotation of (eased t) × angle about z, so the
    /// turn goes the way the angle's sign says and the whole angle, even past a half turn. It ends exactly at
    /// <paramref name="end"/>, which the caller computes from the same start.</summary>
    public static void TurnAboutZ(ZTurn turn, Quaternion start, float radians, Quaternion end, float duration, object tag, Action? onComplete)
    {
        turn.Begin(start, radians, end);
        var tw = Engine.Float(0, 1, duration, turn.Apply).SetTag(tag);
        if (onComplete is not null) tw.OnComplete(onComplete);
    }

    /// <param name="realTime">Run in real time (unscaled), so it also plays while the game is paused.</param>
    public static void LocalScale(Transform t, Vector3 to, float duration, object tag, AnimationCurve? curve = null, Action? onComplete = null, bool realTime = false)
    {
        var tw = Engine.ScaleTo(t, to, duration).SetTag(tag).SetRealTime(realTime);
        if (curve is not null) tw.SetEase(curve.Evaluate);
        if (onComplete is not null) tw.OnComplete(onComplete);
    }

    /// <summary>A short shake of <paramref name="t"/>'s local position: out by <paramref name="offset"/> and back,
    /// <paramref name="halves"/> half-swings of <paramref name="halfDuration"/> seconds each (an even number ends where
    /// it began); <paramref name="rest"/> is put back when it ends.</summary>
    public static void LocalShake(Transform t, Vector3 rest, Vector3 offset, float halfDuration, int halves, object tag)
    {
        Engine.Kill(tag);
        t.LocalPosition = rest;
        Engine.MoveLocalTo(t, rest + offset, halfDuration).SetEase(Ease.Linear).SetLoops(halves, LoopType.YoYo).SetTag(tag)
            .OnComplete(() => t.LocalPosition = rest);
    }

    /// <summary>Scale out to <paramref name="to"/> and back, <paramref name="loops"/> halves in all.</summary>
    public static void LocalScaleYoyo(Transform t, Vector3 to, float duration, int loops) =>
        Engine.ScaleTo(t, to, duration).SetLoops(loops, LoopType.YoYo);

    public static void Int(int from, int to, float duration, object tag, Action<int> onValue, Action onComplete) =>
        Engine.Int(from, to, duration, onValue).SetTag(tag).OnComplete(onComplete);

    public static void Fill(IFillHolder target, float to, float duration, object tag, Action onUpdate) =>
        Engine.FillTo(target, to, duration).SetTag(tag).OnUpdate(onUpdate);

    public static void Alpha(IColorHolder target, float alpha, float duration) => Engine.FadeTo(target, alpha, duration);
}
