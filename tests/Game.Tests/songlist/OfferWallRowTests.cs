/*
 * Presses the offer-wall row in the shipped game's song list and checks which ad opens for both
 * settings of the offer-wall switch. The test boots the game, sets the switch, and waits until the
 * list has its data and nothing blocks input. Row then drags the list until ShownRow finds the row
 * wholly in view, and the test taps it. The ad overlay and the row's two captions give the result.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.SongList;

/// <summary>The offer-wall row of the hub's song list, pressed through the scripted pointer: the offer wall, or
/// the diamond video where the wall is switched off.</summary>
public sealed class OfferWallRowTests : ShippedGameTest
{
    static SongListGUI? Page => SceneObject.FindObjectOfType<SongListGUI>();
    static ListView Songs => Page!.mLoopListView_songs!;

    /// <summary>
    /// The list can hold items whose objects are inactive or scrolled out of the window, so both
    /// are filtered out; null means the row has to be dragged to.
    /// </summary>
    static OfferItemSonglist? ShownRow() => Songs.ShownItems
        .Select(i => i.SceneObject.GetComponent<OfferItemSonglist>())
        .FirstOrDefault(r => r != null && r.SceneObject.ActiveInHierarchy && IsInView(r.SceneObject));

    /// <summary>
    /// Both edges must lie inside the viewport, so a row cut off at the top or bottom does not
    /// count and the tap at its centre cannot land outside the window.
    /// </summary>
    static bool IsInView(SceneObject row)
    {
        var view = Songs.Scroll!.Viewport ?? (RectTransform)Songs.SceneObject.Transform;
        var r = RectTransformUtility.GetScreenRect(row.RectTransform!);
        var v = RectTransformUtility.GetScreenRect(view);
        return r.Y >= v.Y && r.Y + r.Height <= v.Y + v.Height;
    }

    /// <summary>Drags the SONGS list up, a finger's stroke at a time, until the offer-wall row is in view.</summary>
    OfferItemSonglist Row()
    {
        for (int stroke = 0; stroke < 40; stroke++)
        {
            if (ShownRow() is { } row) return row;
            var mid = UiPress.CentreOf(Songs.SceneObject);
            // The finger moves from 75 below the centre to 75 above it, 150 in all, so 40 strokes
            // cover about 6000 before the search gives up.
            Fingers.Drag(Host, mid - new Vector2(0, 75), mid + new Vector2(0, 75), 20);
            WaitFor(() => !Songs.Scroll!.IsDragging && Songs.Scroll.Velocity.LengthSquared() < 1f, "the list to settle");
        }
        throw new Xunit.Sdk.XunitException("the offer-wall row never came into view");
    }

    /// <summary>
    /// A missing ads API or network gives null, which compares as false, so this can be polled
    /// before the ads have started.
    /// </summary>
    static bool VideoLoaded() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true;

    [Theory]
    [InlineData(true, AdKind.Offerwall, "Default placement")]
    [InlineData(false, AdKind.RewardedVideo, "Placement: diamond_songlist")]
    public void The_offer_wall_row_opens_the_wall_or_else_the_diamond_video(bool offerWall, AdKind shown, string placement)
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        ConfigManager.Instance.GameConfigsFrb.useOfferWall = offerWall;
        ConfigManager.Instance.GameConfigsFrb.offerWallPlacement = "";
        CloseEntryPopups();
        WaitFor(() => Page is { InitedData: true, LoadingCachedTab: false } && !SSSceneManager.M_IsBusy
            && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the hub's song list");
        var row = Row();
        // until the first press the template's caption shows
        Assert.True(row.lblOfferWall!.ActiveSelf);
        Assert.False(row.lblVideoRw!.ActiveSelf);
        if (!offerWall) WaitFor(VideoLoaded, "a video to be loaded");
        Tap(row.SceneObject);
        WaitFor(() => AdOverlay.IsShowing, "the ad for the offer-wall row");
        Assert.Equal(shown, AdOverlay.Current!.Kind);
        Assert.Equal(placement, AdOverlay.Current.PlacementLabel!.Value);
        Assert.Equal(offerWall, row.lblOfferWall.ActiveSelf);
        Assert.Equal(!offerWall, row.lblVideoRw.ActiveSelf);
    }
}
