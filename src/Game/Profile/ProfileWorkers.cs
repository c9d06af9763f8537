using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

/// <summary>How a worker process is started: the program and the arguments before the run's own.</summary>
public sealed record ProfileWorkerCommand(string FileName, IReadOnlyList<string> Arguments)
{
    /// <summary>
    /// This game: its own executable where there is one beside the game's assembly, else the .NET host
    /// running the assembly (as "dotnet KerblineRally.dll" does).
    /// </summary>
    public static ProfileWorkerCommand Game()
    {
        var assembly = typeof(ProfileWorkers).Assembly.Location;
        // A single-file build has no assembly file: the process is the game.
        if (string.IsNullOrEmpty(assembly)) return new(Environment.ProcessPath ?? "KerblineRally", Array.Empty<string>());
        var folder = Path.GetDirectoryName(assembly) ?? ".";
        var exe = Path.Combine(folder, Path.GetFileNameWithoutExtension(assembly) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        if (File.Exists(exe)) return new(exe, Array.Empty<string>());
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
            host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? p : "dotnet";
        return new(host, new[] { assembly });
    }

    /// <summary>
    /// The runtime settings a worker starts with, on top of the game's own. A worker draws nothing, so no
    /// frame waits on the JIT: code without ahead-of-time code is compiled fully optimised at its first
    /// call instead of going through the quick, then the profiling, then the optimised tier. A worker's
    /// races are mostly its first, where those tiers cost it most (about a third of a profile run's wall
    /// time on all cores). And a method leaves its ahead-of-time code for the optimised tier after its
    /// first 30 calls at once, without first waiting for the process to go 20 ms without new first calls:
    /// a race keeps meeting new methods for its first few hundred milliseconds, and all that while its
    /// hottest code stayed where it started (a worker's first race about a fifth faster, its later races
    /// unchanged). The game itself keeps the tiers and the delay: there the first race's frames and the
    /// start screen would wait on the optimising compiler.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> WorkerRuntimeSettings { get; } = new[]
    {
        new KeyValuePair<string, string>("DOTNET_TC_QuickJit", "0"),
        new KeyValuePair<string, string>("DOTNET_TC_CallCountingDelayMs", "0"),
    };

    /// <summary>Puts <see cref="WorkerRuntimeSettings"/> into <paramref name="info"/>'s environment, except those the caller's environment already sets.</summary>
    public static void ApplyWorkerRuntimeSettings(ProcessStartInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        foreach (var (name, value) in WorkerRuntimeSettings)
        {
            // The older prefix names the same setting; whoever set either has chosen.
            var older = "COMPlus_" + name["DOTNET_".Length..];
            if (!info.Environment.ContainsKey(name) && !info.Environment.ContainsKey(older)) info.Environment[name] = value;
        }
    }
}

/// <summary>
/// Runs profile races side by side in worker processes of the game (<see cref="ProfileWorker"/>): the
/// engine's state is one per process, so a process is the unit that can race beside another. Each
/// worker takes the next race as it finishes one; the results come back in the run's race order
/// whatever order they finish in. A worker that crashes, answers garbage or takes longer than
/// <see cref="RaceTimeout"/> over a race costs that race only: it is stopped, the race is listed as
/// failed with the reason, and a fresh worker takes the next race.
/// </summary>
public sealed class ProfileWorkers
{
    /// <summary>Wall time a worker gets for one race, its start included. A race takes a few seconds.</summary>
    public static readonly TimeSpan DefaultRaceTimeout = TimeSpan.FromMinutes(5);

    private readonly ProfileSettings _settings;
    private readonly object _gate = new();

    public ProfileWorkers(ProfileSettings settings, ProfileWorkerCommand? command = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        Command = command ?? ProfileWorkerCommand.Game();
    }

    public ProfileWorkerCommand Command { get; }

    public TimeSpan RaceTimeout { get; init; } = DefaultRaceTimeout;

    /// <summary>Lines the workers write to their standard error (their log), as they come.</summary>
    public Action<string>? WorkerNote { get; init; }

    /// <summary>The arguments every worker gets after <see cref="ProfileWorkerCommand.Arguments"/>: the run's options that shape a race.</summary>
    public static IReadOnlyList<string> WorkerArguments(ProfileSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var inv = CultureInfo.InvariantCulture;
        // The level is passed resolved, so no worker needs the player's settings folder to find it;
        // no worker is told where that folder is.
        var args = new List<string>
        {
            "--" + ProfileWorker.Option,
            "--seed", settings.Seed.ToString(inv),
            "--difficulty", Difficulty.Name(settings.Difficulty).ToLowerInvariant(),
        };
        if (settings.WithPlayer) args.Add("--with-player");
        if (settings.Laps is int laps) args.AddRange(new[] { "--laps", laps.ToString(inv) });
        if (settings.Cars is int cars) args.AddRange(new[] { "--cars", cars.ToString(inv) });
        if (settings.Grid is int grid) args.AddRange(new[] { "--grid", grid.ToString(inv) });
        return args;
    }

    /// <summary>Runs every race of the settings on <paramref name="workers"/> workers; the results in race order.</summary>
    public List<ProfileRace> Run(int workers, Action<ProfileRace>? raced = null)
    {
        var list = _settings.RaceList();
        var results = new ProfileRace?[list.Count];
        int next = -1;
        int count = Math.Clamp(workers, 1, Math.Max(1, list.Count));
        var threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            threads[i] = new Thread(() =>
            {
                Worker? worker = null;
                try
                {
                    int k;
                    while ((k = Interlocked.Increment(ref next)) < list.Count)
                    {
                        var (scene, number) = list[k];
                        var race = RunOne(ref worker, scene, number);
                        results[k] = race;
                        if (raced is not null) lock (_gate) raced(race);
                    }
                }
                finally
                {
                    worker?.Finish();
                }
            })
            { IsBackground = true, Name = "Profile worker " + (i + 1).ToString(CultureInfo.InvariantCulture) };
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
        var ordered = new List<ProfileRace>(results.Length);
        foreach (var r in results) ordered.Add(r!);
        return ordered;
    }

    private ProfileRace RunOne(ref Worker? worker, int scene, int number)
    {
        int seed = ProfileRunner.RaceSeed(_settings.Seed, scene, number);
        if (worker is null)
        {
            try
            {
                worker = Worker.Start(Command, WorkerArguments(_settings), WorkerNote);
            }
            catch (Exception ex) when (ex is Win32Exception or IOException or InvalidOperationException)
            {
                return Failed(scene, number, "the worker could not be started (" + ex.Message + ")");
            }
        }
        var reply = worker.Ask(ProfileWorker.Request(scene, number), RaceTimeout);
        string failure;
        switch (reply.Kind)
        {
            case ReplyKind.Line when reply.Text.StartsWith(ProfileWorker.ResultWord + " ", StringComparison.Ordinal):
                if (ProfileWire.TryDecode(reply.Text[(ProfileWorker.ResultWord.Length + 1)..], scene, number, seed, out var race, out var fault))
                    return race!;
                failure = "the worker's result is unreadable (" + fault + ")";
                break;
            case ReplyKind.Line when reply.Text.StartsWith(ProfileWorker.FailedWord + " ", StringComparison.Ordinal):
                // The worker is sound; the race broke in it.
                var expected = ProfileWorker.FailedWord + " " + scene.ToString(CultureInfo.InvariantCulture) + " " + number.ToString(CultureInfo.InvariantCulture) + " ";
                if (reply.Text.StartsWith(expected, StringComparison.Ordinal))
                    return Failed(scene, number, "the race stopped with an error: " + Clip(reply.Text[expected.Length..]));
                failure = "the worker answered for another race";
                break;
            case ReplyKind.Line:
                failure = "the worker's answer is unreadable ('" + Clip(reply.Text) + "')";
                break;
            case ReplyKind.Ended:
                failure = "the worker ended without a result (" + worker.ExitDescription() + ")";
                break;
            default:
                failure = "no result within " + RaceTimeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s; the worker was stopped";
                break;
        }
        // After anything but a clean answer the worker's line is out of step or it is gone: a fresh one takes the next race.
        worker.Stop();
        worker = null;
        return Failed(scene, number, failure);
    }

    private ProfileRace Failed(int scene, int number, string why)
    {
        try
        {
            return ProfileRunner.Unraced(_settings, scene, number, why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return new ProfileRace
            {
                Scene = scene,
                Track = TrackSceneBuilder.TrackFiles[scene - 1],
                RaceType = RaceData.RaceType.Race,
                Laps = 1,
                Number = number,
                Seed = ProfileRunner.RaceSeed(_settings.Seed, scene, number),
                Failure = why,
            };
        }
    }

    private static string Clip(string text)
    {
        var line = ProfileWorker.OneLine(text.Trim());
        return line.Length <= 160 ? line : line[..159] + "…";
    }

    private enum ReplyKind { Line, Ended, TimedOut }

    private readonly record struct Reply(ReplyKind Kind, string Text);

    /// <summary>One worker process and the lines it answers with.</summary>
    private sealed class Worker
    {
        private readonly Process _process;
        private readonly BlockingCollection<string?> _lines = new();

        private Worker(Process process) => _process = process;

        public static Worker Start(ProfileWorkerCommand command, IReadOnlyList<string> runArguments, Action<string>? note)
        {
            var info = new ProcessStartInfo(command.FileName)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardInputEncoding = new UTF8Encoding(false),
                StandardOutputEncoding = Encoding.UTF8,
                StandardErrorEncoding = Encoding.UTF8,
            };
            foreach (var a in command.Arguments) info.ArgumentList.Add(a);
            foreach (var a in runArguments) info.ArgumentList.Add(a);
            // The worker keeps its settings in a scratch folder of its own; it must not find the player's.
            info.Environment.Remove("KERBLINE_CONFIG_DIR");
            ProfileWorkerCommand.ApplyWorkerRuntimeSettings(info);
            var process = new Process { StartInfo = info };
            var worker = new Worker(process);
            process.OutputDataReceived += (_, e) => worker._lines.Add(e.Data);
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } line && note is not null) note(line); };
            if (!process.Start()) throw new InvalidOperationException("the process did not start");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return worker;
        }

        public Reply Ask(string request, TimeSpan timeout)
        {
            try
            {
                _process.StandardInput.WriteLine(request);
                _process.StandardInput.Flush();
            }
            catch (IOException)
            {
                // The pipe is closed: the worker has gone; its end is in its output.
            }
            var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            while (true)
            {
                long left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0 || !_lines.TryTake(out var line, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency)))
                    return new Reply(ReplyKind.TimedOut, "");
                if (line is null) return new Reply(ReplyKind.Ended, "");
                if (line.Length > 0) return new Reply(ReplyKind.Line, line);
            }
        }

        public string ExitDescription()
        {
            if (!_process.WaitForExit(5000)) return "it still runs";
            int code = _process.ExitCode;
            // Above 128 on Unix: killed by signal (code - 128), as a crash of the runtime ends.
            return "exit code " + code.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>Ends the worker's input so it quits; stops it if it does not.</summary>
        public void Finish()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000)) Kill();
                else _process.WaitForExit();
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
                Kill();
            }
            _process.Dispose();
        }

        /// <summary>Stops the worker now.</summary>
        public void Stop()
        {
            Kill();
            _process.Dispose();
        }

        private void Kill()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
            catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
            {
                // Gone already.
            }
        }
    }
}
