namespace Engine.Ui;

/// <summary>Change stamps for the UI: draw lists and inherited group state are recomputed only when these move.</summary>
public static class UiHierarchy
{
    /// <summary>Bumped when a UI object is re-parented, re-ordered, enabled or disabled.</summary>
    public static int structureStamp { get; private set; } = 1;

    /// <summary>Bumped when a canvas group's alpha or flags change.</summary>
    public static int groupStamp { get; private set; } = 1;

    /// <summary>Marks the structure as changed.</summary>
    public static void StructureChanged() => structureStamp++;

    /// <summary>Marks canvas-group state as changed.</summary>
    public static void GroupsChanged() => groupStamp++;
}
