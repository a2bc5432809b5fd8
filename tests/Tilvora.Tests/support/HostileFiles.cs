using System.Diagnostics;

namespace Tilvora.Tests;

/// <summary>What a hostile or unlucky folder can hold at a file's name, made for a test.</summary>
public static class HostileFiles
{
    /// <summary>The kinds <see cref="Plant"/> makes: none of them is a plain file a reader may take.</summary>
    public static readonly string[] Kinds = ["fifo", "link-to-zero", "dangling-link", "link-out", "directory", "huge"];

    /// <summary>Makes what a test names at <paramref name="path"/>; throws when the system cannot.</summary>
    public static void Plant(string kind, string path, string beside)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", [path])) { p.WaitForExit(); if (p.ExitCode != 0) throw new InvalidOperationException("mkfifo failed"); }
                break;
            case "link-to-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling-link": File.CreateSymbolicLink(path, Path.Combine(beside, "nothing-here")); break;
            case "link-out":
                string target = Path.Combine(beside, "outside.txt");
                File.WriteAllText(target, "outside");
                File.CreateSymbolicLink(path, target);
                break;
            case "directory": Directory.CreateDirectory(path); break;
            case "huge":
                // 300 MB that occupy no disk: its size must refuse it before a byte is read.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(300L * 1024 * 1024);
                break;
            default: throw new ArgumentException("nothing to plant called " + kind);
        }
        if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            throw new InvalidOperationException(kind + " was not made at " + path);
    }

}
