using System.Diagnostics;
using System.Security.Cryptography;
using Fuzz;
using Platform;

// Mutation fuzzer for the game's decoders of outside bytes. Each input runs on a worker thread; the main thread
// watches it. An input that runs longer than the hang limit (the run stops), takes longer than the slow limit, allocates more than the target's memory limit, or
// throws an exception the decoder does not document is saved under the output folder. The input being run is
// always in "current.bin", so a crash that ends the process (stack overflow) leaves its input behind.
//
//   dotnet run -c Release --project bench/Fuzz -- TARGET [--cpu-seconds N] [--out DIR] [--seed N] [--hang-seconds N] [--slow-ms N] [--in-place]
//   dotnet run -c Release --project bench/Fuzz -- replay TARGET FILE...   (outcome, time and allocation of each file)
//   dotnet run -c Release --project bench/Fuzz -- seeds TARGET DIR        (writes the target's seeds)

static string? Option(string[] a, string name) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : null; }

if (args.Length == 0 || (args[0] is not ("replay" or "seeds") && !Targets.Names.Contains(args[0])))
{
    Console.Error.WriteLine($"usage: Fuzz ({string.Join("|", Targets.Names)}) [--cpu-seconds N] [--out DIR] [--seed N] [--hang-seconds N] [--slow-ms N] [--in-place]");
    Console.Error.WriteLine("       Fuzz replay TARGET FILE...");
    Console.Error.WriteLine("       Fuzz seeds TARGET DIR");
    return 2;
}
var content = ApplicationState.FindContentFolder();

if (args[0] == "seeds")
{
    var t = Targets.Find(args[1], content)!;
    Directory.CreateDirectory(args[2]);
    var list = t.Seeds();
    for (int i = 0; i < list.Count; i++) AtomicFile.WriteAllBytes(Path.Combine(args[2], $"{t.Name}-{i:D2}.bin"), list[i]);
    Console.WriteLine($"{list.Count} seeds written to {args[2]}");
    return 0;
}

if (args[0] == "replay")
{
    var t = Targets.Find(args[1], content)!;
    foreach (var file in args.Skip(2))
    {
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        string outcome;
        try { outcome = t.Run(File.ReadAllBytes(file)); }
        catch (Exception e) { outcome = (t.Expected(e) ? "refused: " : "FINDING: ") + e.GetType().Name + ": " + e.Message; }
        Console.WriteLine($"{file}: {outcome} ({sw.Elapsed.TotalMilliseconds:F1} ms, {(GC.GetAllocatedBytesForCurrentThread() - before) >> 10} KB)");
    }
    return 0;
}

var target = Targets.Find(args[0], content)!;
double cpuSeconds = double.Parse(Option(args, "--cpu-seconds") ?? "600", System.Globalization.CultureInfo.InvariantCulture);
double hangSeconds = double.Parse(Option(args, "--hang-seconds") ?? "10", System.Globalization.CultureInfo.InvariantCulture);
double slowMs = double.Parse(Option(args, "--slow-ms") ?? "1000", System.Globalization.CultureInfo.InvariantCulture);
int seed = int.Parse(Option(args, "--seed") ?? "1", System.Globalization.CultureInfo.InvariantCulture);
var outDir = Path.GetFullPath(Option(args, "--out") ?? Path.Combine(Path.GetTempPath(), "fuzz-" + target.Name));
Directory.CreateDirectory(outDir);

var random = new System.Random(seed);
var pool = target.Seeds();
int seedCount = pool.Count;
int maxLength = Math.Max(64 << 10, pool.Max(s => s.Length) * 2);
var mutator = new Mutator(random, target.Dictionary, inPlace: args.Contains("--in-place"));
var outcomes = new Dictionary<string, long>();
var findings = new Dictionary<string, string>();
long runs = 0, maxAlloc = 0;
double slowestMs = 0;
string slowestOutcome = "";
var current = Path.Combine(outDir, "current.bin");
using var currentFile = new FileStream(current, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
var proc = Process.GetCurrentProcess();
var cpuStart = proc.TotalProcessorTime;
long runStartTicks = 0; // 0 while idle
byte[] running = Array.Empty<byte>();
bool stop = false;

void Save(string kind, byte[] data, string detail)
{
    var hash = Convert.ToHexString(SHA256.HashData(data))[..12].ToLowerInvariant();
    var key = kind + ":" + detail.Split('\n')[0];
    lock (findings)
    {
        if (findings.ContainsKey(key)) return;
        var file = Path.Combine(outDir, $"{kind}-{hash}.bin");
        AtomicFile.WriteAllBytes(file, data);
        AtomicFile.WriteAllText(file + ".txt", detail);
        findings[key] = file;
        Console.WriteLine($"[{target.Name}] {kind}: {file}: {detail.Split('\n')[0]}");
    }
}

// The stack of a thread-pool thread, where the game decodes.
string? workerStat = null;
var worker = new Thread(() =>
{
    // This thread's /proc entry, for its CPU time (Linux; elsewhere the process's CPU time is used).
    try
    {
        var self = Directory.ResolveLinkTarget("/proc/thread-self", false)?.LinkTarget;
        if (self != null) Volatile.Write(ref workerStat, Path.Combine("/proc/self/task", Path.GetFileName(self), "stat"));
    }
    catch (IOException) { }
    while (!Volatile.Read(ref stop))
    {
        var parent = pool[random.Next(pool.Count)];
        var input = random.Next(20) == 0 && runs < seedCount ? pool[(int)runs] : mutator.Mutate(parent, pool[random.Next(pool.Count)], maxLength);
        // One open file rewritten in place: the bytes reach the kernel at once, without a file opened per input.
        currentFile.Position = 0;
        currentFile.Write(input);
        currentFile.SetLength(input.Length);
        running = input;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Volatile.Write(ref runStartTicks, Stopwatch.GetTimestamp());
        string outcome;
        try { outcome = target.Run(input); }
        catch (Exception e) when (target.Expected(e)) { outcome = "refused: " + Targets.Label(e.Message); }
        catch (Exception e)
        {
            outcome = "FINDING " + e.GetType().Name;
            Save("crash", input, $"{e.GetType().Name}: {e.Message}\n{e}");
        }
        double ms = Stopwatch.GetElapsedTime(Volatile.Read(ref runStartTicks)).TotalMilliseconds;
        Volatile.Write(ref runStartTicks, 0);
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        if (alloc > maxAlloc) maxAlloc = alloc;
        if (ms > slowestMs) { slowestMs = ms; slowestOutcome = outcome; }
        if (alloc > target.MemoryLimit) Save("memory", input, $"{alloc >> 20} MB allocated from {input.Length} bytes ({outcome})");
        if (ms > slowMs) Save("slow", input, $"{ms:F0} ms for {input.Length} bytes ({outcome})");
        Interlocked.Increment(ref runs);
        bool fresh;
        lock (outcomes)
        {
            fresh = !outcomes.ContainsKey(outcome);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        // A new kind of outcome reached: keep the input as a parent for later mutations (a cheap stand-in for coverage).
        if (fresh && pool.Count < 4096) pool.Add(input);
        else if (random.Next(2000) == 0 && pool.Count < 4096) pool.Add(input);
    }
}, 1536 << 10)
{ IsBackground = true, Name = "fuzz-" + target.Name };
worker.Start();

var wall = Stopwatch.StartNew();
double lastReport = 0, stuckCpu = 0, lastWorkerCpu = 0;
long stuckRuns = -1;
while (true)
{
    Thread.Sleep(200);
    proc.Refresh();
    double cpu = (proc.TotalProcessorTime - cpuStart).TotalSeconds;
    // Hangs and the budget are judged by the worker thread's own CPU time: the machine may be shared (wall time
    // stalls), and a decoder may leave threads of its own behind (the triangulator's abandoned workers), which
    // would inflate the process's figure.
    long startedAt = Volatile.Read(ref runStartTicks);
    double workerCpu = ThreadCpuSeconds(Volatile.Read(ref workerStat));
    if (workerStat != null) cpu = workerCpu;
    long runsNow = Interlocked.Read(ref runs);
    if (startedAt != 0 && runsNow == stuckRuns) stuckCpu += workerCpu - lastWorkerCpu;
    else { stuckRuns = runsNow; stuckCpu = 0; }
    lastWorkerCpu = workerCpu;
    if (startedAt != 0 && (stuckCpu > hangSeconds || Stopwatch.GetElapsedTime(startedAt).TotalSeconds > hangSeconds * 30))
    {
        Save("hang", running, $"still running after {stuckCpu:F1} s of the worker's CPU ({running.Length} bytes)");
        Console.WriteLine($"[{target.Name}] stopping: the worker is stuck in one input");
        break;
    }
    if (wall.Elapsed.TotalSeconds - lastReport >= 60)
    {
        lastReport = wall.Elapsed.TotalSeconds;
        Console.WriteLine($"[{target.Name}] {wall.Elapsed:mm\\:ss} cpu {cpu:F0} s, {runs} runs, pool {pool.Count}, {findings.Count} findings");
    }
    if (cpu >= cpuSeconds) break;
}
Volatile.Write(ref stop, true);
worker.Join(TimeSpan.FromSeconds(hangSeconds));
proc.Refresh();
var cpuUsed = workerStat != null ? ThreadCpuSeconds(workerStat) : (proc.TotalProcessorTime - cpuStart).TotalSeconds;
Console.WriteLine($"[{target.Name}] done: {runs} runs in {cpuUsed:F0} s of the worker's CPU ({(proc.TotalProcessorTime - cpuStart).TotalSeconds:F0} s for the process, {wall.Elapsed.TotalSeconds:F0} s wall), seed {seed}");
Console.WriteLine($"[{target.Name}] slowest input {slowestMs:F1} ms ({slowestOutcome}); most allocated by one input {maxAlloc >> 20} MB");
Console.WriteLine($"[{target.Name}] findings: {findings.Count}");
foreach (var (k, v) in findings) Console.WriteLine($"  {k} -> {v}");
Console.WriteLine($"[{target.Name}] outcomes:");
lock (outcomes)
    foreach (var (k, v) in outcomes.OrderByDescending(p => p.Value).Take(200)) Console.WriteLine($"  {v,10}  {k}");
return findings.Count == 0 ? 0 : 1;

/// <summary>User and system CPU seconds of the thread whose /proc stat file this is; 0 when unknown.</summary>
static double ThreadCpuSeconds(string? statPath)
{
    if (statPath is null) return 0;
    try
    {
        var text = File.ReadAllText(statPath);
        // After the command in parentheses: state is field 3 of stat, utime and stime fields 14 and 15, in ticks.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (long.Parse(fields[11], inv) + long.Parse(fields[12], inv)) / 100.0;
    }
    catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return 0; }
}
