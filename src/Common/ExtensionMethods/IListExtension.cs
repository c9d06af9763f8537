namespace Tarvello.Common.ExtensionMethods.Runtime;

public static class IListExtension
{
    /// <summary>Exchanges two elements; equal or out-of-range indices leave the list as it is.</summary>
    public static void Swap<T>(this IList<T> list, int indexA, int indexB)
    {
        if (indexA == indexB) return;
        if ((uint)indexA >= (uint)list.Count || (uint)indexB >= (uint)list.Count) return;
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);
    }
}
