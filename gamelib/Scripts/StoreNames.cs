using Duskhall.Engine;

/// <summary>
/// A level object that keeps its saved flag under its own object name (keys, locked doors, code
/// doors, cartridges, sound volumes, particle volumes).
/// </summary>
public interface IStoreNamed
{
}

/// <summary>
/// Checks that every object keeping a flag under its own name has a name of its own: two objects
/// with one name, or one named like a fixed key, would share one flag and corrupt the save.
/// </summary>
public static class StoreNameCheck
{
    public static List<string> Problems(Scene scene)
    {
        var problems = new List<string>();
        var seen = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var c in scene.FindAll<Component>(includeInactive: true))
        {
            if (c is not IStoreNamed) continue;
            var o = c.GameObject;
            string name = o.Name;
            if (string.IsNullOrWhiteSpace(name)) { problems.Add($"a {c.GetType().Name} has no name to save under"); continue; }
            if (ProgressKeys.Fixed.Contains(name)) problems.Add($"'{name}' ({c.GetType().Name}) is named like a fixed progress key");
            if (seen.TryGetValue(name, out var other) && other != o)
                problems.Add($"'{name}' is the name of two saved objects ({c.GetType().Name})");
            else seen[name] = o;
        }
        return problems;
    }

    /// <summary>Logs every problem as an error; returns whether the scene is sound.</summary>
    public static bool Validate(Scene scene)
    {
        var problems = Problems(scene);
        foreach (var p in problems) scene.World.Log.Error($"save names: {p}");
        return problems.Count == 0;
    }
}
