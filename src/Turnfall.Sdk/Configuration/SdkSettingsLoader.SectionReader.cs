/*
 * Turns the properties of one JSON section into typed values for the settings loader. ReadSection
 * hands each name and value to the caller's callback, which picks String, Boolean, Number or
 * Integer. Those pass the value to a setter only if it fits, so the caller's preset default
 * otherwise survives. They return true even after a warning, because false means an unknown name
 * and would log a second message.
 */
using System.Text.Json;
using Turnfall.Sdk.Logging;

namespace Turnfall.Sdk.Configuration;

public static partial class SdkSettingsLoader
{
    /// <summary>
    /// Reads the values of one section and reports every problem as <c>FILE: $.ads.fillRate: PROBLEM</c>; a value
    /// that fails its check leaves the default in place.
    /// </summary>
    private sealed class SectionReader(string sourceName, ISdkLog log)
    {
        /// <param name="read">Returns false for a name the section does not know.</param>
        public void ReadSection(JsonProperty section, Func<string, JsonElement, bool> read)
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{sourceName}: $.{section.Name}: must be an object, not {Kind(section.Value)}; " +
                    "its settings use their defaults");
                return;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                // A name repeated in the section is read each time, so the last value that passes
                // its check wins.
                if (!read(p.Name, p.Value)) Unknown($"{section.Name}.{p.Name}");
            }
        }

        public void Unknown(string name) => log.Warning($"{sourceName}: $.{name}: unknown setting, ignored");

        public bool String(string section, string name, JsonElement value, Action<string> set)
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                log.Warning($"{sourceName}: $.{section}.{name}: must be a string, not {Kind(value)}; ignored");
                return true;
            }
            try
            {
                set(value.GetString()!);
            }
            catch (InvalidOperationException)
            {
                log.Warning($"{sourceName}: $.{section}.{name}: holds a lone surrogate escape, which is not text; ignored");
            }
            return true;
        }

        public bool Boolean(string section, string name, JsonElement value, Action<bool> set)
        {
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) set(value.GetBoolean());
            else log.Warning($"{sourceName}: $.{section}.{name}: must be true or false, not {Describe(value)}; using the default");
            return true;
        }

        public bool Number(string section, string name, JsonElement value, double min, double max, Action<double> set)
        {
            // The kind is tested first because TryGetDouble throws on a non-number. Both bounds
            // are inclusive: with 0 to 1, a value of 1 is set and 1.5 only warns.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && d >= min && d <= max)
                set(d);
            else
                log.Warning($"{sourceName}: $.{section}.{name}: must be a number from {min} to {max}, " +
                    $"not {Describe(value)}; using the default");
            return true;
        }

        public bool Integer(string section, string name, JsonElement value, int min, int max, Action<int> set)
        {
            // TryGetInt32 gives false for 2.5 and for 3000000000, so neither is rounded or
            // wrapped.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) && i >= min && i <= max)
                set(i);
            else
                log.Warning($"{sourceName}: $.{section}.{name}: must be a whole number from {min} to {max}, " +
                    $"not {Describe(value)}; using the default");
            return true;
        }

        /// <summary>
        /// Quotes a number as written, so the warning ends "not 1.5"; other values are named only
        /// by kind.
        /// </summary>
        private static string Describe(JsonElement value) =>
            value.ValueKind == JsonValueKind.Number ? value.GetRawText() : Kind(value);
    }
}
