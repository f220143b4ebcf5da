using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;

namespace SkyQuarry.ScoreServer.Verification;

/// <summary>One worker process (this executable in its worker mode) and the pipe to it. A worker that exits,
/// answers nonsense or takes longer than it may is killed, and the job it had is reported lost.</summary>
internal sealed class WorkerProcess : IDisposable
{
    public const string Mode = "worker";

    private readonly Process process;
    private readonly StreamReader answers;

    private WorkerProcess(Process process)
    {
        this.process = process;
        answers = process.StandardOutput;
    }

    public int Id => process.Id;

    /// <param name="launcher">Another build's launcher to run (a benchmark compares builds); this one's when null.</param>
    public static WorkerProcess Start(string? launcher = null)
    {
        var (file, prefix) = launcher != null ? (launcher, []) : Command();
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) start.ArgumentList.Add(a);
        start.ArgumentList.Add(Mode);
        return new WorkerProcess(Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start."));
    }

    /// <summary>Plays <paramref name="replay"/> in the worker; throws <see cref="WorkerLostException"/> when the
    /// worker does not answer within <paramref name="timeout"/>.</summary>
    public async Task<WorkerAnswer> VerifyAsync(byte[] replay, TimeSpan timeout, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        string? line;
        try
        {
            var input = process.StandardInput.BaseStream;
            var header = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(header, replay.Length);
            await input.WriteAsync(header, deadline.Token);
            await input.WriteAsync(replay, deadline.Token);
            await input.FlushAsync(deadline.Token);
            line = await answers.ReadLineAsync(deadline.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            throw new WorkerLostException(e is OperationCanceledException ? $"worker {Id} took longer than {timeout.TotalSeconds:0} s" : $"worker {Id}: {e.Message}");
        }
        if (line == null) throw new WorkerLostException($"worker {Id} ended");
        try
        {
            return JsonSerializer.Deserialize(line, WorkerJson.Default.WorkerAnswer) ?? throw new JsonException("null");
        }
        catch (JsonException)
        {
            throw new WorkerLostException($"worker {Id} answered what is no answer");
        }
    }

    public void Dispose()
    {
        try
        {
            // Its input closing ends a worker that is waiting; one that is playing is stopped.
            process.StandardInput.Close();
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
        process.Dispose();
    }

    /// <summary>How to start this executable again: its own launcher when it has one, else the .NET host with its
    /// assembly (as under a test runner).</summary>
    private static (string File, string[] Prefix) Command()
    {
        var assembly = typeof(WorkerProcess).Assembly.Location;
        var launcher = Path.ChangeExtension(assembly, null);
        if (File.Exists(launcher)) return (launcher, []);
        var host = Environment.ProcessPath;
        if (host == null || !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.Ordinal)) host = "dotnet";
        return (host, [assembly]);
    }
}
