namespace Host;

/// <summary>Random numbers for the scripts: one generator for the process, reseeded by <see cref="InitState"/>.</summary>
public static class ScriptRandom
{
    private static System.Random generator = new();

    static ScriptRandom() => HostState.Join(typeof(ScriptRandom));

    /// <summary>Reseeds the generator: the same seed gives the same sequence.</summary>
    public static void InitState(int seed) => generator = new System.Random(seed);

    /// <summary>A number from 0 to 1, both included.</summary>
    public static float value => (float)(generator.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>An integer from min (included) to max (excluded); min when max is not above it.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A number from min to max, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;
}
