using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Window.Tests;

/// <summary>
/// A private PulseAudio daemon with one null sink, reached through a unix socket in its own folder: the
/// game plays into the sink as into a sound card, and <see cref="Record"/> captures what it played.
/// The machines the tests run on have no sound card; test.sh installs the server.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string SinkName = "rec";

    private readonly Process _daemon;
    private readonly StringBuilder _log = new();

    public string Folder { get; }

    /// <summary>The address clients are given in PULSE_SERVER.</summary>
    public string Address => "unix:" + Path.Combine(Folder, "native");

    /// <summary>Environment that points a client (the game) at this server.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string> { ["PULSE_SERVER"] = Address };

    private SoundServer(Process daemon, string folder)
    {
        _daemon = daemon;
        Folder = folder;
    }

    public static SoundServer Start()
    {
        RequireTool("pulseaudio");
        RequireTool("parec");
        var folder = Path.Combine(Path.GetTempPath(), "kerbline-sound-tests", Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var psi = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
        {
            "--daemonize=no", "--system=false", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=false",
            "-n", "--log-target=stderr",
            "--load=module-null-sink sink_name=" + SinkName + " rate=44100 channels=2",
            "--load=module-native-protocol-unix auth-anonymous=1 socket=" + Path.Combine(folder, "native"),
        }) psi.ArgumentList.Add(a);
        // Its own home and runtime folder: no cookie, pid file or socket shared with anyone else's server.
        psi.Environment["HOME"] = folder;
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        psi.Environment.Remove("PULSE_SERVER");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start.");
        var server = new SoundServer(p, folder);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (server._log) server._log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server._log) server._log.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(Path.Combine(folder, "native")))
        {
            if (p.HasExited || DateTime.UtcNow > deadline)
            {
                server.Dispose();
                throw new InvalidOperationException("The sound server did not come up:\n" + server.Log);
            }
            Thread.Sleep(50);
        }
        return server;
    }

    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    /// <summary>Starts recording the sink into a 16-bit stereo WAV file; dispose the recording to finish it.</summary>
    public Recording Record(string wavPath)
    {
        var psi = new ProcessStartInfo("parec")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-d", SinkName + ".monitor", "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20", wavPath })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = Address;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start.");
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The file appears once the stream is connected.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(wavPath) && !p.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(20);
        if (p.HasExited) throw new InvalidOperationException($"parec ended at once (exit {p.ExitCode}):\n" + Log);
        return new Recording(p, wavPath);
    }

    private static void RequireTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, name))) return;
        }
        throw new InvalidOperationException($"'{name}' is not installed; test.sh installs the sound server (pulseaudio, pulseaudio-utils).");
    }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A running recorder; <see cref="Stop"/> (or disposing) ends it and completes the file.</summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process _process;

        internal Recording(Process process, string path)
        {
            _process = process;
            Path = path;
        }

        public string Path { get; }

        /// <summary>Ends the recording (an interrupt lets the recorder write the file's sizes) and reads it.</summary>
        public WavAnalysis Stop()
        {
            Finish();
            return WavAnalysis.Read(Path);
        }

        private void Finish()
        {
            if (_process.HasExited) return;
            using (var kill = Process.Start("kill", new[] { "-INT", _process.Id.ToString(CultureInfo.InvariantCulture) })) kill?.WaitForExit();
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }

        public void Dispose()
        {
            try { Finish(); } catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
