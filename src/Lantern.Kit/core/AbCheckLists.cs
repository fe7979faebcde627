using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>The A/B check lists' shared step: switching off wired entries by the name of their target's object.</summary>
internal static class AbCheckLists
{
    /// <summary>
    /// Walks the positions of <paramref name="checkA"/>'s wired entries and, at each, switches off the
    /// entry of <paramref name="checkA"/> and the entry of <paramref name="checkB"/> at the same position
    /// whose target's object is named like <paramref name="obj"/>. Entries of <paramref name="checkB"/>
    /// past the end of <paramref name="checkA"/> are not looked at; entries whose target is gone are passed over.
    /// </summary>
    public static void RemoveByName(EventList checkA, EventList checkB, SceneObject obj)
    {
        string name = obj.Name;
        int n = checkA.Count;
        for (int i = 0; i < n; i++)
        {
            if (Targets(checkA.Entries[i], name)) checkA.SetEntryEnabled(i, false);
            if (i < checkB.Count && Targets(checkB.Entries[i], name)) checkB.SetEntryEnabled(i, false);
        }
    }

    private static bool Targets(WiredEntry e, string name) => e.Target.Exists() && e.TargetObjectName == name;
}
