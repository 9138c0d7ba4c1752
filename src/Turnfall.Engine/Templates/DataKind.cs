/*
 * Names the kinds of JSON value, with booleans split into two.
 */
namespace Turnfall.Engine.Templates;

internal enum DataKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}
