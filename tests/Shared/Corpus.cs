namespace TestSupport;

/// <summary>The hostile-input corpus (tests/corpus, copied beside the test assembly) and its expected outcomes.</summary>
public static class Corpus
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "corpus");

    public static byte[] Bytes(string file) => File.ReadAllBytes(Path.Combine(Folder, file));

    /// <summary>Rows of expected.tsv under one folder: file, whether it decodes, and a fragment of the refusal.</summary>
    public static TheoryData<string, bool, string> Rows(string folder)
    {
        var rows = new TheoryData<string, bool, string>();
        foreach (var line in File.ReadLines(Path.Combine(Folder, "expected.tsv")))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split('\t');
            if (!f[0].StartsWith(folder + "/", StringComparison.Ordinal)) continue;
            rows.Add(f[0], f[1] == "ok", f.Length > 2 ? f[2] : "");
        }
        return rows;
    }
}
