/// <summary>Whether <paramref name="left"/> sorts after <paramref name="right"/>.</summary>
public delegate bool IsLeftBiggerThenRight<in T>(T left, T right);

public static class ListExtension
{
    /// <summary>Stable in-place insertion sort: equal elements keep their order (gallery and item lists rely on it).</summary>
    public static void InsertionSort<T>(this IList<T> list, IsLeftBiggerThenRight<T> condition)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && condition(list[j], item))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
