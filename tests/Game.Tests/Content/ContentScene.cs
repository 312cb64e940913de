using System.Collections;
using System.Text;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game.Tests.Content;

/// <summary>
/// A fresh engine with empty package and persistent folders, for tests of the content code. Bundles are written
/// with the real format; frames are stepped until a condition holds (file reads finish on other threads).
/// </summary>
internal sealed class ContentScene : IDisposable
{
    // Put back on dispose: a later test without a scene would otherwise write into this deleted folder.
    private readonly (string Package, string Data) _previousFolders = (DataFolders.PackagePath, DataFolders.PersistentPath);
    private sealed class Host : Behaviour;

    private readonly Host _host;

    public ContentScene()
    {
        DestroySingletons();
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        Root = Path.Combine(Path.GetTempPath(), "gh-scene-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(PackageContent);
        DataFolders.Set(Path.Combine(Root, "package"), Path.Combine(Root, "data"));
        SettingsStore.UseFile(Path.Combine(Root, "data", SettingsStore.FileName));
        SettingsStore.Reload();
        URLSetting.Reset();
        ContentSettings.Reset();
        _host = new GameObject("test-host").AddComponent<Host>();
    }

    public string Root { get; }
    public string PackageContent => Path.Combine(Root, "package", "AssetBundles");
    public string PersistentContent => Path.Combine(Root, "data", "AssetBundles");

    public static void DestroySingletons()
    {
        foreach (var name in new[] { "Boot", "Loom" })
        {
            var go = GameObject.Find(name);
            if (go is not null) EngineObject.DestroyImmediate(go);
        }
    }

    /// <summary>Writes a bundle of text assets (full asset path to text) into <paramref name="folder"/>.</summary>
    public static byte[] WriteBundle(string folder, string name, params (string Path, string Text)[] assets)
    {
        var w = new BundleWriter();
        foreach (var (p, t) in assets) w.AddText(p, t);
        var bytes = w.ToArray();
        var file = System.IO.Path.Combine(folder, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    /// <summary>Writes the manifest bundle and the asset path map into the package.</summary>
    public void WriteIndex(BundleManifest manifest, string map)
    {
        var w = new BundleWriter();
        w.Add(BundleManifest.AssetName, BundleAssetType.Text, manifest.ToBytes());
        File.WriteAllBytes(System.IO.Path.Combine(PackageContent, "AssetBundles"), w.ToArray());
        WriteBundle(PackageContent, "assetsmap_bytes.assetbundle", ("Assets/AssetsPackage/AssetsMap.bytes", map));
    }

    public Routine Run(IEnumerator routine) => _host.StartRoutine(routine);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after 5 s of real time.</summary>
    public void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met within 5 s");
            EngineRuntime.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step(0.02f);
    }

    public static string Text(object? asset) => asset is TextAsset t ? t.Text : throw new InvalidOperationException("not a text asset: " + asset);

    public void Dispose()
    {
        DestroySingletons();
        SettingsStore.UseFile(null);
        // Unsaved settings would be written into this folder when the next scene points the store elsewhere,
        // bringing it back after it was deleted.
        SettingsStore.Reload();
        DataFolders.Set(_previousFolders.Package, _previousFolders.Data);
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
