using Platform.Log;

namespace Tarvello.Common.Utils.Runtime;

/// <summary>Integer wrap-around helpers.</summary>
public static class Utils
{
    /// <summary>The one value in the inclusive range [min, max] that differs from <paramref name="value"/> by a multiple of its length.</summary>
    public static int WrapValueInRange(int value, int min, int max)
    {
        if (min > max)
        {
            Log.Info("Min is greater than max. Value will be returned unchanged.");
            return value;
        }
        if (min == max)
        {
            Log.Info("Min is equal to max.");
            return max;
        }
        // Wide arithmetic: the range length of int.MinValue..int.MaxValue does not fit an int.
        long n = (long)max - min + 1;
        long v = value;
        if (v < min) v += ((min - v) / n + 1) * n;
        else if (v <= max) return value;
        return (int)(min + (v - min) % n);
    }

    /// <summary>Wraps an index into [0, rangeSize) with a non-negative modulo (-1 gives rangeSize - 1).</summary>
    public static int WrapIndex(int index, int rangeSize)
    {
        if (rangeSize == 1)
        {
            Log.Info("The range size is 1.");
            return 0;
        }
        if (rangeSize == 0)
        {
            Log.Info("The range size is 0.");
            return 0;
        }
        if (index >= 0 && index < rangeSize) return index;
        long r = rangeSize;
        return (int)((index % r + r) % r);
    }
}
