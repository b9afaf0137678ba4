namespace LanternKit.Bundler.Signing;

/// <summary>
/// The studio keys a build signs with: one, or during a key change the old and the new one. Their signatures go end to
/// end into one ".sig" file beside the signed file (with one key exactly the file "openssl dgst -sha256 -sign" writes).
/// </summary>
internal sealed class ContentSigners : IDisposable
{
    readonly List<ListSigner> signers;

    ContentSigners(List<ListSigner> signers) => this.signers = signers;

    /// <summary>Loads every key; a bad one is a <see cref="UsageException"/> naming it.</summary>
    public static ContentSigners Load(IReadOnlyList<string> pemPaths)
    {
        var loaded = new List<ListSigner>();
        try
        {
            foreach (var path in pemPaths)
                loaded.Add(ListSigner.Load(path));
            return new ContentSigners(loaded);
        }
        catch
        {
            foreach (var signer in loaded)
                signer.Dispose();
            throw;
        }
    }

    /// <summary>Signs the file at <paramref name="path"/> into <paramref name="path"/>".sig" and returns that path.</summary>
    public string SignFile(string path)
    {
        var data = File.ReadAllBytes(path);
        string signaturePath = path + ListSigner.SignatureSuffix;
        OutputFile.Write(signaturePath, signers.SelectMany(s => s.Sign(data)).ToArray());
        return signaturePath;
    }

    public void Dispose()
    {
        foreach (var signer in signers)
            signer.Dispose();
    }
}
