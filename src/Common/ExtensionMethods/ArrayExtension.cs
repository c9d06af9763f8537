namespace Tarvello.Common.ExtensionMethods.Runtime;

public static class ArrayExtension
{
    /// <summary>Index of the first element whose own equality says it equals <paramref name="value"/>, or -1. Null elements are not allowed.</summary>
    public static int IndexOf<T>(this T[] array, T value)
    {
        for (int i = 0; i < array.Length; i++)
            if (array[i]!.Equals(value)) return i;
        return -1;
    }

    /// <summary>Whether <paramref name="value"/> occurs; <paramref name="index"/> is its first index or -1.</summary>
    public static bool IndexOf<T>(this T[] array, T value, out int index)
    {
        index = array.IndexOf(value);
        return index != -1;
    }

    /// <summary>[outer, inner] index of the first occurrence in a jagged array, or [-1, -1].</summary>
    public static int[] IndexOf<T>(this T[][] array, T value)
    {
        for (int i = 0; i < array.Length; i++)
        {
            int inner = array[i].IndexOf(value);
            if (inner != -1) return new[] { i, inner };
        }
        return new[] { -1, -1 };
    }
}
