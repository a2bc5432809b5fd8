namespace Tilvora.Tests;

/// <summary>Files of the repository (the shipped assets, the docs, the built programs), found from the test binaries upwards.</summary>
public static class RepoFiles
{
    /// <summary>The repository's root: the folder above the test binaries that holds Tilvora.slnx.</summary>
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tilvora.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("repository root (Tilvora.slnx) not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Find(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine([d.FullName, .. parts]);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("not found above the test binaries: " + Path.Combine(parts));
    }
}
