using Duskhall.Engine;

/// <summary>
/// An interactable that tells the player what the interaction key does to the thing in view
/// ("E  Take key", "E  Open", "Locked"). The player's HUD asks the looked-at object's own
/// interactable, so a prompt always says what that kind of thing does.
/// </summary>
public interface IInteractPrompt
{
    /// <summary>The prompt for <paramref name="looked"/>, or null when it is none of this interactable's parts.</summary>
    string? PromptFor(GameObject looked);
}

/// <summary>The prompt texts, in one place.</summary>
public static class Prompts
{
    public const string TakeKey = "E  Take key";
    public const string TakeCard = "E  Take key card";
    public const string Open = "E  Open";
    public const string Close = "E  Close";
    public const string Hide = "E  Hide";
    public const string Locked = "Locked";
    public const string HoldToSave = "Hold E  to save";
    public const string PressToSave = "E  Save";
    public const string Resting = "Resting";
    public const string UseKeypad = "E  Use keypad";
    public const string Use = "E  Use";
    public const string TakeFuse = "E  Take fuse";
    public const string NeedsFuse = "Needs a fuse";
    public const string PutInFuse = "E  Put in fuse";
    public const string Running = "Running";
    public const string NoPower = "No power";
    public const string PullLever = "E  Pull lever";

    /// <summary>The name a key is shown by ("Key_Storeroom" reads "Storeroom key").</summary>
    public static string KeyLabel(string objectName, bool card)
    {
        string place = objectName.StartsWith("Key_", StringComparison.Ordinal) ? objectName[4..] : objectName;
        place = string.Concat(place.Select((c, i) => i > 0 && char.IsUpper(c) && !char.IsUpper(place[i - 1]) ? " " + c : c.ToString())).Replace('_', ' ').Trim();
        return place.Length == 0 ? (card ? "Key card" : "Key") : $"{place} {(card ? "key card" : "key")}";
    }

    /// <summary>
    /// The prompt for a looked-at object: the first interactable on it or above it that claims it,
    /// else the first in the scene that does (the save stations answer for every station).
    /// </summary>
    public static string? For(GameObject looked, IReadOnlyList<IInteractPrompt> sceneProviders)
    {
        for (var t = looked.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is IInteractPrompt p && c.IsActiveAndEnabled && p.PromptFor(looked) is { } own) return own;
        for (int i = 0; i < sceneProviders.Count; i++)
            if (sceneProviders[i] is Component { IsActiveAndEnabled: true } && sceneProviders[i].PromptFor(looked) is { } other) return other;
        return null;
    }
}
