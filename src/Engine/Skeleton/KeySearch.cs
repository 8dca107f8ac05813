namespace Engine.Skeleton;

internal static class KeySearch
{
    /// <summary>Index of the last key at or before <paramref name="time"/>, or -1 before the first.</summary>
    public static int Find(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            { found = mid; lo = mid + 1; }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }

    /// <summary>Key index and blend towards the next key for a time (the blend is 0 when stepped or past the end).</summary>
    public static int Locate(float[] times, float time, KeyInterpolation interpolation, out float t)
    {
        t = 0f;
        int i = Find(times, time);
        if (i < 0)
        {
            return 0;
        }

        if (i < times.Length - 1 && interpolation == KeyInterpolation.Linear)
        {
            float span = times[i + 1] - times[i];
            t = span > 0 ? (time - times[i]) / span : 0f;
        }
        return i;
    }
}
