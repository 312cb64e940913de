using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Bundle naming, the package and asset path forms, and the two content folders.</summary>
[Patchable]
public static class AssetBundleUtility
{
    public const string AssetsPathPrefix = "Assets/" + AssetBundleConfig.AssetsFolderName + "/";

    /// <summary>The packaged, read-only content folder.</summary>
    public static string PackageContentPath => Path.Join(ContentPaths.PackageDataPath, AssetBundleConfig.AssetBundlesFolderName);

    /// <summary>The writable content folder that downloads go to.</summary>
    public static string PersistentContentPath => Path.Join(ContentPaths.PersistentDataPath, AssetBundleConfig.AssetBundlesFolderName);

    /// <summary>"Assets/AssetsPackage/" + the package path.</summary>
    public static string PackagePathToAssetsPath(string assetPath) => AssetsPathPrefix + assetPath;

    /// <summary>The package path of a full asset path; a path outside the package is logged and kept.</summary>
    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (assetPath.StartsWith(AssetsPathPrefix, StringComparison.Ordinal)) return assetPath[AssetsPathPrefix.Length..];
        Logger.LogError("Asset path is not a package path! " + assetPath);
        return assetPath;
    }

    /// <summary>Spaces removed, "." to "_", ".assetbundle" appended, lower-cased: "Lua" gives lua.assetbundle.</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (assetPath.StartsWith("Assets/", StringComparison.Ordinal)) assetPath = AssetsPathToPackagePath(assetPath);
        assetPath = assetPath.Replace(" ", string.Empty, StringComparison.Ordinal).Replace('.', '_');
        return (assetPath + AssetBundleConfig.AssetBundleSuffix).ToLowerInvariant();
    }

    /// <summary>
    /// True when a name from the manifest, the map or the size list may be joined under a content folder: not
    /// empty, not absolute, no ".." segment, no drive or NUL. Every path built from such a name checks this first.
    /// </summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.IndexOf('\0', StringComparison.Ordinal) >= 0 || name.Contains(':', StringComparison.Ordinal)) return false;
        if (name[0] == '/' || name[0] == '\\' || Path.IsPathRooted(name)) return false;
        foreach (var seg in name.Split('/', '\\'))
            if (seg == "..") return false;
        return true;
    }

    /// <summary>The full path of a file under the persistent content folder, or null when the name is not safe.</summary>
    public static string? GetPersistentFilePath(string name)
        => IsSafeRelativeName(name) ? Path.Join(PersistentContentPath, name) : null;

    /// <summary>The full path of a file under the packaged content folder, or null when the name is not safe.</summary>
    public static string? GetPackageFilePath(string name)
        => IsSafeRelativeName(name) ? Path.Join(PackageContentPath, name) : null;

    /// <summary>"file://" + the persistent copy when there is one, else the packaged file's path; null for an unsafe name.</summary>
    public static string? GetAssetBundleFileUrl(string name)
    {
        var persistent = GetPersistentFilePath(name);
        if (persistent is null) return null;
        if (File.Exists(persistent)) return "file://" + persistent;
        return GetPackageFilePath(name);
    }
}
