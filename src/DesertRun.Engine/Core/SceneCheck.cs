using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace DesertRun.Engine;

/// <summary>
/// Checks the wiring of a built scene: every public field of a component that refers to an object, a
/// component, a material, a clip or a client must be set (arrays with every element set). A slip here
/// shows as a null reference somewhere deep in a frame much later, so debug builds and tests stop at once.
/// </summary>
public static class SceneCheck
{
    [RequiresUnreferencedCode("Reads components' public fields by reflection; debug builds and tests only.")]
    public static IReadOnlyList<string> Unassigned(Scene scene)
    {
        var missing = new List<string>();
        foreach (var o in scene.Objects)
        {
            for (int i = 0; i < o.ComponentCount; i++)
            {
                var c = o.GetComponentAt(i);
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                    {
                        continue;
                    }

                    var value = f.GetValue(c);
                    if (value == null || value is Array { Length: 0 } || value is Array a && HasNull(a))
                    {
                        missing.Add($"{c.GetType().Name}.{f.Name} on '{o.Name}'");
                    }
                }
            }
        }

        return missing;
    }

    /// <summary>Throws in debug builds when anything is unassigned; a player's build never stops for it.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    [RequiresUnreferencedCode("Reads components' public fields by reflection; debug builds and tests only.")]
    public static void ThrowIfUnassigned(Scene scene)
    {
        var missing = Unassigned(scene);
        if (missing.Count > 0)
        {
            throw new InvalidOperationException("the scene leaves unassigned: " + string.Join(", ", missing));
        }
    }

    private static bool HasNull(Array a)
    {
        foreach (var e in a)
        {
            if (e == null)
            {
                return true;
            }
        }

        return false;
    }
}
