namespace Game.Devtools;

/// <summary>What a build was made with: versions, the configuration and versions addresses, the cloud project and
/// organisation, folders, the bundles' base address, the label and the build switches. Kept as a record of the build;
/// the running game reads only its identity.</summary>
public sealed record BuildSetting
{
    public string Version { get; init; } = "1.0.0";
    public int BuildNumber { get; init; } = 1;
    public string ConfigUrl { get; init; } = "";
    public string VersionUrl { get; init; } = "";
    public string CloudProjectId { get; init; } = "";
    public string OrganisationId { get; init; } = "";
    public string ProductName { get; init; } = "Tessera";
    public string FacebookAppId { get; init; } = "";
    public string ExportFolder { get; init; } = "";
    public string ProjectFolder { get; init; } = "";
    public string BundleBaseUrl { get; init; } = "";
    public string BuildLabel { get; init; } = "";
    public bool DeveloperPanel { get; init; }
    public bool ClearCache { get; init; }
    public bool BuildBundles { get; init; }
    public bool EmbedBundles { get; init; }
    public bool AutoBuild { get; init; }

    /// <summary>The settings the shipped game is built with.</summary>
    public static BuildSetting Shipped { get; } = new();
}
