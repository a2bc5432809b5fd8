using System.Text.RegularExpressions;
using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>
/// What the real program asks of the file system when a move is saved, seen through strace: the
/// new store is written to a temporary file, synced, renamed over the old one, and the directory
/// is synced; the store itself is never opened for writing. A crash or a power cut at any point
/// then leaves the old store or the new one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class StoreDurabilityWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    [GeneratedRegex(@"^(?<pid>\d+)\s+(?<call>\w+)\((?<args>.*)\)\s+=\s+(?<ret>-?\d+)")]
    private static partial Regex Call();

    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex Quoted();

    /// <summary>One traced call on a path of interest, in the order the kernel saw them.</summary>
    sealed record Op(string what, string path);

    [WindowFact]
    public void EverySaveIsSyncedRenamedOverTheStoreAndTheDirectorySynced()
    {
        var data = GameProgram.NewTempDir("data");
        var trace = Path.Combine(GameProgram.NewTempDir("trace"), "calls.txt");
        string[] strace = ["strace", "-f", "-qq", "-e", "trace=openat,open,close,fsync,fdatasync,rename,renameat,renameat2", "-o", trace];

        var run = program.Run($"wait 0.5\n{LayBarFromSlot2On70}\nwait 0.7\nquit\n", data, 21333, wrapper: strace);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(30, run.Prefs()["currentScore"].GetInt32());

        // Each save writes a temporary file of its own name beside the store.
        string store = Path.Combine(data, "prefs.json");
        bool IsTemp(string p) => p.StartsWith(store + ".", StringComparison.Ordinal) && p.EndsWith(".tmp", StringComparison.Ordinal);
        var ops = Read(trace, p => p == store || IsTemp(p) || p == data.TrimEnd('/'));
        string shown = string.Join("\n", ops);

        Assert.DoesNotContain(ops, o => o.what == "open for writing" && o.path == store);
        var renames = ops.Select((o, i) => (o, i)).Where(t => t.o.what == "rename" && IsTemp(t.o.path)).Select(t => t.i).ToList();
        Assert.True(renames.Count >= 1, "no save was renamed into place:\n" + shown);
        int from = 0;
        foreach (int r in renames)
        {
            var before = ops.Skip(from).Take(r - from).ToList();
            string tmp = ops[r].path;
            int open = before.FindLastIndex(o => o.what == "open for writing" && o.path == tmp);
            Assert.True(open >= 0, "a rename without the temporary file being written first:\n" + shown);
            Assert.True(before.Skip(open).Any(o => o.what == "sync" && o.path == tmp), "the temporary file was renamed unsynced:\n" + shown);
            int next = renames.FirstOrDefault(n => n > r, ops.Count);
            Assert.True(ops.Skip(r).Take(next - r).Any(o => o.what == "sync" && o.path == data.TrimEnd('/')),
                "the directory was not synced after the rename:\n" + shown);
            from = r + 1;
        }
    }

    /// <summary>
    /// Reads an strace log into the calls on the chosen paths: opens (for writing or not), syncs
    /// through a descriptor opened on the path, and renames from it. Calls split by another
    /// thread's are joined first.
    /// </summary>
    static List<Op> Read(string file, Func<string, bool> wanted)
    {
        if (!File.Exists(file)) throw new FileNotFoundException("strace wrote no log; is strace installed?", file);
        var pending = new Dictionary<string, string>();
        var fds = new Dictionary<int, string>();
        var ops = new List<Op>();
        foreach (var raw in File.ReadLines(file))
        {
            string line = raw;
            string pid = line.Split(' ', 2)[0];
            if (line.EndsWith("<unfinished ...>", StringComparison.Ordinal))
            {
                pending[pid] = line[..^"<unfinished ...>".Length];
                continue;
            }
            int resumed = line.IndexOf("resumed>", StringComparison.Ordinal);
            if (resumed >= 0 && pending.Remove(pid, out var head)) line = head + line[(resumed + "resumed>".Length)..];

            var m = Call().Match(line);
            if (!m.Success) continue;
            string call = m.Groups["call"].Value, args = m.Groups["args"].Value;
            int ret = int.Parse(m.Groups["ret"].Value, System.Globalization.CultureInfo.InvariantCulture);
            var paths = Quoted().Matches(args).Select(q => q.Groups[1].Value).ToList();
            switch (call)
            {
                case "open" or "openat" when ret >= 0 && paths.Count > 0:
                    fds[ret] = paths[0];
                    bool writes = args.Contains("O_WRONLY") || args.Contains("O_RDWR") || args.Contains("O_TRUNC");
                    if (wanted(paths[0])) ops.Add(new Op(writes ? "open for writing" : "open", paths[0]));
                    break;
                case "close":
                    if (int.TryParse(args.Trim(), out int closed)) fds.Remove(closed);
                    break;
                case "fsync" or "fdatasync" when ret == 0:
                    if (int.TryParse(args.Trim(), out int fd) && fds.TryGetValue(fd, out var synced) && wanted(synced))
                        ops.Add(new Op("sync", synced));
                    break;
                case "rename" or "renameat" or "renameat2" when ret == 0 && paths.Count >= 2:
                    if (wanted(paths[0])) ops.Add(new Op("rename", paths[0]));
                    break;
            }
        }
        return ops;
    }
}
