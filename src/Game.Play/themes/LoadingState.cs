namespace Game.Themes;

/// <summary>Where a load stands: the level load and each theme load keep one.</summary>
public enum LoadingState
{
    Idle = 0,
    Loading = 1,
    Error = 2,
    Loaded = 3,
}
