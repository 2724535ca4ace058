namespace Engine.UI;

/// <summary>How grids and tables order their children before laying them out.</summary>
public enum UILayoutSorting { None, Alphabetic, Custom }

/// <summary>Collects and orders the children a grid or table lays out, into a list it keeps for reuse.</summary>
internal static class UILayoutChildren
{
    public static void Collect(Transform parent, bool hideInactive, UILayoutSorting sorting, Comparison<Transform>? custom, List<Transform> into)
    {
        into.Clear();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            // A child destroyed this frame is still in the hierarchy until the frame ends; it takes no cell.
            if (c.SceneObject.DestroyPending || c.SceneObject.IsDestroyed) continue;
            if (hideInactive && !c.SceneObject.ActiveSelf) continue;
            into.Add(c);
        }
        Comparison<Transform>? cmp = sorting switch
        {
            UILayoutSorting.Alphabetic => ByName,
            UILayoutSorting.Custom => custom,
            _ => null,
        };
        if (cmp != null) InsertionSort(into, cmp);
    }

    private static readonly Comparison<Transform> ByName = static (a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name);

    /// <summary>Stable, so equal names keep their order in the hierarchy.</summary>
    private static void InsertionSort(List<Transform> list, Comparison<Transform> cmp)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && cmp(list[j], x) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }
}
