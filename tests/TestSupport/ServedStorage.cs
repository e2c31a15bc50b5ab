using Bundler;
using Launch;
using StorageServer;

namespace TestSupport;

/// <summary>
/// A storage built from a copy of content packages and served by the real storage server on loopback; the
/// entry configuration address points at it.
/// </summary>
public sealed class ServedStorage : IDisposable
{
    public StorageHost Host { get; }
    public BundlerOptions Options { get; }
    public BundlerResult Built { get; private set; }
    /// <summary>The copy of the packages the storage is built from.</summary>
    public string Content { get; }
    public string Root { get; }

    public ServedStorage(string packagesFrom, string dir, Action<string>? changeContent = null, Action<BundlerOptions>? options = null)
    {
        Content = Path.Combine(dir, "packages");
        Root = Path.Combine(dir, "storage");
        Fixture.CopyTree(packagesFrom, Content);
        changeContent?.Invoke(Content);
        Directory.CreateDirectory(Root);
        Host = StorageHost.StartNew(Root);
        Options = new BundlerOptions { ContentDir = Content, OutDir = Root, StorageUrl = Host.BaseUrl };
        options?.Invoke(Options);
        Built = StorageBundler.Build(Options);
        SysDefines.EntryConfigUrl = Host.BaseUrl + "rom_ruk.txt";
    }

    /// <summary>Changes the content and builds the storage again (a new release on the server).</summary>
    public void Rebuild(Action<string> changeContent)
    {
        changeContent(Content);
        Built = StorageBundler.Build(Options);
    }

    public void Dispose() => Host.Dispose();
}
