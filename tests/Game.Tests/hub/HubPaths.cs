/*
 * Builds the longer paths from the shorter ones at compile time, so a change to SocialContent
 * moves the four button paths with it, while each segment still has to match an object's name in
 * the hub's tree.
 */
namespace Game.Tests.Hub;

/// <summary>Where the hub's controls are, as child paths from the hub's root.</summary>
public static class HubPaths
{
    public const string SongList = "Pages/SongListSlot/SongListGUI";
    public const string ChestCountDown = SongList + "/Content/ChestCountDown";
    public const string Social = "Pages/SocialSlot/SocialTabUGUI";
    public const string SocialContent = Social + "/Slider/Content";
    public const string Challenge = SocialContent + "/BtnChallenge";
    public const string Online = SocialContent + "/BtnOnline";
    public const string LeaderBoard = SocialContent + "/BtnLeaderBoard";
    public const string Settings = SocialContent + "/BtnSettings";
    public const string SubScreens = "SubScreens";
}
