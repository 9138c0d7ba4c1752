/*
 * Selects the environment an AttributionConfig carries, which its log text shows lower-cased.
 */
namespace Turnfall.Sdk.Attribution;

public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}
