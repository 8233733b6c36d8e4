using Duskhall.Engine;

/// <summary>A closet a chasing stalker can force open (the same three steps as the player's open: door, flag, sound).</summary>
public interface IHidingCloset
{
    void ForceOpen();
}

/// <summary>The volume that fills a closet's inside; its closet sits on the parent object.</summary>
public interface IClosetInside
{
    bool PlayerInside { get; }
}

/// <summary>A locked or code door that the stalkers pass until the player has opened it for good.</summary>
public interface IStalkerDoor
{
    /// <summary>The player has unlocked the door for good; from then on it opens for everyone.</summary>
    bool OpenForGood { get; }
}

/// <summary>How the stalkers reach the closets: through the interfaces the closets' parts implement.</summary>
public static class LevelParts
{
    /// <summary>The object is a closet or the inside volume of one.</summary>
    public static bool IsClosetPart(GameObject? o) =>
        o is { IsDestroyed: false } && (o.GetComponent<IHidingCloset>() != null || o.GetComponent<IClosetInside>() != null);

    /// <summary>
    /// Forces open the closet the object names: the closet itself, then (when the object is the
    /// inside volume) the closet on its parent. Returns how many closets were opened.
    /// </summary>
    public static int ForceOpenClosetOf(GameObject? o)
    {
        if (o == null || o.IsDestroyed) return 0;
        int opened = 0;
        if (o.GetComponent<IHidingCloset>() is { } own) { own.ForceOpen(); opened++; }
        if (o.GetComponent<IClosetInside>() != null && o.Transform.Parent?.GameObject is { IsDestroyed: false } parent
            && parent.GetComponent<IHidingCloset>() is { } closet)
        {
            closet.ForceOpen();
            opened++;
        }
        return opened;
    }
}
