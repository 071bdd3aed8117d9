namespace Kestrova;

/// <summary>The shared random source. Both draws hold the generator's lock: it is not thread-safe by itself.</summary>
public static class RandomExtension
{
    private static readonly object s_lock = new();
    private static Random s_random = new(Environment.TickCount);

    public static int GetRandomNumber(int min, int max)
    {
        lock (s_lock) return s_random.Next(min, max);
    }

    public static float GetRandomNumber(float min, float max)
    {
        double r;
        lock (s_lock) r = s_random.NextDouble();
        return (float)(min + (max - (double)min) * r);
    }

    /// <summary>Replaces the generator with a seeded one, so tests and tools can repeat a run.</summary>
    public static void Seed(int seed)
    {
        lock (s_lock) s_random = new Random(seed);
    }
}

/// <summary>A list used as a stack whose top is index 0.</summary>
public static class ListExtension
{
    public static void Push<T>(this List<T> list, T t) => list.Insert(0, t);

    public static T Pop<T>(this List<T> ts)
    {
        var t = ts[0];
        ts.RemoveAt(0);
        return t;
    }

    public static T Pop<T>(this List<T> list, int index)
    {
        var t = list[index];
        list.RemoveAt(index);
        return t;
    }
}

/// <summary>Calls a callback only when it is set.</summary>
public static class Helpers
{
    public static void Callback(Action? action) => action?.Invoke();
    public static void CallbackWithValue<T>(Action<T>? action, T value) => action?.Invoke(value);
    public static void CallbackWithValue<T1, T2>(Action<T1, T2>? action, T1 a, T2 b) => action?.Invoke(a, b);
    public static void CallbackWithValue<T1, T2, T3>(Action<T1, T2, T3>? action, T1 a, T2 b, T3 c) => action?.Invoke(a, b, c);
    public static void CallbackWithValue<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? action, T1 a, T2 b, T3 c, T4 d) => action?.Invoke(a, b, c, d);
}
