/*
 * Tells which JSON value a DataNode holds; True, False and Null carry no text.
 */
namespace Turnfall.Engine.Resources;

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
