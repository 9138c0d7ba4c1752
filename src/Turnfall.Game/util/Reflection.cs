using System.Reflection;

namespace Turnfall.Game.Util;

/// <summary>Name-based access to instance fields and properties (public and non-public, declared on the
/// given type; inherited private members are not found).</summary>
public static class Reflection
{
    public const BindingFlags defaultBindingFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void SetValue(object obj, string field, object? value) => SetValue(obj, field, value, obj.GetType());

    public static void SetValue(object obj, string field, object? value, Type type) =>
        (type.GetField(field, defaultBindingFlags) ?? throw new MissingFieldException(type.Name, field)).SetValue(obj, value);

    /// <summary>The field's value as a T; the default when there is no such field or it is empty.</summary>
    public static T? GetValue<T>(object obj, string field) => GetValue<T>(obj, field, obj.GetType());

    public static T? GetValue<T>(object obj, string field, Type type)
    {
        var f = type.GetField(field, defaultBindingFlags);
        var value = f?.GetValue(obj);
        return value is null ? default : (T)value;
    }

    public static T? GetProperty<T>(object obj, string field)
    {
        var p = obj.GetType().GetProperty(field, defaultBindingFlags) ?? throw new MissingMemberException(obj.GetType().Name, field);
        return (T?)p.GetValue(obj);
    }

    public static void SetProperty(object obj, string field, object? value)
    {
        var p = obj.GetType().GetProperty(field, defaultBindingFlags) ?? throw new MissingMemberException(obj.GetType().Name, field);
        p.SetValue(obj, value);
    }
}
