namespace Kestrova.Bench;

/// <summary>
/// The environment `./play.sh` starts the game with, so the benchmarks measure the game as a player starts
/// it (a value already set in the benchmark's own environment is passed on instead, as the script does).
/// </summary>
internal static class PlayScriptEnvironment
{
    private static readonly (string Name, string Default)[] Settings =
    {
        ("MALLOC_ARENA_MAX", "2"),
        ("DOTNET_TC_CallCountingDelayMs", "0"),
    };

    public static void AddTo(IDictionary<string, string?> env)
    {
        foreach (var (name, value) in Settings) env[name] = Environment.GetEnvironmentVariable(name) ?? value;
    }
}
