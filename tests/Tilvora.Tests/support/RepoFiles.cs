namespace Tilvora.Tests;

/// <summary>Files of the repository (the shipped assets), found from the test binaries upwards.</summary>
public static class RepoFiles
{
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
