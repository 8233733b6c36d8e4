using System.Reflection;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;

/// <summary>
/// How the stalkers reach the closets and the locked and code doors: the level's own components
/// directly, and anything else by its component name and the fields it carries ("isOpen", "anim",
/// "audioSource", "Unlocked", "isLock"), so a stand-in works as well as the real piece.
/// </summary>
public static class LevelParts
{
    public const string ClosetManagerName = "ClosetManager";
    public const string ClosetInsideCheckerName = "ClosetInsideChecker";
    public const string LockDoorsName = "LockDoors";
    public const string CodeDoorName = "CodeDoor";

    private static readonly Dictionary<(Type, string), MemberInfo?> Members = new();

    /// <summary>The first live component on the object whose type has the given name.</summary>
    public static Component? Find(GameObject? o, string typeName)
    {
        if (o == null || o.IsDestroyed) return null;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && c.GetType().Name == typeName) return c;
        }
        return null;
    }

    /// <summary>The object is a closet or the inside volume of one.</summary>
    public static bool IsClosetPart(GameObject? o) =>
        Find(o, ClosetManagerName) != null || Find(o, ClosetInsideCheckerName) != null;

    /// <summary>
    /// Forces open the closet the object names: the closet itself, then (when the object is the
    /// inside volume) the closet on its parent. Returns how many closets were opened.
    /// </summary>
    public static int ForceOpenClosetOf(GameObject? o)
    {
        if (o == null || o.IsDestroyed) return 0;
        int opened = 0;
        var own = Find(o, ClosetManagerName);
        if (own != null && OpenCloset(own)) opened++;
        if (Find(o, ClosetInsideCheckerName) != null)
        {
            var parent = o.Transform.Parent?.GameObject;
            var closet = Find(parent, ClosetManagerName);
            if (closet != null && OpenCloset(closet)) opened++;
        }
        return opened;
    }

    /// <summary>The three steps of the player's open: the door's bool, the closet's flag, its sound.</summary>
    public static bool OpenCloset(Component closet)
    {
        if (closet is ClosetManager real) { real.ForceOpen(); return true; }
        var anim = Get<Animator>(closet, "anim") ?? closet.GameObject.GetComponentOnChild<Animator>(1);
        anim?.SetBool("isOpen", true);
        if (!Set(closet, "isOpen", true)) closet.Log.Warn($"'{closet.Name}' has no isOpen to force open");
        var audio = Get<AudioSource>(closet, "audioSource") ?? closet.GetComponent<AudioSource>();
        if (audio != null && audio.Clip != null && audio.IsActiveAndEnabled) audio.Play();
        return true;
    }

    /// <summary>A locked door's "Unlocked" flag; null when the component has none.</summary>
    public static bool? Unlocked(Component lockDoors) => lockDoors is LockDoors real ? real.Unlocked : GetBool(lockDoors, "Unlocked");

    /// <summary>A code door's "isLock" flag; null when the component has none.</summary>
    public static bool? IsLock(Component codeDoor) => codeDoor is CodeDoor real ? real.isLock : GetBool(codeDoor, "isLock");

    public static bool? GetBool(Component c, string member) => Read(c, member) is bool b ? b : null;

    public static T? Get<T>(Component c, string member) where T : class => Read(c, member) as T;

    private static object? Read(Component c, string member) => Member(c.GetType(), member) switch
    {
        FieldInfo f => f.GetValue(c),
        PropertyInfo p => p.GetValue(c),
        _ => null,
    };

    public static bool Set(Component c, string member, object value)
    {
        switch (Member(c.GetType(), member))
        {
            case FieldInfo f when f.FieldType.IsInstanceOfType(value): f.SetValue(c, value); return true;
            case PropertyInfo p when p.CanWrite && p.PropertyType.IsInstanceOfType(value): p.SetValue(c, value); return true;
            default: return false;
        }
    }

    private static MemberInfo? Member(Type t, string name)
    {
        lock (Members)
        {
            if (Members.TryGetValue((t, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            m = (MemberInfo?)t.GetField(name, flags) ?? t.GetProperty(name, flags);
            Members[(t, name)] = m;
            return m;
        }
    }
}
