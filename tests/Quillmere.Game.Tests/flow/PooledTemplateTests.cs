using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quillmere.Content;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

/// <summary>
/// The game's pooled templates: each of their components writes its own copy back (no reflection, nothing
/// boxed when a puddle or a confetti burst comes out of the pool), and that copy misses no field.
/// </summary>
public sealed class PooledTemplateTests : GameTest
{
    private static readonly Assembly[] GameAssemblies = [typeof(GameData).Assembly, typeof(GameHost).Assembly];

    // the engine's own rule of which fields are settings (not its bookkeeping)
    private static readonly MethodInfo SettingFields =
        typeof(Component).Assembly.GetType("Quillmere.Engine.FieldCopier")!.GetMethod("SettingFields")!;

    private static IEnumerable<Prefab> ShippedPooledTemplates()
    {
        foreach (var type in GameAssemblies.SelectMany(a => a.GetTypes()))
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(Prefab) && f.GetValue(null) is Prefab { Pooled: true } p)
                    yield return p;
    }

    [Fact]
    public void Every_component_of_a_pooled_template_puts_back_all_its_own_settings()
    {
        var templates = ShippedPooledTemplates().ToList();
        Assert.True(templates.Count >= 3, "the pooled templates were not found");
        var checkedTypes = new HashSet<Type>();
        var problems = new List<string>();
        foreach (var template in templates)
        {
            var components = new List<Component>();
            template.Instantiate().GetComponentsInChildren(components, includeInactive: true);
            foreach (var c in components)
            {
                var type = c.GetType();
                if (!checkedTypes.Add(type)) continue;
                var restore = type.GetMethod("RestoreSettings", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Component)])!;
                if (restore.DeclaringType != type)
                {
                    problems.Add($"{type.Name} has no copy of its own");
                    continue;
                }
                var fresh = (Component)RuntimeHelpers.GetUninitializedObject(type);
                var fields = (FieldInfo[])SettingFields.Invoke(null, [type])!;
                // every setting of the fresh copy differs from the worn one, so a field the copy skips shows
                for (int i = 0; i < fields.Length; i++)
                {
                    fields[i].SetValue(fresh, Distinct(fields[i].FieldType, i + 1));
                    fields[i].SetValue(c, Distinct(fields[i].FieldType, -(i + 1)));
                }
                restore.Invoke(c, [fresh]);
                foreach (var f in fields)
                    if (!Equals(f.GetValue(c), f.GetValue(fresh)))
                        problems.Add($"{type.Name}.{f.Name} is not put back");
            }
        }
        Assert.Contains(typeof(ConfettiPiece), checkedTypes);
        Assert.Empty(problems);
    }

    private static object? Distinct(Type type, int n) => type switch
    {
        _ when type == typeof(float) => n * 1.5f,
        _ when type == typeof(int) => n,
        _ when type == typeof(bool) => n > 0,
        _ when type == typeof(Vector3) => new Vector3(n, 2 * n, 3 * n),
        _ when type == typeof(Color) => new Color(n, 0f, 0f),
        _ when type == typeof(Mesh) => n > 0 ? Mesh.Cube : null,
        _ => throw new NotSupportedException($"no distinct values for a field of type {type.Name}: add them here"),
    };
}
