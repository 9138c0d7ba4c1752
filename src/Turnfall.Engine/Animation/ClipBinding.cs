/*
 * Turns the path, component and property names of a clip curve into a direct target once, so that
 * later samples only evaluate the curve and store the result. TryBind finds the object and then
 * chooses a channel: a transform axis, the active flag, or a component member with a setter from a
 * process-wide cache. When a name leads nowhere it returns null with a reason, which ClipAnimation
 * logs before going on with the other curves. Apply is then called for each sample and picks the
 * write by the stored channel. A binding keeps references to live scene objects, so Apply checks
 * for destroyed ones itself.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Animation;

/// <summary>
/// One clip curve tied to the object and member it drives. Built when a clip starts; applying it does not allocate:
/// members of components are set through delegates compiled once per (type, member) and cached for the process.
/// </summary>
internal readonly struct ClipBinding
{
    /// <summary>
    /// Keyed by the component's runtime type, not the name written in the curve, because the
    /// emitted code casts to that type. A null result is cached as well, so an unusable member is
    /// looked up by reflection once and then refused from the cache.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Member), MemberSetter?> Setters = new();

    private readonly AnimationCurve _curve;
    private readonly SceneObject _target;
    /// <summary>
    /// Set together with the setter for Channel.Member and null for every other channel; Apply
    /// dereferences both on the strength of that.
    /// </summary>
    private readonly Component? _component;
    private readonly Channel _channel;
    private readonly MemberSetter? _setter;

    private ClipBinding(AnimationCurve curve, SceneObject target, Channel channel, Component? component = null, MemberSetter? setter = null)
    {
        _curve = curve;
        _target = target;
        _channel = channel;
        _component = component;
        _setter = setter;
    }

    /// <summary>
    /// The order matters: the X, Y and Z of a group must stay adjacent and in that sequence,
    /// because Apply subtracts the group's first member to get an axis index. ScaleZ − ScaleX, for
    /// instance, is 5 − 3 = 2, the Z axis.
    /// </summary>
    private enum Channel : byte
    {
        PositionX, PositionY, PositionZ,
        ScaleX, ScaleY, ScaleZ,
        EulerX, EulerY, EulerZ,
        AnchoredX, AnchoredY,
        SizeX, SizeY,
        Active,
        Member,
    }

    /// <summary>Ties <paramref name="curve"/> to its target below <paramref name="root"/>; null with the reason
    /// when the object, component or member is not there.</summary>
    public static ClipBinding? TryBind(SceneObject root, ClipCurve curve, out string problem)
    {
        problem = "";
        var target = curve.Path.Length == 0 ? root : root.Find(curve.Path);
        if (target is null)
        {
            problem = $"no object at path '{curve.Path}'";
            return null;
        }
        // These names are matched before the component search, so they select the built-in
        // channels whatever components the object carries.
        switch (curve.Component)
        {
            case "SceneObject":
                if (curve.Property == "active") return new ClipBinding(curve.Curve, target, Channel.Active);
                problem = $"SceneObject has no animated property '{curve.Property}' (only 'active')";
                return null;
            case "Transform":
            case "RectTransform":
                return BindTransform(target, curve, out problem);
        }

        Component? component = null;
        // The first live match in the object's component order wins, so with two components of the
        // same type the curve drives the earlier one.
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed || !HasTypeName(c.GetType(), curve.Component)) continue;
            component = c;
            break;
        }
        if (component is null)
        {
            problem = $"'{target.Path}' has no component '{curve.Component}'";
            return null;
        }
        var setter = Setters.GetOrAdd((component.GetType(), curve.Property), static key => MemberSetter.Create(key.Type, key.Member));
        if (setter is null)
        {
            problem = $"'{curve.Component}' has no public, writable float, double, int or bool field or property '{curve.Property}'";
            return null;
        }
        return new ClipBinding(curve.Curve, target, Channel.Member, component, setter);
    }

    /// <summary>Sets the bound member to the curve's value at <paramref name="time"/> seconds into the clip.</summary>
    public void Apply(float time)
    {
        // Bindings are rebuilt only when a clip is started or sampled by name, so the target can
        // be destroyed while the clip still runs; its curve then does nothing and the others carry
        // on. The component is checked separately below, since it can go while its object stays.
        if (_target.IsDestroyed) return;
        var t = _target.Transform;
        switch (_channel)
        {
            case Channel.Active:
                // Read as steps because an interpolated value would count as on as soon as it left
                // 0. With keys (0, 0) and (1, 1) the object stays inactive until time 1.
                _target.SetActive(_curve.EvaluateStep(time) != 0f);
                return;
            case Channel.Member:
                if (_component!.IsDestroyed) return;
                if (_setter!.IsBool) _setter.SetBool(_component, _curve.EvaluateStep(time) != 0f);
                else _setter.SetNumber(_component, _curve.Evaluate(time));
                return;
        }

        // Only the transform channels get here; the switch above has returned for the other two.
        float v = _curve.Evaluate(time);
        switch (_channel)
        {
            case Channel.PositionX or Channel.PositionY or Channel.PositionZ:
                // Reads the whole vector and replaces one axis, so curves on x and y of the same
                // property combine and an axis without a curve keeps its value.
                t.LocalPosition = With(t.LocalPosition, _channel - Channel.PositionX, v);
                break;
            case Channel.ScaleX or Channel.ScaleY or Channel.ScaleZ:
                t.LocalScale = With(t.LocalScale, _channel - Channel.ScaleX, v);
                break;
            case Channel.EulerX or Channel.EulerY or Channel.EulerZ:
                t.LocalEulerAngles = With(t.LocalEulerAngles, _channel - Channel.EulerX, v);
                break;
            case Channel.AnchoredX or Channel.AnchoredY:
            {
                // The cast relies on BindTransform, which refuses this channel when the target has
                // no rect transform.
                var r = (RectTransform)t;
                var p = r.AnchoredPosition;
                r.AnchoredPosition = _channel == Channel.AnchoredX ? p with { X = v } : p with { Y = v };
                break;
            }
            case Channel.SizeX or Channel.SizeY:
            {
                var r = (RectTransform)t;
                var s = r.SizeDelta;
                r.SizeDelta = _channel == Channel.SizeX ? s with { X = v } : s with { Y = v };
                break;
            }
        }
    }

    private static ClipBinding? BindTransform(SceneObject target, ClipCurve curve, out string problem)
    {
        problem = "";
        Channel? channel = curve.Property switch
        {
            "localPosition.x" => Channel.PositionX,
            "localPosition.y" => Channel.PositionY,
            "localPosition.z" => Channel.PositionZ,
            "localScale.x" => Channel.ScaleX,
            "localScale.y" => Channel.ScaleY,
            "localScale.z" => Channel.ScaleZ,
            "localEulerAngles.x" => Channel.EulerX,
            "localEulerAngles.y" => Channel.EulerY,
            "localEulerAngles.z" => Channel.EulerZ,
            "anchoredPosition.x" => Channel.AnchoredX,
            "anchoredPosition.y" => Channel.AnchoredY,
            "sizeDelta.x" => Channel.SizeX,
            "sizeDelta.y" => Channel.SizeY,
            _ => null,
        };
        if (channel is null)
        {
            problem = $"{curve.Component} has no animated property '{curve.Property}' (localPosition, localScale or " +
                      "localEulerAngles .x/.y/.z; anchoredPosition or sizeDelta .x/.y on a rect transform)";
            return null;
        }
        // The property decides as well as the component name: "Transform" with sizeDelta.x binds
        // if the object has a rect transform, while "RectTransform" with localPosition.x is
        // refused on an object without one.
        bool rectOnly = channel is Channel.AnchoredX or Channel.AnchoredY or Channel.SizeX or Channel.SizeY;
        if ((rectOnly || curve.Component == "RectTransform") && target.RectTransform is null)
        {
            problem = $"'{target.Path}' has no rect transform for '{curve.Property}'";
            return null;
        }
        return new ClipBinding(curve.Curve, target, channel.Value);
    }

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    /// <summary>
    /// Walks up the base classes, so a curve naming a base type also drives a component derived
    /// from it. The walk stops before Component, the base they share.
    /// </summary>
    private static bool HasTypeName(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            if (t.Name == name) return true;
        return false;
    }

    /// <summary>A compiled setter of one public instance field or property.</summary>
    private sealed class MemberSetter
    {
        /// <summary>
        /// Exactly one of the two delegates is set, and IsBool tells which; calling the other
        /// setter would dereference null.
        /// </summary>
        private readonly Action<object, float>? _number;
        private readonly Action<object, bool>? _bool;

        private MemberSetter(Action<object, float>? number, Action<object, bool>? flag)
        {
            _number = number;
            _bool = flag;
        }

        public bool IsBool => _bool is not null;

        public void SetNumber(object target, float value) => _number!(target, value);

        public void SetBool(object target, bool value) => _bool!(target, value);

        public static MemberSetter? Create(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            Type memberType;
            MemberInfo member;
            // Fields are tried before properties, and readonly ones are refused. CanWrite is also
            // true for a private setter, hence the separate IsPublic test, and indexers are
            // excluded because the emitted code passes a single value.
            if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
            {
                member = field;
                memberType = field.FieldType;
            }
            else if (type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic
                     && property.GetIndexParameters().Length == 0)
            {
                member = property;
                memberType = property.PropertyType;
            }
            else return null;

            // A small emitted method per member: no reflection call (nor boxing) per frame, and no expression
            // compiler loaded for it (its assembly alone is megabytes of resident memory).
            if (memberType == typeof(bool)) return new MemberSetter(null, Emit<Action<object, bool>>(type, member, typeof(bool), null));
            if (memberType == typeof(float)) return new MemberSetter(Emit<Action<object, float>>(type, member, typeof(float), null), null);
            // The delegate still takes a float; the value is widened on the stack just before the
            // store.
            if (memberType == typeof(double)) return new MemberSetter(Emit<Action<object, float>>(type, member, typeof(float), il => il.Emit(OpCodes.Conv_R8)), null);
            if (memberType == typeof(int))
            {
                // Conv_I4 alone would cut 2.9 down to 2, so the value is rounded first. Halves go
                // away from zero: 2.5 gives 3 and −2.5 gives −3.
                var round = typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float), typeof(MidpointRounding) })!;
                return new MemberSetter(Emit<Action<object, float>>(type, member, typeof(float), il =>
                {
                    il.Emit(OpCodes.Ldc_I4, (int)MidpointRounding.AwayFromZero);
                    il.Emit(OpCodes.Call, round);
                    il.Emit(OpCodes.Conv_I4);
                }), null);
            }
            // The type comparison is exact, so an enum or a long member ends here and TryBind
            // reports it.
            return null;
        }

        /// <summary>(target, value) => ((type)target).member = convert(value).</summary>
        private static TDelegate Emit<TDelegate>(Type type, MemberInfo member, Type valueType, Action<ILGenerator>? convert)
            where TDelegate : Delegate
        {
            // Skipping visibility checks lets the method reach a public member of a component
            // class that is not itself public.
            var method = new DynamicMethod($"set_{type.Name}_{member.Name}", null, new[] { typeof(object), valueType },
                typeof(MemberSetter).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(type.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_1);
            // The value is on top of the stack here; a conversion must leave exactly one value of
            // the member's type in its place.
            convert?.Invoke(il);
            if (member is FieldInfo field) il.Emit(OpCodes.Stfld, field);
            else il.Emit(type.IsValueType ? OpCodes.Call : OpCodes.Callvirt, ((PropertyInfo)member).SetMethod!);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<TDelegate>();
        }
    }
}
