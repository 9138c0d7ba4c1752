/*
 * Holds the JSON effect templates to the fields that ParticleSystem really has. Each file is read
 * from the repository and walked from its root object through nested children, and reflection
 * supplies the field type against which a JSON value is judged. Renaming a public field of
 * ParticleSystem therefore fails this test until the templates follow.
 */
using System.Reflection;
using System.Text.Json;
using Turnfall.Engine.Particles;
using Turnfall.Engine.Tests.Rendering;

namespace Turnfall.Engine.Tests.Particles;

public class EffectTemplateTests
{
    [Theory]
    [InlineData("confetti.json")]
    [InlineData("burst.json")]
    public void Effect_templates_set_only_particle_system_fields_with_values_of_their_type(string file)
    {
        string path = Path.Combine(MaterialTests.FindRepoRoot(), "assets", "templates", "effects", file);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The count is passed by reference through the recursion, so a template without any
        // component fails instead of passing with nothing checked.
        int systems = 0;
        Check(doc.RootElement, "$", ref systems);
        Assert.True(systems > 0, $"{file} holds no particle system");
    }

    /// <summary>
    /// Visits a node's components and then its children. The path in "at" grows with each level,
    /// for example "$/Left", and leads most failure messages to the faulty node.
    /// </summary>
    private static void Check(JsonElement node, string at, ref int systems)
    {
        if (node.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                Assert.Equal("ParticleSystem", c.GetProperty("type").GetString());
                systems++;
                foreach (var p in c.EnumerateObject())
                {
                    // "type" names the component and is not a field, so it skips the lookup.
                    if (p.Name == "type") continue;
                    // GetField matches case exactly, and the flags limit it to public instance
                    // fields; "MaxParticles" would not find maxParticles.
                    var field = typeof(ParticleSystem).GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
                    Assert.True(field is not null, $"{at}: ParticleSystem has no field '{p.Name}'");
                    var t = field!.FieldType;
                    // The branch follows the field's type, not the JSON value. A type without a
                    // branch has just its name checked, so a new kind of field needs one here.
                    // GetString throws on a value that is neither a string nor null, which also
                    // fails the test.
                    if (t.IsEnum) Assert.True(Enum.TryParse(t, p.Value.GetString(), out _), $"{at}.{p.Name}: '{p.Value}' is not a {t.Name}");
                    else if (t == typeof(Color)) Assert.True(Color.TryParseHex(p.Value.GetString(), out _), $"{at}.{p.Name}: not a colour");
                    else if (t == typeof(List<Color>)) Assert.All(p.Value.EnumerateArray(), e => Assert.True(Color.TryParseHex(e.GetString(), out _)));
                    else if (t == typeof(bool)) Assert.True(p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False, $"{at}.{p.Name}: not a bool");
                    else if (t == typeof(float) || t == typeof(int)) Assert.Equal(JsonValueKind.Number, p.Value.ValueKind);
                    else if (t == typeof(List<ParticleBurst>))
                        foreach (var b in p.Value.EnumerateArray())
                            foreach (var bf in b.EnumerateObject())
                                Assert.True(typeof(ParticleBurst).GetField(bf.Name) is not null, $"{at}.{p.Name}: ParticleBurst has no field '{bf.Name}'");
                }
            }
        }
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) Check(child, at + "/" + child.GetProperty("name").GetString(), ref systems);
    }
}
