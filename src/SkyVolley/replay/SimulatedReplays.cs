namespace SkyVolley.Replay;

/// <summary>The replays of a simulation's tries: "level007-try2-passed-3star.svreplay" and so on, in the folder asked for.</summary>
internal static class SimulatedReplays
{
    public static void Attach(EngineContext context, SimulationOptions options)
    {
        var replays = TryReplays.Attach(context, options.Player.ToString().ToLowerInvariant());
        if (options.ReplayDirectory is not { } directory) return;
        Directory.CreateDirectory(directory);
        var tries = new Dictionary<int, int>();
        replays.Finished += file =>
        {
            tries[file.level] = tries.GetValueOrDefault(file.level) + 1;
            var end = file.outcome.passed ? $"passed-{file.outcome.stars}star" : $"failed-stage{file.outcome.stage}";
            var stem = Path.Combine(directory, $"level{file.level:000}-try{tries[file.level]}-{end}");
            var path = stem + ReplayFile.Extension;
            // The same level twice in one run (or on two workers) gets a name of its own.
            for (int n = 2; File.Exists(path); n++) path = $"{stem}-{n}{ReplayFile.Extension}";
            try
            {
                DataPaths.WriteAllBytesAtomic(path, file.ToBytes());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"could not write the replay '{path}': {e.Message}", e);
            }
        };
    }
}
