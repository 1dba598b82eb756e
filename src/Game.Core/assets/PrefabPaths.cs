using Brivelo.Keymoors;

namespace Game.Assets;

/// <summary>Where a prefab loader finds the resource a path name stands for; a test registers its own.</summary>
public interface IPrefabPaths
{
    /// <summary>The resource path of a name of <see cref="GameConsts.ResourcesPath"/>; null when there is none.</summary>
    string? Find(string? name);
}

/// <summary>The shipped resource paths.</summary>
public sealed class ShippedPrefabPaths : IPrefabPaths
{
    public string? Find(string? name) => GameConsts.ResourcesPath.Find(name);
}
