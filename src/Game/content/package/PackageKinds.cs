/// <summary>One package kind: the source folder it is built from and where its assets sit inside the package.</summary>
public sealed record PackageKind(kBUNDLE Kind, string SourceFolder, string PackagePath)
{
    /// <summary>The package's file name: the kind's name in lower case.</summary>
    public string Name => Kind.ToString().ToLowerInvariant();
}

/// <summary>
/// The content tree's asset folders and the game's path for each kind: "bg/room.png" becomes the asset
/// "Textures/BG/room.png" of package "bg", "Scripts/VALUE.json" the asset "Scripts/VALUE.json" of "scripts".
/// </summary>
public static class PackageKinds
{
    public static readonly IReadOnlyList<PackageKind> All =
    [
        new(kBUNDLE.Atlas, "atlas", "Atlas/"),
        new(kBUNDLE.Scripts, "Scripts", "Scripts/"),
        new(kBUNDLE.BGM, "bgm", "Sounds/BGM/"),
        new(kBUNDLE.SFX, "sfx", "Sounds/SFX/"),
        new(kBUNDLE.VOICE, "voice", "Sounds/VOICE/"),
        new(kBUNDLE.BG, "bg", "Textures/BG/"),
        new(kBUNDLE.Character, "character", "Textures/Character/"),
        new(kBUNDLE.Etc, "etc", "Textures/Etc/"),
        new(kBUNDLE.Illust, "illust", "Textures/Illust/"),
        new(kBUNDLE.Lobby, "lobby", "Textures/Lobby/"),
        new(kBUNDLE.ScreenEffect, "screeneffect", "Textures/ScreenEffect/"),
    ];

    public static PackageKind? ForSourceFolder(string folder) => All.FirstOrDefault(k => k.SourceFolder == folder);

    /// <summary>The kind of the package named <paramref name="packageName"/> (lower case, as packages are named).</summary>
    public static PackageKind? ForPackage(string packageName) => All.FirstOrDefault(k => k.Name == packageName);
}
