using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Turnfall.Sdk.Debugging;

/// <summary>
/// One entry of the debug console: a public operation without parameters (a button) or a public property of a
/// supported type (a field), bound to its options object. Main thread only.
/// </summary>
public sealed class DebugEntry
{
    private readonly object _target;
    private readonly Action? _invoke;
    private readonly PropertyInfo? _property;

    private DebugEntry(object target, string name, string displayName, string category, DebugEntryKind kind,
        Action? invoke, PropertyInfo? property, bool isReadOnly)
    {
        _target = target;
        Name = name;
        DisplayName = displayName;
        Category = category;
        Kind = kind;
        _invoke = invoke;
        _property = property;
        IsReadOnly = isReadOnly;
        EnumNames = kind == DebugEntryKind.Enum ? System.Enum.GetNames(property!.PropertyType) : [];
    }

    /// <summary>The member's name in code.</summary>
    public string Name { get; }

    /// <summary>The label the console shows.</summary>
    public string DisplayName { get; }

    public string Category { get; }

    public DebugEntryKind Kind { get; }

    /// <summary>The property's type; null for a button.</summary>
    public Type? ValueType => _property?.PropertyType;

    /// <summary>True for buttons and for properties without a public setter (or marked read-only).</summary>
    public bool IsReadOnly { get; }

    /// <summary>The choices of an enum field, in declaration order; empty otherwise.</summary>
    public IReadOnlyList<string> EnumNames { get; }

    internal static DebugEntry ForMethod(object target, MethodInfo method, string displayName, string category) =>
        new(target, method.Name, displayName, category, DebugEntryKind.Button,
            method.CreateDelegate<Action>(target), null, true);

    internal static DebugEntry ForProperty(object target, PropertyInfo property, DebugEntryKind kind,
        string displayName, string category, bool isReadOnly) =>
        new(target, property.Name, displayName, category, kind, null, property, isReadOnly);

    /// <summary>Runs the operation of a button. Exceptions of the operation reach the caller unchanged.</summary>
    public void Invoke()
    {
        if (_invoke is null) throw new InvalidOperationException($"'{Name}' is a field, not a button");
        _invoke();
    }

    /// <summary>The property's current value, read anew on every call.</summary>
    public object? GetValue()
    {
        if (_property is null) throw new InvalidOperationException($"'{Name}' is a button, not a field");
        try
        {
            return _property.GetValue(_target);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>Sets the property, converting <paramref name="value"/> (a value of another numeric type, or text such
    /// as "4", "0.5", "true" or an enum name) to its type. Throws <see cref="ArgumentException"/> when it cannot be
    /// converted and <see cref="InvalidOperationException"/> for a button or a read-only field.</summary>
    public void SetValue(object? value)
    {
        if (_property is null) throw new InvalidOperationException($"'{Name}' is a button, not a field");
        if (IsReadOnly) throw new InvalidOperationException($"'{Name}' is read-only");
        object converted = Convert(value);
        try
        {
            _property.SetValue(_target, converted);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>Like <see cref="SetValue"/>, but a value that does not convert gives false and a message instead.</summary>
    public bool TrySetValue(object? value, out string error)
    {
        try
        {
            SetValue(value);
            error = "";
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    private object Convert(object? value)
    {
        var type = _property!.PropertyType;
        try
        {
            switch (Kind)
            {
                case DebugEntryKind.String:
                    return System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                case DebugEntryKind.Enum:
                    return ToEnum(type, value);
                default:
                    if (value is null) throw new ArgumentException($"'{Name}' needs a value of type {type.Name}");
                    return System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new ArgumentException($"'{Name}' needs a {Expected()}, not '{value}'", e);
        }
    }

    private object ToEnum(Type type, object? value)
    {
        if (value is string text && System.Enum.TryParse(type, text.Trim(), ignoreCase: true, out var parsed) &&
            System.Enum.IsDefined(type, parsed))
            return parsed;
        if (value is not null and not string && value.GetType().IsPrimitive)
        {
            var fromNumber = System.Enum.ToObject(type, System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
            if (System.Enum.IsDefined(type, fromNumber)) return fromNumber;
        }
        if (value is not null && value.GetType() == type) return value;
        throw new ArgumentException($"'{Name}' needs one of {string.Join(", ", EnumNames)}, not '{value}'");
    }

    private string Expected() => Kind switch
    {
        DebugEntryKind.Int => "whole number",
        DebugEntryKind.Float => "number",
        DebugEntryKind.Bool => "true or false",
        _ => ValueType!.Name,
    };
}
